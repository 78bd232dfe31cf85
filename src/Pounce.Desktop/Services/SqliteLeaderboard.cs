/*
 * Keeps scores in SQLite without making the caller wait for the disk. Submit and TopAsync put
 * actions on a blocking queue, and the worker thread started by the constructor takes them one by
 * one. Each action goes through Execute, which opens the connection on first need and decides
 * whether a failure means a retry on a fresh file or giving up. Only the worker touches the
 * connection and the unusable flag, so neither has a lock. Flush closes the queue for good and
 * must come last: later scores are dropped and later top lists are empty.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Pounce.Host.Platform;
using Pounce.Host.Services;

namespace Pounce.Desktop.Services;

/// <summary>
/// The leaderboards in a SQLite file of the data folder: one table of scores (board, score, date,
/// player). All database work runs on one background thread in the order it was asked for; the
/// game only queues. WAL and a busy timeout let two running games share the file. A file that is
/// not a database (or is damaged) is moved aside, kept, reported once, and a fresh one started.
/// </summary>
internal sealed class SqliteLeaderboard : ILeaderboardClient, IDisposable
{
    public const string FileName = "leaderboard.db";

    private const int BusyTimeoutMs = 5000;
    /// <summary>
    /// This and the next are SQLite's primary result codes, compared with SqliteErrorCode in
    /// Execute.
    /// </summary>
    private const int NotADatabase = 26;
    private const int Corrupt = 11;

    private readonly BlockingCollection<Action> work = new();
    private readonly string path;
    private readonly Log log;
    private readonly Func<string> player;
    private readonly Func<DateTimeOffset> now;
    private readonly Thread worker;
    private SqliteConnection? connection;
    /// <summary>
    /// Once set it stays set: Execute then returns its fallback without trying the file again.
    /// </summary>
    private bool unusable;

    public SqliteLeaderboard(string dataFolder, Log log, Func<string> player, Func<DateTimeOffset>? now = null)
    {
        path = Path.Combine(dataFolder, FileName);
        this.log = log;
        this.player = player;
        this.now = now ?? (() => DateTimeOffset.UtcNow);
        // A background thread does not keep the process alive, so queued scores depend on Flush
        // being called before exit. It starts last, when the fields it reads are set.
        worker = new Thread(Run) { IsBackground = true, Name = "leaderboard" };
        worker.Start();
    }

    public string FilePath => path;

    public void Submit(string board, long score, Action? done = null)
    {
        // Name and time are read on the calling thread, so the row holds what was true at the
        // submit, however long it waits in the queue.
        var name = player();
        var date = now();
        Queue(() =>
        {
            Execute(c =>
            {
                using var insert = c.CreateCommand();
                insert.CommandText = "INSERT INTO scores (board, score, date, player) VALUES ($board, $score, $date, $player)";
                insert.Parameters.AddWithValue("$board", board);
                insert.Parameters.AddWithValue("$score", score);
                insert.Parameters.AddWithValue("$date", date.UtcDateTime.ToString("o", CultureInfo.InvariantCulture));
                insert.Parameters.AddWithValue("$player", name);
                insert.ExecuteNonQuery();
                return 0;
            }, 0);
            // Runs on the worker thread, and also when Execute gave up and returned its fallback.
            done?.Invoke();
        });
    }

    public Task<IReadOnlyList<LeaderboardEntry>> TopAsync(string board, int count)
    {
        // Without this option a caller's continuation could run inside SetResult on the worker and
        // hold up the queue.
        var result = new TaskCompletionSource<IReadOnlyList<LeaderboardEntry>>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!Queue(() => result.SetResult(Execute(c => Read(c, board, count), Array.Empty<LeaderboardEntry>()))))
            result.SetResult(Array.Empty<LeaderboardEntry>());
        return result.Task;
    }

    public void Flush(TimeSpan wait)
    {
        // The worker still drains what was queued before this, then ends. Once it has ended Join
        // returns at once, so a Dispose after a Flush costs nothing.
        if (!work.IsAddingCompleted) work.CompleteAdding();
        if (!worker.Join(wait)) log.Warning($"leaderboard: scores still queued after {wait.TotalSeconds:0.#} s were not kept in {path}");
    }

    public void Dispose() => Flush(TimeSpan.FromSeconds(5));

    private bool Queue(Action action)
    {
        try
        {
            work.Add(action);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false; // closed: the game is quitting
        }
    }

    private void Run()
    {
        foreach (var action in work.GetConsumingEnumerable())
        {
            // One failed action is logged and the next still runs; an exception leaving this
            // thread would end the process.
            try { action(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.Warning($"leaderboard: {e.GetType().Name}: {e.Message}");
            }
        }
        connection?.Dispose();
        connection = null;
    }

    private static IReadOnlyList<LeaderboardEntry> Read(SqliteConnection c, string board, int count)
    {
        using var query = c.CreateCommand();
        // Lower scores rank first. Equal scores go to the earlier date, which sorts correctly as
        // text because Submit writes UTC in a fixed-width format, then to the row inserted first.
        query.CommandText = "SELECT board, score, date, player FROM scores WHERE board = $board ORDER BY score ASC, date ASC, id ASC LIMIT $count";
        query.Parameters.AddWithValue("$board", board);
        query.Parameters.AddWithValue("$count", count);
        var rows = new List<LeaderboardEntry>();
        using var reader = query.ExecuteReader();
        while (reader.Read())
        {
            // A date that cannot be parsed becomes the minimum value, so one bad row does not lose
            // the list.
            var date = DateTimeOffset.TryParse(reader.GetString(2), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var d) ? d : DateTimeOffset.MinValue;
            rows.Add(new LeaderboardEntry(reader.GetString(0), reader.GetInt64(1), date, reader.GetString(3)));
        }
        return rows;
    }

    /// <summary>Runs a statement on the open database; a damaged file is moved aside and the statement tried once more on a fresh one.</summary>
    private T Execute<T>(Func<SqliteConnection, T> statement, T fallback)
    {
        if (unusable) return fallback;
        // Needs no bound: only damage on attempt 0 comes round again. The same error on attempt 1
        // falls to the second catch, which returns.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return statement(Open());
            }
            catch (SqliteException e) when (attempt == 0 && e.SqliteErrorCode is NotADatabase or Corrupt)
            {
                MoveAside(e);
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                unusable = true;
                log.Error($"leaderboard: {path} cannot be used ({e.Message}); scores are not kept in this run");
                return fallback;
            }
        }
    }

    private SqliteConnection Open()
    {
        if (connection != null) return connection;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // No pooling: a file moved aside must not be served again from a pooled connection.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            c.Open();
            using var setup = c.CreateCommand();
            // The busy timeout is set first because the switch to WAL may itself have to wait for
            // another process's lock.
            setup.CommandText = $"PRAGMA busy_timeout={BusyTimeoutMs}; PRAGMA journal_mode=WAL;"
                + " CREATE TABLE IF NOT EXISTS scores (id INTEGER PRIMARY KEY, board TEXT NOT NULL, score INTEGER NOT NULL, date TEXT NOT NULL, player TEXT NOT NULL);"
                + " CREATE INDEX IF NOT EXISTS scores_by_board ON scores (board, score);";
            setup.ExecuteNonQuery();
        }
        catch
        {
            // The field is not assigned yet, so MoveAside could not close this connection, and its
            // open handle could block the rename.
            c.Dispose();
            throw;
        }
        return connection = c;
    }

    private void MoveAside(SqliteException cause)
    {
        // Closed and cleared before the move, so the next Open builds a new connection instead of
        // returning this one.
        connection?.Dispose();
        connection = null;
        var stamp = now().UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        // A name already taken in the same second gets -2, then -3, so an earlier kept file is not
        // overwritten.
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, aside);
        // These belong to the old database: the -wal file can hold commits not yet in the main
        // file, and must not be left beside the fresh one.
        foreach (var extra in new[] { "-wal", "-shm" })
            if (File.Exists(path + extra)) File.Move(path + extra, aside + extra);
        log.Error($"leaderboard: {path} was damaged ({cause.Message}); it is kept as {aside} and a fresh leaderboard is started");
    }
}
