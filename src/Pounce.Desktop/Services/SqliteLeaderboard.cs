using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Pounce.Game.Replay;
using Pounce.Host.Platform;
using Pounce.Host.Services;

namespace Pounce.Desktop.Services;

/// <summary>
/// The leaderboards in a SQLite file of the data folder: one table of scores (board, score, date,
/// player). All database work runs on one background thread in the order it was asked for. The
/// file is opened on that thread by the first work that needs it, or shortly after the start when
/// none has (see <see cref="OpenAfter"/>), so a finished climb waits only for its own insert. A
/// climb's boards go in one transaction; one that cannot be written yet stays pending and is tried
/// again. WAL and a busy timeout let two running games share the file. A file that is not
/// a database (or is damaged) is moved aside, kept, reported once, and a fresh one started; a
/// folder, FIFO or device where the file belongs is refused, once, and no scores are kept.
/// Rows the game did not write (a NULL, a wrong type) are skipped, and said once.
/// <para>
/// A row carries the name of its climb's replay: the recorder names the won climb's file at the
/// win, before its writer has moved it there, and the row is written with that name. A row from
/// before rows named their replay starts without one, and the first read that finds its replay
/// (won within seconds of the row, its result the row's score) writes the name into the row; a
/// row whose replay has gone since is listed without one.
/// </para>
/// </summary>
internal sealed class SqliteLeaderboard : ILeaderboardClient, IDisposable
{
    public const string FileName = "leaderboard.db";

    /// <summary>
    /// This and the next are SQLite's primary result codes, compared with SqliteErrorCode in
    /// Execute.
    /// </summary>
    private const int NotADatabase = 26;
    private const int Corrupt = 11;

    private static readonly IReadOnlyList<LeaderboardEntry> NoEntries = Array.Empty<LeaderboardEntry>();

    private readonly BlockingCollection<Action> work = new();
    private readonly string path;
    private readonly string dataFolder;
    private readonly Log log;
    private readonly Func<string?>? wonReplay;
    private readonly Func<string> player;
    private readonly Func<DateTimeOffset> now;
    private readonly TimeSpan busyTimeout;
    private readonly TimeSpan retryEvery;
    private readonly TimeSpan openAfter;
    private readonly Thread worker;

    // Climbs that could not be written yet; the worker tries them again. Locked: a quit that
    // cannot wait for the worker reads them to say what is lost.
    private readonly List<Climb> pending = new();

    private SqliteConnection? connection;
    private bool unusable;
    private bool badRowsReported;

    // Why the file cannot be used at all (not a regular file); set once by the worker.
    private volatile string? refused;

    public SqliteLeaderboard(string dataFolder, Log log, Func<string> player, Func<DateTimeOffset>? now = null,
        TimeSpan? busyTimeout = null, TimeSpan? retryEvery = null, Func<string?>? wonReplay = null, TimeSpan? openAfter = null)
    {
        this.wonReplay = wonReplay;
        path = Path.Combine(dataFolder, FileName);
        this.dataFolder = dataFolder;
        this.log = log;
        this.player = player;
        this.now = now ?? (() => DateTimeOffset.UtcNow);
        this.busyTimeout = busyTimeout ?? TimeSpan.FromSeconds(5);
        this.retryEvery = retryEvery ?? TimeSpan.FromSeconds(2);
        this.openAfter = openAfter ?? OpenAfter;
        worker = new Thread(Run) { IsBackground = true, Name = "leaderboard" };
        worker.Start();
        // Something that is not a file where the database belongs is said at once, as the game starts.
        Queue(Refuse);
    }

    /// <summary>
    /// How long after the start the file is opened when nothing has asked for it sooner. The first
    /// open costs a good part of a second of CPU in a fresh process, which the win must not wait
    /// for; but done as the game starts it competes with the start itself, and a run that quits at
    /// once (a 1-frame run, a player who changes their mind) never needed it. A climb to the win
    /// takes far longer than this, so the win still finds the file open.
    /// </summary>
    public static readonly TimeSpan OpenAfter = TimeSpan.FromSeconds(1.5);

    public string FilePath => path;

    /// <summary>True once the file was found unusable for this run (the reason was logged).</summary>
    public bool CannotBeUsed => unusable;

    public void Submit(string board, long score, Action? done = null)
    {
        var name = player();
        var date = now();
        Queue(() =>
        {
            Execute(c =>
            {
                using var insert = InsertCommand(c);
                Insert(insert, board, score, date, name, assisted: false, replay: null);
                return 0;
            }, 0);
            done?.Invoke();
        });
    }

    public bool SubmitClimb(IReadOnlyList<(string Board, long Score)> scores, TimeSpan wait, bool assisted = false)
    {
        // The recorder names the won climb's replay at the win: the rows name that very file.
        var replay = wonReplay?.Invoke() is { } won ? Path.GetFileName(won) : null;
        var climb = new Climb(scores.ToArray(), now(), player(), assisted) { Replay = replay };
        if (refused is { } why)
        {
            log.Error($"leaderboard: the finished climb's scores ({climb}) are not kept: {path} cannot be used ({why})");
            return false;
        }
        if (!Queue(() => Keep(climb)))
        {
            log.Error($"leaderboard: the finished climb's scores ({climb}) came after the leaderboard closed and are not kept");
            return false;
        }
        if (climb.Settled.Wait(wait)) return climb.Kept;
        log.Warning($"leaderboard: the finished climb's scores ({climb}) are not in {path} after {wait.TotalSeconds:0.#} s;"
            + " the game goes on and they are written as soon as the database takes them");
        return false;
    }

    public Task<IReadOnlyList<LeaderboardEntry>> TopAsync(string board, int count)
    {
        var result = new TaskCompletionSource<IReadOnlyList<LeaderboardEntry>>(TaskCreationOptions.RunContinuationsAsynchronously);
        var queued = Queue(() =>
        {
            // Whatever happens in the reading, the one who asked gets an answer.
            try { result.TrySetResult(Execute(c => Read(c, board, count), NoEntries)); }
            finally { result.TrySetResult(NoEntries); }
        });
        if (!queued) result.TrySetResult(NoEntries);
        return result.Task;
    }

    /// <summary>
    /// Runs a statement on the leaderboard's thread, after everything asked for before it (the
    /// online outbox keeps its rows in this file). The fallback when the file cannot be used, or
    /// the leaderboard has closed.
    /// </summary>
    internal Task<T> OnWorker<T>(Func<SqliteConnection, T> statement, T fallback)
    {
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var queued = Queue(() =>
        {
            try { result.TrySetResult(Execute(statement, fallback)); }
            finally { result.TrySetResult(fallback); }
        });
        if (!queued) result.TrySetResult(fallback);
        return result.Task;
    }

    public void Flush(TimeSpan wait)
    {
        if (!work.IsAddingCompleted) work.CompleteAdding();
        if (worker.Join(wait)) return;
        log.Warning($"leaderboard: scores still queued after {wait.TotalSeconds:0.#} s were not kept in {path}");
        lock (pending)
            foreach (var climb in pending)
                log.Error($"leaderboard: the finished climb's scores ({climb}) were not kept in {path}: {climb.Problem}");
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
        // The file is opened by the first work that needs it, or once openAfter has passed.
        var openDue = Stopwatch.StartNew();
        var openLeft = true;
        while (true)
        {
            bool waiting;
            lock (pending) waiting = pending.Count > 0;
            var wait = waiting ? retryEvery : Timeout.InfiniteTimeSpan;
            openLeft = openLeft && connection == null && !unusable;
            if (openLeft)
            {
                var left = openAfter - openDue.Elapsed;
                if (left < TimeSpan.Zero) left = TimeSpan.Zero;
                if (wait == Timeout.InfiniteTimeSpan || left < wait) wait = left;
            }
            if (!work.TryTake(out var action, wait))
            {
                if (work.IsCompleted) break;
                if (openLeft && openDue.Elapsed >= openAfter)
                {
                    openLeft = false;
                    Execute(_ => 0, 0);
                }
                RetryPending();
                continue;
            }
            try { action(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.Warning($"leaderboard: {e.GetType().Name}: {e.Message}");
            }
        }
        // Closing: one last try for what is pending, then say plainly what is lost.
        RetryPending();
        lock (pending)
            foreach (var climb in pending)
                log.Error($"leaderboard: the finished climb's scores ({climb}) were not kept in {path}: {climb.Problem}");
        connection?.Dispose();
        connection = null;
    }

    /// <summary>Writes a climb's boards in one transaction; one that fails stays pending, said once.</summary>
    private void Keep(Climb climb)
    {
        if (TryWrite(climb)) return;
        if (refused != null)
        {
            climb.Settle(kept: false);
            log.Error($"leaderboard: the finished climb's scores ({climb}) are not kept: {path} cannot be used ({refused})");
            return;
        }
        lock (pending) pending.Add(climb);
        log.Warning($"leaderboard: the finished climb's scores ({climb}) could not be written to {path} ({climb.Problem});"
            + $" they are kept pending and tried again every {retryEvery.TotalSeconds:0.#} s while the game runs");
        climb.Settle(kept: false); // the game need not wait on: it has been said, and the worker goes on trying
    }

    private void RetryPending()
    {
        Climb[] waiting;
        lock (pending) waiting = pending.ToArray();
        foreach (var climb in waiting)
        {
            if (!TryWrite(climb)) continue;
            lock (pending) pending.Remove(climb);
            log.Info($"leaderboard: the pending scores of a finished climb ({climb}) are kept now");
        }
    }

    private bool TryWrite(Climb climb)
    {
        if (refused != null) return false;
        try
        {
            WriteClimb(climb);
            unusable = false; // the file works again
            climb.Settle(kept: true);
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is NotADatabase or Corrupt)
        {
            try
            {
                MoveAside(e);
                WriteClimb(climb);
                climb.Settle(kept: true);
                return true;
            }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException)
            {
                climb.Problem = again.Message;
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            climb.Problem = e.Message;
        }
        // Opened afresh at the next try: whatever went wrong may have left the connection unusable.
        connection?.Dispose();
        connection = null;
        return false;
    }

    private void WriteClimb(Climb climb)
    {
        var c = Open();
        using var transaction = c.BeginTransaction();
        using var insert = InsertCommand(c);
        insert.Transaction = transaction;
        foreach (var (board, score) in climb.Scores) Insert(insert, board, score, climb.Date, climb.Player, climb.Assisted, climb.Replay);
        transaction.Commit();
    }

    private static SqliteCommand InsertCommand(SqliteConnection c)
    {
        var insert = c.CreateCommand();
        insert.CommandText = "INSERT INTO scores (board, score, date, player, assisted, replay) VALUES ($board, $score, $date, $player, $assisted, $replay)";
        insert.Parameters.Add("$board", SqliteType.Text);
        insert.Parameters.Add("$score", SqliteType.Integer);
        insert.Parameters.Add("$date", SqliteType.Text);
        insert.Parameters.Add("$player", SqliteType.Text);
        insert.Parameters.Add("$assisted", SqliteType.Integer);
        insert.Parameters.Add("$replay", SqliteType.Text);
        return insert;
    }

    private static void Insert(SqliteCommand insert, string board, long score, DateTimeOffset date, string player, bool assisted, string? replay)
    {
        insert.Parameters["$replay"].Value = (object?)replay ?? DBNull.Value;
        insert.Parameters["$assisted"].Value = assisted ? 1 : 0;
        insert.Parameters["$board"].Value = board;
        insert.Parameters["$score"].Value = score;
        insert.Parameters["$date"].Value = date.UtcDateTime.ToString("o", CultureInfo.InvariantCulture);
        insert.Parameters["$player"].Value = player;
        insert.ExecuteNonQuery();
    }

    // The rows the game writes: an integer score, a text date and player. Anything else in the file
    // was put there by something else and is left out of every list.
    private const string WrittenByTheGame = "typeof(score) = 'integer' AND typeof(date) = 'text' AND typeof(player) = 'text'";

    private IReadOnlyList<LeaderboardEntry> Read(SqliteConnection c, string board, int count)
    {
        var rows = new List<LeaderboardEntry>();
        var ids = new List<long>();
        var bad = 0;
        long? firstBad = null;
        using (var query = c.CreateCommand())
        {
            // Any assisted value but 0 (or none) is an assisted row: a hand-edited mark is not lost.
            query.CommandText = $"SELECT id, score, date, player, coalesce(assisted, 0) IS NOT 0, replay FROM scores WHERE board = $board AND {WrittenByTheGame} ORDER BY score ASC, date ASC, id ASC";
            query.Parameters.AddWithValue("$board", board);
            using var reader = query.ExecuteReader();
            while (rows.Count < count && reader.Read())
            {
                if (!DateTimeOffset.TryParse(reader.GetString(2), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date))
                {
                    bad++;
                    firstBad ??= reader.GetInt64(0);
                    continue;
                }
                var replay = reader.IsDBNull(5) || reader.GetFieldType(5) != typeof(string) ? null : reader.GetString(5);
                rows.Add(new LeaderboardEntry(board, reader.GetInt64(1), date, reader.GetString(3), reader.GetBoolean(4), replay));
                ids.Add(reader.GetInt64(0));
            }
        }
        WithReplays(c, rows, ids);
        if (!badRowsReported)
        {
            using var odd = c.CreateCommand();
            odd.CommandText = $"SELECT count(*), min(id) FROM scores WHERE typeof(board) <> 'text' OR (board = $board AND NOT ({WrittenByTheGame}))";
            odd.Parameters.AddWithValue("$board", board);
            using var reader = odd.ExecuteReader();
            if (reader.Read() && reader.GetInt64(0) > 0)
            {
                bad += (int)Math.Min(int.MaxValue, reader.GetInt64(0));
                firstBad = firstBad is { } f ? Math.Min(f, reader.GetInt64(1)) : reader.GetInt64(1);
            }
            if (bad > 0)
            {
                badRowsReported = true;
                log.Warning($"leaderboard: {path} holds rows the game did not write (a NULL or a wrong type; the first is id {firstBad});"
                    + " they are skipped");
            }
        }
        return rows;
    }

    /// <summary>
    /// Each row with the replay it can be watched by: the one it names while that file is still
    /// there, else the one found for it now (and written into the row, so it is looked for once).
    /// </summary>
    private void WithReplays(SqliteConnection c, List<LeaderboardEntry> rows, List<long> ids)
    {
        var folder = Path.Combine(dataFolder, ReplayRecorder.Folder);
        ClimbReplays? kept = null;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row.Replay != null)
            {
                // A name someone wrote into the file is never a way out of the replays folder.
                var fine = row.Replay == Path.GetFileName(row.Replay) && row.Replay.EndsWith(".replay", StringComparison.Ordinal)
                    && SafeFile.KindOf(Path.Combine(folder, row.Replay)) == FileKind.Regular;
                if (!fine) rows[i] = row with { Replay = null };
                continue;
            }
            kept ??= new ClimbReplays(dataFolder);
            if (kept.For(row) is not { } found) continue;
            rows[i] = row with { Replay = found };
            using var update = c.CreateCommand();
            update.CommandText = "UPDATE scores SET replay = $replay WHERE id = $id";
            update.Parameters.AddWithValue("$replay", found);
            update.Parameters.AddWithValue("$id", ids[i]);
            update.ExecuteNonQuery();
        }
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

    /// <summary>
    /// SQLite would open a FIFO and wait on it for ever, and read or write a device: only a
    /// regular file (or none yet) is taken, and a refusal holds for the run.
    /// </summary>
    private void CheckKinds()
    {
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
            if (NotARegularFile(file) is { } kind)
                throw new IOException(refused = file == path ? kind : $"{Path.GetFileName(file)} beside it: {kind}");
    }

    /// <summary>At the start: a refused file is said at once, without opening the database.</summary>
    private void Refuse()
    {
        try { CheckKinds(); }
        catch (IOException e)
        {
            unusable = true;
            log.Error($"leaderboard: {path} cannot be used ({e.Message}); scores are not kept in this run");
        }
    }

    private SqliteConnection Open()
    {
        if (connection != null) return connection;
        if (refused != null) throw new IOException(refused);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        CheckKinds();
        // No pooling: a file moved aside must not be served again from a pooled connection. The
        // library retries a busy file on its own until its command timeout (30 s unless told), so
        // that is held to the busy timeout too: a held file fails in seconds and the climb waits pending.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        }.ToString());
        try
        {
            c.Open();
            using var setup = c.CreateCommand();
            setup.CommandText = $"PRAGMA busy_timeout={(int)busyTimeout.TotalMilliseconds}; PRAGMA journal_mode=WAL;"
                + " CREATE TABLE IF NOT EXISTS scores (id INTEGER PRIMARY KEY, board TEXT NOT NULL, score INTEGER NOT NULL, date TEXT NOT NULL, player TEXT NOT NULL, assisted INTEGER NOT NULL DEFAULT 0, replay TEXT);"
                + " CREATE INDEX IF NOT EXISTS scores_by_board ON scores (board, score);"
                + OnlineOutbox.CreateTable;
            setup.ExecuteNonQuery();
            AddColumn(c, "assisted", "INTEGER NOT NULL DEFAULT 0");
            AddColumn(c, "replay", "TEXT");
            OnlineOutbox.AddSourceColumn(c);
        }
        catch
        {
            c.Dispose();
            throw;
        }
        return connection = c;
    }

    /// <summary>
    /// A file from before a column gets it, every row kept: one from before assisted climbs were
    /// marked has its rows climbed without help, one from before rows named their replay has them
    /// found again at the next read.
    /// </summary>
    private static void AddColumn(SqliteConnection c, string name, string definition)
    {
        using var columns = c.CreateCommand();
        columns.CommandText = "SELECT count(*) FROM pragma_table_info('scores') WHERE name = $name";
        columns.Parameters.AddWithValue("$name", name);
        if ((long)columns.ExecuteScalar()! > 0) return;
        using var alter = c.CreateCommand();
        alter.CommandText = $"ALTER TABLE scores ADD COLUMN {name} {definition}";
        alter.ExecuteNonQuery();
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

    /// <summary>
    /// Why a file cannot hold the database when it is there but is no regular file of ours (a
    /// folder, a FIFO, a device, a link someone else could have planted); null for a regular file or none.
    /// </summary>
    internal static string? NotARegularFile(string file)
    {
        try
        {
            SafeFile.WritableTarget(file);
            return null;
        }
        catch (UnreadableFileException e)
        {
            return e.Reason;
        }
        catch (LinkRefusedException e)
        {
            return "a symbolic link that is not followed: " + e.Reason;
        }
    }

    /// <summary>One finished climb's scores, all taken at the win, and whether they are kept yet.</summary>
    private sealed class Climb((string Board, long Score)[] scores, DateTimeOffset date, string player, bool assisted)
    {
        public bool Assisted { get; } = assisted;
        public (string Board, long Score)[] Scores { get; } = scores;
        public DateTimeOffset Date { get; } = date;
        public string Player { get; } = player;
        /// <summary>The won climb's replay in the replays folder, or null (then it is looked for when read).</summary>
        public string? Replay { get; init; }
        /// <summary>Set once the first try is over, kept or not.</summary>
        public ManualResetEventSlim Settled { get; } = new();
        public volatile bool Kept;
        public string Problem { get; set; } = "the database did not answer";

        public void Settle(bool kept)
        {
            Kept = kept;
            Settled.Set();
        }

        public override string ToString() => string.Join(", ", Scores.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Board} {s.Score}")));
    }
}
