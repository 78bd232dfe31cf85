/*
 * Exercises OnlineOutbox over the SQLite file that SqliteLeaderboard opens in a fresh temporary
 * folder. The tests write through one leaderboard, dispose it, and read through a second one on
 * the same folder, so what is asserted came from disk and not from memory. Where a test needs an
 * older table or rows the game would not write, it opens the same file with a plain
 * SqliteConnection, before the first leaderboard or between the two. Those connections turn
 * pooling off, so that disposing them really closes the file.
 */
using Microsoft.Data.Sqlite;
using Pounce.Desktop.Services;
using Pounce.Host.Platform;
using Pounce.Host.Services;

namespace Pounce.Desktop.Tests.Services;

public class OnlineOutboxTests
{
    private static readonly DateTimeOffset Won = new(2027, 1, 2, 13, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task A_climb_and_every_step_of_it_outlast_a_restart_and_an_older_file_gets_the_table_keeping_its_scores()
    {
        using var temp = new TempFolder();
        using (var old = new SqliteConnection($"Data Source={temp.File(SqliteLeaderboard.FileName)};Pooling=False"))
        {
            old.Open();
            using var create = old.CreateCommand();
            // This has to be in place before the first SqliteLeaderboard opens the file. The old
            // outbox has no column for Source, so the climb below can only come back whole if
            // opening the file adds one.
            create.CommandText = "CREATE TABLE scores (id INTEGER PRIMARY KEY, board TEXT NOT NULL, score INTEGER NOT NULL, date TEXT NOT NULL, player TEXT NOT NULL);"
                + " INSERT INTO scores (board, score, date, player) VALUES ('leastJumps', 41, '2026-12-01T00:00:00Z', 'ana');"
                // The outbox as it was before the win named its replay.
                + " CREATE TABLE outbox (key TEXT PRIMARY KEY, finished TEXT NOT NULL, seconds INTEGER NOT NULL, jumps INTEGER NOT NULL, assisted INTEGER NOT NULL DEFAULT 0,"
                + " replay TEXT, time_ms INTEGER, claimed_jumps INTEGER, service TEXT, climb TEXT, state TEXT NOT NULL DEFAULT 'waiting', reason TEXT, tries INTEGER NOT NULL DEFAULT 0);"
                + " INSERT INTO outbox (key, finished, seconds, jumps) VALUES ('k0', '2027-01-02T00:00:00.0000000Z', 90, 44);";
            create.ExecuteNonQuery();
        }
        using var log = new Log { WriteToConsole = false };
        // Fills in the optional properties with values of their own, so that the one comparison
        // after the restart shows a column that was lost or mixed up.
        var sent = new OnlineClimb("k1", Won, 75, 41, Assisted: true)
        {
            Source = "/data/replays/climb-2027-01-02-130000.replay", Replay = "/data/online/climbs/k1.replay", TimeMs = 75_120, ClaimedJumps = 41, Service = "https://scores.example.org/",
            Climb = "c-1", State = WorldSubmission.Rejected, Reason = "the claimed jumps are not the replay's", Tries = 2,
        };
        var later = new OnlineClimb("k2", Won.AddMinutes(5), 80, 50, Assisted: false);
        using (var first = new SqliteLeaderboard(temp.Path, log, () => "ana"))
        {
            var outbox = new OnlineOutbox(first);
            // Added with the later steps blank: what the second leaderboard reads of them must
            // have come through Update.
            Assert.True(await outbox.Add(sent with { Source = null, Replay = null, TimeMs = null, ClaimedJumps = null, Service = null, Climb = null, State = WorldSubmission.Waiting, Reason = null, Tries = 0 }));
            Assert.True(await outbox.Add(later));
            Assert.True(await outbox.Update(sent));
            // Waiting differs from the stored Rejected, so an overwrite would show in the
            // comparison below. Add still answers true, since the key is kept.
            Assert.True(await outbox.Add(sent with { State = WorldSubmission.Waiting })); // the same key again changes nothing
            Assert.False(await outbox.Update(sent with { Key = "nobody" }));
        }
        using var second = new SqliteLeaderboard(temp.Path, log, () => "ana");
        // Latest finish first: 13:05, 13:00, then 00:00, which is 13 hours before Won. The old k0
        // row gave four columns only, and the rest read as the defaults of OnlineClimb.
        Assert.Equal(new[] { later, sent, new OnlineClimb("k0", Won.AddHours(-13), 90, 44, false) }, await new OnlineOutbox(second).All());
        Assert.Equal(41, Assert.Single(await second.TopAsync("leastJumps", 10)).Score);
    }

    [Fact]
    public async Task Rows_the_game_did_not_write_are_left_out_and_odd_values_read_as_none()
    {
        using var temp = new TempFolder();
        using var log = new Log { WriteToConsole = false };
        using (var first = new SqliteLeaderboard(temp.Path, log, () => "ana"))
            Assert.True(await new OnlineOutbox(first).Add(new OnlineClimb("k1", Won, 75, 41, false)));
        using (var edit = new SqliteConnection($"Data Source={temp.File(SqliteLeaderboard.FileName)};Pooling=False"))
        {
            edit.Open();
            using var odd = edit.CreateCommand();
            // SQLite keeps text that is no number as text even in an INTEGER column, so these
            // values do reach the reader. The date of k3 is good: its seconds alone cost it its
            // place.
            odd.CommandText = "INSERT INTO outbox (key, finished, seconds, jumps, state) VALUES ('k2', 'yesterday', 1, 1, 'waiting'), ('k3', '2027-01-02T14:00:00Z', 'x', 1, 'waiting');"
                + " UPDATE outbox SET time_ms = 'soon', replay = x'07', assisted = 'yes' WHERE key = 'k1';";
            odd.ExecuteNonQuery();
        }
        using var second = new SqliteLeaderboard(temp.Path, log, () => "ana");
        var climb = Assert.Single(await new OnlineOutbox(second).All());
        // A bad value in an optional column costs only that value, and the climb stays. A bad
        // finish or seconds, as in k2 and k3, costs the row.
        Assert.Equal(("k1", null, null, false), (climb.Key, climb.TimeMs, climb.Replay, climb.Assisted));
        Assert.False(second.CannotBeUsed);
    }

    [Fact]
    public async Task Analytics_events_wait_oldest_first_across_a_restart_and_past_the_bound_the_oldest_go()
    {
        using var temp = new TempFolder();
        using var log = new Log { WriteToConsole = false };
        using (var first = new SqliteLeaderboard(temp.Path, log, () => "ana"))
        {
            var outbox = new OnlineOutbox(first);
            // Adds e0 up to two past the bound, so e0 and e1 are pushed out and e2 is the oldest
            // left.
            for (var i = 0; i < OnlineOutbox.MostEventsKept + 2; i++) Assert.True(await outbox.AddEvent($"e{i}", $"{{\"n\":{i}}}"));
            Assert.True(await outbox.AddEvent("e5", "{\"again\":true}")); // a key already kept is kept as it was
        }
        using var second = new SqliteLeaderboard(temp.Path, log, () => "ana");
        var events = new OnlineOutbox(second);
        Assert.Equal(new[] { ("e2", "{\"n\":2}"), ("e3", "{\"n\":3}") }, (await events.Events(2)).ToArray());
        // The limit asked for must not be below the bound, or this would count the limit instead.
        Assert.Equal(OnlineOutbox.MostEventsKept, (await events.Events(5000)).Count);
        // A key that is not there does not make the removal fail. With e2 and e4 gone, e3 and e5
        // lead.
        Assert.True(await events.RemoveEvents(["e2", "e4", "nobody"]));
        Assert.Equal(new[] { "e3", "e5" }, (await events.Events(2)).Select(e => e.Key));
        // Null removes all the events, not none.
        Assert.True(await events.RemoveEvents(null));
        Assert.Empty(await events.Events(10));
    }
}
