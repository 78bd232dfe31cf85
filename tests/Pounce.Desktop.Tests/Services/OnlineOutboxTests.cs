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
            create.CommandText = "CREATE TABLE scores (id INTEGER PRIMARY KEY, board TEXT NOT NULL, score INTEGER NOT NULL, date TEXT NOT NULL, player TEXT NOT NULL);"
                + " INSERT INTO scores (board, score, date, player) VALUES ('leastJumps', 41, '2026-12-01T00:00:00Z', 'ana');";
            create.ExecuteNonQuery();
        }
        using var log = new Log { WriteToConsole = false };
        var sent = new OnlineClimb("k1", Won, 75, 41, Assisted: true)
        {
            Replay = "/data/online/climbs/k1.replay", TimeMs = 75_120, ClaimedJumps = 41, Service = "https://scores.example.org/",
            Climb = "c-1", State = WorldSubmission.Rejected, Reason = "the claimed jumps are not the replay's", Tries = 2,
        };
        var later = new OnlineClimb("k2", Won.AddMinutes(5), 80, 50, Assisted: false);
        using (var first = new SqliteLeaderboard(temp.Path, log, () => "ana"))
        {
            var outbox = new OnlineOutbox(first);
            Assert.True(await outbox.Add(sent with { Replay = null, TimeMs = null, ClaimedJumps = null, Service = null, Climb = null, State = WorldSubmission.Waiting, Reason = null, Tries = 0 }));
            Assert.True(await outbox.Add(later));
            Assert.True(await outbox.Update(sent));
            Assert.True(await outbox.Add(sent with { State = WorldSubmission.Waiting })); // the same key again changes nothing
            Assert.False(await outbox.Update(sent with { Key = "nobody" }));
        }
        using var second = new SqliteLeaderboard(temp.Path, log, () => "ana");
        Assert.Equal(new[] { later, sent }, await new OnlineOutbox(second).All());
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
            odd.CommandText = "INSERT INTO outbox (key, finished, seconds, jumps, state) VALUES ('k2', 'yesterday', 1, 1, 'waiting'), ('k3', '2027-01-02T14:00:00Z', 'x', 1, 'waiting');"
                + " UPDATE outbox SET time_ms = 'soon', replay = x'07', assisted = 'yes' WHERE key = 'k1';";
            odd.ExecuteNonQuery();
        }
        using var second = new SqliteLeaderboard(temp.Path, log, () => "ana");
        var climb = Assert.Single(await new OnlineOutbox(second).All());
        Assert.Equal(("k1", null, null, false), (climb.Key, climb.TimeMs, climb.Replay, climb.Assisted));
        Assert.False(second.CannotBeUsed);
    }
}
