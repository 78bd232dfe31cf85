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
        + " claimed_jumps INTEGER, service TEXT, climb TEXT, state TEXT NOT NULL DEFAULT 'waiting', reason TEXT, tries INTEGER NOT NULL DEFAULT 0, source TEXT);"
        + " CREATE TABLE IF NOT EXISTS event_outbox (key TEXT PRIMARY KEY, line TEXT NOT NULL);";

    /// <summary>The most analytics events kept waiting: past it the oldest go (they are in the local analytics file too).</summary>
    public const int MostEventsKept = 1000;

    private const string Columns = "key, finished, seconds, jumps, assisted, replay, time_ms, claimed_jumps, service, climb, state, reason, tries, source";

    /// <summary>A file from before the win named its replay gets the column; its rows have none.</summary>
    public static void AddSourceColumn(SqliteConnection c)
    {
        using var columns = c.CreateCommand();
        columns.CommandText = "SELECT count(*) FROM pragma_table_info('outbox') WHERE name = 'source'";
        if ((long)columns.ExecuteScalar()! > 0) return;
        using var alter = c.CreateCommand();
        alter.CommandText = "ALTER TABLE outbox ADD COLUMN source TEXT";
        alter.ExecuteNonQuery();
    }

    /// <summary>An analytics event (its JSON line) waiting for the service; the oldest beyond the bound are dropped.</summary>
    public Task<bool> AddEvent(string key, string line) => store.OnWorker(c =>
    {
        using var insert = c.CreateCommand();
        insert.CommandText = "INSERT OR IGNORE INTO event_outbox (key, line) VALUES ($key, $line);"
            + " DELETE FROM event_outbox WHERE rowid <= (SELECT max(rowid) FROM event_outbox) - $most";
        insert.Parameters.AddWithValue("$key", key);
        insert.Parameters.AddWithValue("$line", line);
        insert.Parameters.AddWithValue("$most", MostEventsKept);
        insert.ExecuteNonQuery();
        return true;
    }, false);

    /// <summary>The oldest waiting events, at most <paramref name="count"/>; rows the game did not write are left out.</summary>
    public Task<IReadOnlyList<(string Key, string Line)>> Events(int count) => store.OnWorker<IReadOnlyList<(string, string)>>(c =>
    {
        var events = new List<(string, string)>();
        using var query = c.CreateCommand();
        query.CommandText = "SELECT key, line FROM event_outbox WHERE typeof(key) = 'text' AND typeof(line) = 'text' ORDER BY rowid LIMIT $count";
        query.Parameters.AddWithValue("$count", count);
        using var reader = query.ExecuteReader();
        while (reader.Read()) events.Add((reader.GetString(0), reader.GetString(1)));
        return events;
    }, Array.Empty<(string, string)>());

    /// <summary>Takes the given events (sent, or given up) out; with none given, every waiting one.</summary>
    public Task<bool> RemoveEvents(IReadOnlyList<string>? keys) => store.OnWorker(c =>
    {
        using var tx = c.BeginTransaction();
        using var delete = c.CreateCommand();
        delete.Transaction = tx;
        if (keys == null)
        {
            delete.CommandText = "DELETE FROM event_outbox";
            delete.ExecuteNonQuery();
        }
        else
        {
            delete.CommandText = "DELETE FROM event_outbox WHERE key = $key";
            var key = delete.Parameters.Add("$key", SqliteType.Text);
            foreach (var k in keys)
            {
                key.Value = k;
                delete.ExecuteNonQuery();
            }
        }
        tx.Commit();
        return true;
    }, false);

    /// <summary>True once the climb is in the file.</summary>
    public Task<bool> Add(OnlineClimb climb) => store.OnWorker(c =>
    {
        using var insert = c.CreateCommand();
        insert.CommandText = $"INSERT OR IGNORE INTO outbox ({Columns}) VALUES ($key, $finished, $seconds, $jumps, $assisted, $replay, $time_ms, $claimed_jumps, $service, $climb, $state, $reason, $tries, $source)";
        Bind(insert, climb);
        insert.ExecuteNonQuery();
        return true;
    }, false);

    public Task<bool> Update(OnlineClimb climb) => store.OnWorker(c =>
    {
        using var update = c.CreateCommand();
        update.CommandText = "UPDATE outbox SET source = $source, replay = $replay, time_ms = $time_ms, claimed_jumps = $claimed_jumps, service = $service,"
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
                Source = Text(reader, 13),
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
        command.Parameters.AddWithValue("$source", (object?)climb.Source ?? DBNull.Value);
    }

    /// <summary>What the panel shows of a climb.</summary>
    public static WorldSubmission Shown(OnlineClimb climb) => new(climb.Finished, climb.Seconds, climb.Jumps, climb.State, climb.Reason);
}
