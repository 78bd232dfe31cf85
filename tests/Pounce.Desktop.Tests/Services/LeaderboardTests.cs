/*
 * Exercises SqliteLeaderboard against real database files in temporary folders, and the scores
 * command that prints them. Open builds a board with a fixed player and clock and gathers every
 * log message above or below Info as a problem, so a test can demand silence or exactly one
 * report. A board is disposed before its folder is opened again or its files are examined. The
 * command is called in-process through Cli.Run with string writers in place of the console.
 */
using Pounce.Desktop.Services;
using Pounce.Host.Platform;

namespace Pounce.Desktop.Tests.Services;

public sealed class LeaderboardTests
{
    /// <summary>
    /// A fixed time keeps dates and tie-breaks the same in every run.
    /// </summary>
    private static readonly DateTimeOffset Day = new(2026, 12, 23, 5, 0, 0, TimeSpan.Zero);

    private static (SqliteLeaderboard Board, List<string> Problems) Open(string folder, string player = "ana", DateTimeOffset? at = null)
    {
        var log = new Log { WriteToConsole = false };
        var problems = new List<string>();
        log.Written += (level, message) => { if (level != LogLevel.Info) problems.Add(message); };
        // Player and time are passed as functions; here each returns a constant, so another player
        // or day takes another Open.
        return (new SqliteLeaderboard(folder, log, () => player, () => at ?? Day), problems);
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
