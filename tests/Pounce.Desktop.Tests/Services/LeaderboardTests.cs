using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Pounce.Desktop.Services;
using Pounce.Game.Replay;
using Pounce.Host.Platform;

namespace Pounce.Desktop.Tests.Services;

public sealed class LeaderboardTests
{
    /// <summary>
    /// A fixed time keeps dates and tie-breaks the same in every run.
    /// </summary>
    private static readonly DateTimeOffset Day = new(2026, 12, 23, 5, 0, 0, TimeSpan.Zero);

    private static readonly (string, long)[] Climb = [("leastJumps", 35), ("fastestTime", 56)];

    private static (SqliteLeaderboard Board, List<string> Problems) Open(string folder, string player = "ana", DateTimeOffset? at = null,
        TimeSpan? busyTimeout = null, List<string>? said = null)
    {
        var log = new Log { WriteToConsole = false };
        var problems = new List<string>();
        log.Written += (level, message) =>
        {
            lock (problems)
            {
                if (level != LogLevel.Info) problems.Add(message);
                else said?.Add(message);
            }
        };
        return (new SqliteLeaderboard(folder, log, () => player, () => at ?? Day, busyTimeout, TimeSpan.FromMilliseconds(50)), problems);
    }

    /// <summary>The folder's database, made as the game makes it (it is opened once something asks).</summary>
    private static void Made(string folder)
    {
        using var board = Open(folder).Board;
        board.TopAsync("leastJumps", 1).Wait();
    }

    /// <summary>A connection of another program to the folder's database.</summary>
    private static SqliteConnection Raw(string folder)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "leaderboard.db"), Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static void Sql(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static List<(string, long)> Rows(string folder)
    {
        using var c = Raw(folder);
        using var query = c.CreateCommand();
        query.CommandText = "SELECT board, score FROM scores ORDER BY id";
        using var reader = query.ExecuteReader();
        var rows = new List<(string, long)>();
        while (reader.Read()) rows.Add((reader.GetString(0), reader.GetInt64(1)));
        return rows;
    }

    [Fact]
    public void A_finished_climb_is_in_the_file_when_submitted_and_its_boards_go_in_together_or_stay_pending_together()
    {
        using var temp = new TempFolder();
        var said = new List<string>();
        var (board, problems) = Open(temp.Path, said: said);
        Assert.True(board.SubmitClimb(Climb, TimeSpan.FromSeconds(10)));
        Assert.Equal(Climb, Rows(temp.Path)); // another program sees it at once: nothing is left queued

        // The second board cannot be written (a trigger stands for a full disk or a hostile file):
        // the first is not kept alone, and the climb waits, said once, until the file takes it.
        using (var other = Raw(temp.Path))
            Sql(other, "CREATE TRIGGER refuse BEFORE INSERT ON scores WHEN NEW.board = 'fastestTime' BEGIN SELECT RAISE(ABORT, 'no room'); END");
        Assert.False(board.SubmitClimb([("leastJumps", 40), ("fastestTime", 80)], TimeSpan.FromSeconds(10)));
        Assert.Equal(Climb, Rows(temp.Path));
        var pending = Assert.Single(problems);
        Assert.Contains("leastJumps 40, fastestTime 80", pending);
        Assert.Contains("no room", pending);
        Assert.Contains("pending", pending);

        using (var other = Raw(temp.Path)) Sql(other, "DROP TRIGGER refuse");
        for (var tries = 0; Rows(temp.Path).Count < 4 && tries < 400; tries++) Thread.Sleep(25);
        Assert.Equal([.. Climb, ("leastJumps", 40), ("fastestTime", 80)], Rows(temp.Path));
        board.Dispose();
        Assert.Single(problems);
        lock (problems) Assert.Contains(said, l => l.Contains("are kept now") && l.Contains("leastJumps 40"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_database_held_by_another_program_holds_the_game_only_a_moment_and_the_climb_is_kept_later_or_named_as_lost(bool freedBeforeTheQuit)
    {
        using var temp = new TempFolder();
        Made(temp.Path);
        var other = Raw(temp.Path);
        Sql(other, "BEGIN IMMEDIATE; INSERT INTO scores (board, score, date, player) VALUES ('elsewhere', 1, 'x', 'x')");

        var (board, problems) = Open(temp.Path, busyTimeout: TimeSpan.FromMilliseconds(freedBeforeTheQuit ? 5000 : 100));
        Assert.False(board.SubmitClimb(Climb, TimeSpan.FromMilliseconds(200)));
        // Said at once, whichever comes first: the wait is over, or the first try failed.
        lock (problems) Assert.Contains(problems, p => p.Contains("leastJumps 35, fastestTime 56") && (p.Contains("the game goes on") || p.Contains("pending")));

        if (freedBeforeTheQuit)
        {
            Sql(other, "ROLLBACK");
            other.Dispose();
            board.Dispose();
            Assert.Equal(Climb, Rows(temp.Path));
        }
        else
        {
            board.Dispose();
            Sql(other, "ROLLBACK");
            other.Dispose();
            Assert.Empty(Rows(temp.Path));
            Assert.True(problems.Exists(p => p.Contains("leastJumps 35, fastestTime 56") && p.Contains("were not kept")), string.Join("\n", problems));
        }
    }

    [Theory]
    [InlineData("'leastJumps', NULL, '2026-12-23T05:00:00Z', 'eve'")]
    [InlineData("'leastJumps', 'abc', '2026-12-23T05:00:00Z', 'eve'")]
    [InlineData("'leastJumps', 12.5, '2026-12-23T05:00:00Z', 'eve'")]
    [InlineData("'leastJumps', X'01', '2026-12-23T05:00:00Z', 'eve'")]
    [InlineData("'leastJumps', 1, NULL, 'eve'")]
    [InlineData("'leastJumps', 1, 20261223, 'eve'")]
    [InlineData("'leastJumps', 1, 'yesterday', 'eve'")]
    [InlineData("'leastJumps', 1, '2026-12-23T05:00:00Z', NULL")]
    [InlineData("'leastJumps', 1, '2026-12-23T05:00:00Z', X'00ff'")]
    [InlineData("NULL, 1, '2026-12-23T05:00:00Z', 'eve'")]
    public async Task A_row_the_game_did_not_write_is_skipped_and_said_once_and_every_list_and_the_scores_tool_answer(string values)
    {
        using var temp = new TempFolder();
        using (var other = Raw(temp.Path))
        {
            // A table as loose as SQLite allows, as another program could have made it.
            Sql(other, "CREATE TABLE scores (id INTEGER PRIMARY KEY, board, score, date, player)");
            Sql(other, "INSERT INTO scores (board, score, date, player) VALUES ('leastJumps', 50, '2026-12-23T05:00:00Z', 'bo')");
            Sql(other, $"INSERT INTO scores (board, score, date, player) VALUES ({values})");
            Sql(other, "INSERT INTO scores (board, score, date, player) VALUES ('leastJumps', 40, '2026-12-23T05:00:00Z', 'ana')");
        }
        var (board, problems) = Open(temp.Path);
        // A query that never answers is the fault: each must come back, whatever the row.
        var answer = TimeSpan.FromSeconds(30);
        var top = await board.TopAsync("leastJumps", 10).WaitAsync(answer);
        Assert.Equal(new[] { (40L, "ana"), (50L, "bo") }, top.Select(e => (e.Score, e.Player)));
        Assert.Single(await board.TopAsync("leastJumps", 1).WaitAsync(answer));
        Assert.Empty(await board.TopAsync("fastestTime", 10).WaitAsync(answer));
        board.Dispose();
        var said = Assert.Single(problems);
        Assert.Contains("did not write", said);

        using var tool = PounceProcess.Start(["scores", "--data-dir", temp.Path]);
        var (code, output, error) = tool.WaitForExit();
        Assert.Equal(0, code);
        Assert.Contains("1.         40", output);
        Assert.Contains("2.         50", output);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("did not write"));
    }

    [Theory]
    [InlineData("fifo", "leaderboard.db", "it is a FIFO, not a file")]
    [InlineData("fifo", "leaderboard.db-wal", "a FIFO")]
    [InlineData("folder", "leaderboard.db", "it is a folder, not a file")]
    [InlineData("device", "leaderboard.db", "a device, not a file")]
    public void Something_other_than_a_file_in_the_databases_place_is_refused_in_one_line_and_the_game_runs(string kind, string name, string named)
    {
        if (OperatingSystem.IsWindows()) return; // no FIFOs or device files to plant there
        using var temp = new TempFolder();
        var planted = temp.File(name);
        if (name != "leaderboard.db") Made(temp.Path); // a real database, with something odd beside it
        switch (kind)
        {
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", planted)) mkfifo.WaitForExit();
                break;
            case "folder":
                Directory.CreateDirectory(planted);
                break;
            default:
                File.CreateSymbolicLink(planted, "/dev/null");
                break;
        }

        var (code, _, error) = PounceProcess.Run(["--headless", "--frames", "30", "--data-dir", temp.Path]);
        Assert.Equal(0, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(named, line);
        Assert.Contains("scores are not kept", line);

        (code, _, error) = PounceProcess.Run(["scores", "--data-dir", temp.Path]);
        Assert.Equal(1, code);
        Assert.Contains(named, Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(kind == "folder", Directory.Exists(planted));
    }

    [Fact]
    public void Unasked_the_file_is_opened_a_moment_after_the_start_and_a_run_that_quits_sooner_opens_none()
    {
        var log = new Log { WriteToConsole = false };
        using var soon = new TempFolder();
        using (var board = new SqliteLeaderboard(soon.Path, log, () => "ana", openAfter: TimeSpan.FromMilliseconds(20)))
        {
            for (var tries = 0; !File.Exists(soon.File("leaderboard.db")) && tries < 400; tries++) Thread.Sleep(25);
            Assert.True(File.Exists(soon.File("leaderboard.db")), "never opened");
            Assert.Empty(Rows(soon.Path)); // opened and set up: the table is there
        }

        using var quitting = new TempFolder();
        new SqliteLeaderboard(quitting.Path, log, () => "ana", openAfter: TimeSpan.FromHours(1)).Dispose();
        Assert.Empty(Directory.GetFiles(quitting.Path));
    }

    [Fact]
    public async Task Boards_keep_their_own_scores_fewest_first_ties_by_date_and_survive_a_reopen()
    {
        using var temp = new TempFolder();
        var (first, _) = Open(temp.Path, "ana", Day);
        first.Submit("leastJumps", 120);
        first.Submit("fastestTime", 75);
        first.Submit("leastJumps", long.MaxValue);
        first.Dispose();
        var (second, problems) = Open(temp.Path, "bo", Day.AddDays(1));
        second.Submit("leastJumps", 120);
        second.Submit("leastJumps", -3);
        // Larger than an int can hold (2,147,483,647), so this fails if scores are narrowed to 32
        // bits anywhere on the way.
        second.Submit("fastestTime", 3_000_000_000L);

        var jumps = (await second.TopAsync("leastJumps", 10));
        // The two scores of 120 tie, and ana's comes first because it is a day older. The ends of
        // the list show that negative scores and long.MaxValue are stored and sorted as plain
        // numbers.
        Assert.Equal(new[] { (-3L, "bo"), (120L, "ana"), (120L, "bo"), (long.MaxValue, "ana") }, jumps.Select(e => (e.Score, e.Player)));
        Assert.Equal(new[] { 75L, 3_000_000_000L }, (await second.TopAsync("fastestTime", 10)).Select(e => e.Score));
        Assert.Equal(Day, jumps[1].Date);
        Assert.Equal(2, (await second.TopAsync("leastJumps", 2)).Count);
        Assert.Empty((await second.TopAsync("no such board", 10)));
        second.Dispose();
        Assert.Empty(problems);
        Assert.False(File.Exists(temp.File("leaderboard.db-wal")), "the WAL file is folded back when the last connection closes");
    }

    [Fact]
    public async Task A_board_name_is_data_not_sql()
    {
        using var temp = new TempFolder();
        var (board, problems) = Open(temp.Path);
        // Pasted into a statement, the quote and bracket would close the value and the rest would
        // drop the table. Reading one row back from each board shows that the text stayed a name
        // and the table still stands.
        const string sneaky = "x'); DROP TABLE scores; --";
        board.Submit(sneaky, 1);
        board.Submit("leastJumps", 2);
        Assert.Single((await board.TopAsync(sneaky, 10)));
        Assert.Single((await board.TopAsync("leastJumps", 10)));
        board.Dispose();
        Assert.Empty(problems);
    }

    [Fact]
    public async Task A_damaged_file_is_kept_aside_reported_once_and_a_fresh_board_started()
    {
        using var temp = new TempFolder();
        var garbage = new byte[4096];
        // The fixed seed gives the same bytes in every run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(temp.File("leaderboard.db"), garbage);

        var (board, problems) = Open(temp.Path);
        board.Submit("leastJumps", 40);
        board.Submit("leastJumps", 30);
        // Both scores are there, including the one submitted first, so the call that met the
        // damage lost nothing.
        Assert.Equal(new[] { 30L, 40L }, (await board.TopAsync("leastJumps", 10)).Select(e => e.Score));
        board.Dispose();

        var aside = Assert.Single(Directory.GetFiles(temp.Path, "leaderboard.db.damaged-*"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        // Two submits and a query followed the damage, yet there is one message, and it names the
        // file where the old bytes were kept.
        var report = Assert.Single(problems);
        Assert.Contains(aside, report);
    }

    [Fact]
    public void Scores_prints_both_boards_and_marks_the_players_own_best()
    {
        using var temp = new TempFolder();
        var (bo, _) = Open(temp.Path, "bo");
        bo.Submit("leastJumps", 50);
        bo.Submit("fastestTime", 3725);
        bo.Dispose();
        // Uses the default name, since the folder holds no settings file with another one; the
        // command has to recognise these scores as the player's own.
        var (me, _) = Open(temp.Path, Host.Services.PlatformServices.DefaultPlayerName());
        me.Submit("leastJumps", 90);
        me.Submit("leastJumps", 70);
        me.Dispose();

        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, Cli.Run(["scores", "--data-dir", temp.Path], output, error, TextReader.Null));
        Assert.Equal("", error.ToString());
        // Trimming removes any indent, so an unmarked line starts with its rank and a marked one
        // with the star.
        var lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries);
        Assert.Equal("Fewest jumps", lines[0]);
        Assert.StartsWith("1.         50", lines[1]);
        // The player's 70 is marked but the same player's 90 below is not: the star goes to the
        // best score alone.
        Assert.StartsWith("*  2.         70", lines[2]);
        Assert.StartsWith("3.         90", lines[3]);
        Assert.Contains("Fastest time", lines);
        // 3725 seconds are 1 hour (3600), 2 minutes (120) and 5 seconds.
        Assert.Contains(lines, l => l.StartsWith("1.   01:02:05") && l.EndsWith("bo"));
    }

    [Fact]
    public async Task A_file_from_before_assisted_climbs_gets_the_mark_its_rows_unassisted_and_an_assisted_climb_shows_in_scores()
    {
        using var temp = new TempFolder();
        using (var old = Raw(temp.Path))
        {
            Sql(old, "CREATE TABLE scores (id INTEGER PRIMARY KEY, board TEXT NOT NULL, score INTEGER NOT NULL, date TEXT NOT NULL, player TEXT NOT NULL)");
            Sql(old, "INSERT INTO scores (board, score, date, player) VALUES ('leastJumps', 60, '2026-12-01T00:00:00.0000000Z', 'bo')");
        }
        var (board, problems) = Open(temp.Path, "ana");
        Assert.True(board.SubmitClimb(Climb, TimeSpan.FromSeconds(10), assisted: true));
        Assert.True(board.SubmitClimb([("leastJumps", 80), ("fastestTime", 90)], TimeSpan.FromSeconds(10)));
        var top = await board.TopAsync("leastJumps", 10);
        Assert.Equal(new[] { (35L, true), (60L, false), (80L, false) }, top.Select(e => (e.Score, e.Assisted)));
        board.Dispose();
        Assert.Empty(problems);

        var output = new StringWriter();
        Assert.Equal(0, Cli.Run(["scores", "--data-dir", temp.Path], output, TextWriter.Null, TextReader.Null));
        var lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries);
        Assert.EndsWith("ana  (assisted)", lines[1]);
        Assert.EndsWith("bo", lines[2]);
        Assert.EndsWith("ana", lines[3]);
    }

    /// <summary>A won climb's replay as the recorder names it, holding only its result.</summary>
    private static string WonReplay(string folder, DateTimeOffset won, float time, int jumps)
    {
        var replays = Path.Combine(folder, ReplayRecorder.Folder);
        Directory.CreateDirectory(replays);
        var file = new ByteBuffer(1024);
        file.Bytes(ReplayChunks.FileStart("v", "c", won.UtcDateTime));
        ReplayChunks.SegmentStart(file, 1, 1, "en-US", "", 0, new LaunchFiles());
        ReplayChunks.ResultPiece(file, 0, new ClimbResult { Finished = true, Time = time, Jumps = jumps });
        var name = $"climb-{won.UtcDateTime:yyyy-MM-dd-HHmmss}.replay";
        File.WriteAllBytes(Path.Combine(replays, name), file.Span.ToArray());
        return name;
    }

    [Fact]
    public async Task A_row_names_its_replay_once_it_is_written_keeps_the_name_and_loses_it_with_the_file_and_an_older_file_keeps_its_rows()
    {
        using var temp = new TempFolder();
        using (var old = Raw(temp.Path))
        {
            Sql(old, "CREATE TABLE scores (id INTEGER PRIMARY KEY, board TEXT NOT NULL, score INTEGER NOT NULL, date TEXT NOT NULL, player TEXT NOT NULL, assisted INTEGER NOT NULL DEFAULT 0)");
            Sql(old, "INSERT INTO scores (board, score, date, player) VALUES ('leastJumps', 60, '2026-12-01T00:00:00.0000000Z', 'bo')");
        }
        var (board, problems) = Open(temp.Path, "ana");
        Assert.True(board.SubmitClimb(Climb, TimeSpan.FromSeconds(10)));
        // The scores are kept before the replay has its name: the row has none yet.
        Assert.All(await board.TopAsync("leastJumps", 10), e => Assert.Null(e.Replay));

        var name = WonReplay(temp.Path, Day.AddSeconds(1), 56.4f, 35);
        WonReplay(temp.Path, Day.AddSeconds(3), 57f, 36); // another climb of that moment, not the row's
        Assert.Equal(new[] { (35L, name), (60L, null) }, (await board.TopAsync("leastJumps", 10)).Select(e => (e.Score, e.Replay)));
        Assert.Equal(name, (await board.TopAsync("fastestTime", 10)).Single().Replay);
        board.Dispose();
        Assert.Empty(problems);
        using (var c = Raw(temp.Path))
        using (var names = c.CreateCommand())
        {
            names.CommandText = "SELECT count(*) FROM scores WHERE replay = $name";
            names.Parameters.AddWithValue("$name", name);
            Assert.Equal(2L, names.ExecuteScalar());
            // A name put there by hand that leads out of the replays folder is no replay.
            Sql(c, "UPDATE scores SET replay = '../leaderboard.db' WHERE player = 'bo'");
        }

        File.Delete(Path.Combine(temp.Path, ReplayRecorder.Folder, name));
        (board, _) = Open(temp.Path, "ana");
        Assert.All(await board.TopAsync("leastJumps", 10), e => Assert.Null(e.Replay));
        board.Dispose();
    }

    [Fact]
    public async Task A_row_names_the_replay_the_win_named_even_beside_a_climb_of_the_same_moment_and_result()
    {
        using var temp = new TempFolder();
        // Two replays a guess by time and result could not tell apart; the win named the second.
        var named = WonReplay(temp.Path, Day.AddSeconds(1), 56.4f, 35);
        WonReplay(temp.Path, Day.AddSeconds(2), 56.4f, 35);
        var log = new Log { WriteToConsole = false };
        using var board = new SqliteLeaderboard(temp.Path, log, () => "ana", () => Day, retryEvery: TimeSpan.FromMilliseconds(50),
            wonReplay: () => Path.Combine(temp.Path, ReplayRecorder.Folder, named));
        Assert.True(board.SubmitClimb(Climb, TimeSpan.FromSeconds(10)));
        Assert.Equal(named, (await board.TopAsync("leastJumps", 10)).Single().Replay);
        Assert.Equal(named, (await board.TopAsync("fastestTime", 10)).Single().Replay);
    }

    [Fact]
    public void Scores_without_a_database_says_so_and_makes_none()
    {
        using var temp = new TempFolder();
        var output = new StringWriter();
        Assert.Equal(0, Cli.Run(["scores", "--data-dir", temp.Path], output, TextWriter.Null, TextReader.Null));
        Assert.StartsWith("no scores yet", output.ToString());
        // Merely opening an SQLite database can create the file, so looking at scores must not
        // leave one behind.
        Assert.False(File.Exists(temp.File("leaderboard.db")));
    }
}
