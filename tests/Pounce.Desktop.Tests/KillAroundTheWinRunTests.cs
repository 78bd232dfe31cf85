using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Pounce.Desktop.Tests;

public class KillAroundTheWinRunTests(ITestOutputHelper output)
{
    // Written once the finished climb's scores are kept, a moment before the win screens come up:
    // a run killed after this line must have left both rows.
    private const string Submitted = "Score submitted";

    private static readonly string Route = Path.Combine(AppContext.BaseDirectory, "par-route.jsonl");

    // Past the route's last event the game goes on (win screen, then idle) for a good while, so a
    // late kill hits a running game, not one that has already quit and closed the database.
    private static readonly string[] Climb = ["--headless", "--frames", "40000", "--input", Route];

    // POUNCE_KILL_TRIALS=200 for the long run by hand.
    private static int Trials => int.TryParse(Environment.GetEnvironmentVariable("POUNCE_KILL_TRIALS"), out var n) && n > 0 ? n : 14;

    [Fact]
    public void A_kill_at_any_moment_around_the_win_loses_no_finished_climb_and_never_keeps_half_of_one()
    {
        using var temp = new TempFolder();
        // One whole run first: the rows a finished climb leaves, and when the win comes on this
        // machine under its present load (the kills are spread around that moment).
        var whole = temp.File("whole");
        var clock = Stopwatch.StartNew();
        TimeSpan win;
        using (var game = PounceProcess.Start([.. Climb, "--data-dir", whole]))
        {
            game.WaitForOutput(Submitted, 60_000);
            win = clock.Elapsed;
            var (code, _, error) = game.WaitForExit();
            Assert.True(code == 0, $"exit {code}: {error}");
            Assert.DoesNotContain("leaderboard:", error);
        }
        var finished = Rows(whole);
        Assert.Equal(new[] { "leastJumps", "fastestTime" }, finished.Select(r => r.Board));

        var random = new Random(18);
        var afterTheWin = 0;
        for (var trial = 0; trial < Trials; trial++)
        {
            var data = temp.File($"killed-{trial}");
            string said;
            clock.Restart();
            using (var game = PounceProcess.Start([.. Climb, "--data-dir", data]))
            {
                if (trial == 0)
                {
                    // The closest a watcher can come: killed as soon as the line is seen.
                    game.WaitForOutput(Submitted, 60_000);
                }
                else
                {
                    // Every other kill close around the win; the rest from the last jumps to well after it.
                    var at = win * (trial % 2 == 1 ? 0.9 + 0.2 * random.NextDouble() : 0.6 + random.NextDouble());
                    var left = at - clock.Elapsed;
                    if (left > TimeSpan.Zero) Thread.Sleep(left);
                }
                game.Kill();
                said = game.WaitForExit().Out;
            }
            var kept = Rows(data);
            if (said.Contains(Submitted, StringComparison.Ordinal))
            {
                afterTheWin++;
                Assert.True(finished.SequenceEqual(kept), $"trial {trial}, killed after the win: kept {Show(kept)}, not {Show(finished)}");
            }
            else
            {
                Assert.True(kept.Count == 0 || finished.SequenceEqual(kept), $"trial {trial}, killed before the win: kept {Show(kept)}");
            }
        }
        output.WriteLine($"{Trials} kills, {afterTheWin} after the win (the win {win.TotalMilliseconds:0} ms after the start)");
        Assert.True(afterTheWin > 0, "no kill came after the win");
    }

    /// <summary>The scores in a data folder's leaderboard, in the order they were written (none when there is no database yet).</summary>
    private static List<(string Board, long Score)> Rows(string data)
    {
        var rows = new List<(string, long)>();
        var file = Path.Combine(data, "leaderboard.db");
        if (!File.Exists(file)) return rows;
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using var query = c.CreateCommand();
        query.CommandText = "SELECT count(*) FROM sqlite_master WHERE name = 'scores'";
        if ((long)query.ExecuteScalar()! == 0) return rows; // killed while the file was being made
        query.CommandText = "SELECT board, score FROM scores ORDER BY id";
        using var reader = query.ExecuteReader();
        while (reader.Read()) rows.Add((reader.GetString(0), reader.GetInt64(1)));
        return rows;
    }

    private static string Show(List<(string Board, long Score)> rows) =>
        rows.Count == 0 ? "nothing" : string.Join(", ", rows.Select(r => $"{r.Board} {r.Score}"));
}
