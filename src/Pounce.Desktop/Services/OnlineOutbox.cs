using System.Globalization;
using Microsoft.Data.Sqlite;
using Pounce.Host.Services;

namespace Pounce.Desktop.Services;

/// <summary>
/// The climbs waiting for (or done with) the online boards, kept in the leaderboard's own database
/// so that a climb finished offline, or just before a quit or a crash, is still sent at the next
/// launch. A climb goes in here before anything is sent; its rows are only ever updated.
/// </summary>
internal sealed class OnlineOutbox(SqliteLeaderboard store)
{
    /// <summary>Made with the scores table; a file from before the online boards simply gets it.</summary>
    public const string CreateTable = " CREATE TABLE IF NOT EXISTS outbox (key TEXT PRIMARY KEY, finished TEXT NOT NULL,"
        + " seconds INTEGER NOT NULL, jumps INTEGER NOT NULL, assisted INTEGER NOT NULL DEFAULT 0, replay TEXT, time_ms INTEGER,"
        + " claimed_jumps INTEGER, service TEXT, climb TEXT, state TEXT NOT NULL DEFAULT 'waiting', reason TEXT, tries INTEGER NOT NULL DEFAULT 0);";

    private const string Columns = "key, finished, seconds, jumps, assisted, replay, time_ms, claimed_jumps, service, climb, state, reason, tries";

    /// <summary>True once the climb is in the file.</summary>
    public Task<bool> Add(OnlineClimb climb) => store.OnWorker(c =>
    {
        using var insert = c.CreateCommand();
        insert.CommandText = $"INSERT OR IGNORE INTO outbox ({Columns}) VALUES ($key, $finished, $seconds, $jumps, $assisted, $replay, $time_ms, $claimed_jumps, $service, $climb, $state, $reason, $tries)";
        Bind(insert, climb);
        insert.ExecuteNonQuery();
        return true;
    }, false);

    public Task<bool> Update(OnlineClimb climb) => store.OnWorker(c =>
    {
        using var update = c.CreateCommand();
        update.CommandText = "UPDATE outbox SET replay = $replay, time_ms = $time_ms, claimed_jumps = $claimed_jumps, service = $service,"
            + " climb = $climb, state = $state, reason = $reason, tries = $tries WHERE key = $key";
        Bind(update, climb);
        return update.ExecuteNonQuery() == 1;
    }, false);

    /// <summary>Every climb in the outbox, newest first; rows the game did not write are left out.</summary>
    public Task<IReadOnlyList<OnlineClimb>> All() => store.OnWorker<IReadOnlyList<OnlineClimb>>(c =>
    {
        var climbs = new List<OnlineClimb>();
        using var query = c.CreateCommand();
        query.CommandText = $"SELECT {Columns} FROM outbox WHERE typeof(key) = 'text' AND typeof(finished) = 'text' AND typeof(seconds) = 'integer'"
            + " AND typeof(jumps) = 'integer' AND typeof(state) = 'text' ORDER BY finished DESC, key";
        using var reader = query.ExecuteReader();
        while (reader.Read())
        {
            if (!DateTimeOffset.TryParse(reader.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var finished)) continue;
            climbs.Add(new OnlineClimb(reader.GetString(0), finished, reader.GetInt64(2), reader.GetInt64(3), reader.GetValue(4) is long assisted && assisted != 0)
            {
                Replay = Text(reader, 5),
                TimeMs = Whole(reader, 6),
                ClaimedJumps = Whole(reader, 7),
                Service = Text(reader, 8),
                Climb = Text(reader, 9),
                State = reader.GetString(10),
                Reason = Text(reader, 11),
                Tries = Whole(reader, 12) ?? 0,
            });
        }
        return climbs;
    }, Array.Empty<OnlineClimb>());

    // A NULL, or a value of another type than the game writes, reads as none.
    private static string? Text(SqliteDataReader reader, int i) => reader.GetValue(i) as string;

    private static int? Whole(SqliteDataReader reader, int i) => reader.GetValue(i) is long n and >= int.MinValue and <= int.MaxValue ? (int)n : null;

    private static void Bind(SqliteCommand command, OnlineClimb climb)
    {
        command.Parameters.AddWithValue("$key", climb.Key);
        command.Parameters.AddWithValue("$finished", climb.Finished.UtcDateTime.ToString("o", CultureInfo.InvariantCulture));
        command.Parameters.AddWithValue("$seconds", climb.Seconds);
        command.Parameters.AddWithValue("$jumps", climb.Jumps);
        command.Parameters.AddWithValue("$assisted", climb.Assisted ? 1 : 0);
        command.Parameters.AddWithValue("$replay", (object?)climb.Replay ?? DBNull.Value);
        command.Parameters.AddWithValue("$time_ms", (object?)climb.TimeMs ?? DBNull.Value);
        command.Parameters.AddWithValue("$claimed_jumps", (object?)climb.ClaimedJumps ?? DBNull.Value);
        command.Parameters.AddWithValue("$service", (object?)climb.Service ?? DBNull.Value);
        command.Parameters.AddWithValue("$climb", (object?)climb.Climb ?? DBNull.Value);
        command.Parameters.AddWithValue("$state", climb.State);
        command.Parameters.AddWithValue("$reason", (object?)climb.Reason ?? DBNull.Value);
        command.Parameters.AddWithValue("$tries", climb.Tries);
    }

    /// <summary>What the panel shows of a climb.</summary>
    public static WorldSubmission Shown(OnlineClimb climb) => new(climb.Finished, climb.Seconds, climb.Jumps, climb.State, climb.Reason);
}
