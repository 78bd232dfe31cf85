using System.Globalization;
using Pounce.Game.Flow;
using Pounce.Game.Testing;

namespace Pounce.Desktop.Tests;

/// <summary>
/// The results of a climb through the real program, launch after launch: what reaches the local
/// leaderboard and what the statistics file keeps.
/// </summary>
public class FinishedClimbRunTests
{
    // From the last ledge below the summit: into the game, then one fling up into the end area.
    // The win screen is up some 4 s later; a run of 780 frames quits on it, before any tap.
    private const string LastJump = NewPlayerClicks.IntoTheGame + """
        {"frame": 450, "press": [270, 600]}
        {"frame": 452, "move": [263, 675]}
        {"frame": 455, "move": [255, 750]}
        {"frame": 457, "release": [255, 750]}
        """;

    // The same start, then a small hop straight up that lands on the same ledge.
    private const string Hop = NewPlayerClicks.IntoTheGame + """
        {"frame": 450, "press": [270, 600]}
        {"frame": 452, "move": [270, 615]}
        {"frame": 455, "move": [270, 630]}
        {"frame": 457, "release": [270, 630]}
        """;

    private const string LastLedge = "770.6\n244.75\n";

    private static void Launch(string data, string? script, int frames, TempFolder temp)
    {
        var args = new List<string> { "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data };
        if (script != null)
        {
            var file = temp.File($"script-{Guid.NewGuid():N}.jsonl");
            File.WriteAllText(file, script);
            args.AddRange(["--input", file]);
        }
        var (code, _, error) = PounceProcess.Run(args);
        Assert.True(code == 0, $"exit {code}: {error}");
    }

    /// <summary>The rows of both boards as `pounce scores` prints them (board, the row's text).</summary>
    private static List<(string Board, string Row)> Rows(string data)
    {
        var output = new StringWriter();
        Assert.Equal(0, Cli.Run(["scores", "--data-dir", data], output, TextWriter.Null, TextReader.Null));
        var rows = new List<(string, string)>();
        var board = "";
        foreach (var line in output.ToString().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith("Fewest jumps") || line.StartsWith("Fastest time")) board = line;
            else if (System.Text.RegularExpressions.Regex.IsMatch(line, @"^\*?\s*\d+\.\s")) rows.Add((board, line));
        }
        return rows;
    }

    private static string Jumps(string row) => row.TrimStart('*', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries)[1];

    [Fact]
    public void A_climb_quit_on_the_win_screen_and_relaunched_three_times_leaves_exactly_its_two_rows()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "CatData.dat"), LastLedge);

        Launch(data, LastJump, 780, temp);
        for (var relaunch = 0; relaunch < 3; relaunch++) Launch(data, null, 120, temp);

        var rows = Rows(data);
        Assert.True(rows.Count == 2, "rows: " + string.Join(" | ", rows));
        Assert.Equal("1", Jumps(Assert.Single(rows, r => r.Board.StartsWith("Fewest jumps")).Row));
        Assert.Single(rows, r => r.Board.StartsWith("Fastest time"));

        // The relaunch started the next climb at the foot, with its clock and jumps at zero.
        var cat = File.ReadAllLines(Path.Combine(data, "CatData.dat")).Select(l => float.Parse(l, CultureInfo.CurrentCulture)).ToArray();
        Assert.Equal(772.2f, cat[0], 0.01f);
        Assert.Equal(-8f, cat[1], 0.05f);
        var stats = File.ReadAllLines(Path.Combine(data, "UnlockData.dat"));
        Assert.Equal(0f, float.Parse(stats[2], CultureInfo.CurrentCulture));
        Assert.Equal("0", stats[3]);
    }

    [Fact]
    public void A_climb_over_two_launches_submits_its_whole_jump_count()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "CatData.dat"), LastLedge);

        Launch(data, Hop, 600, temp);
        Launch(data, LastJump, 780, temp);

        var rows = Rows(data);
        Assert.Equal("2", Jumps(Assert.Single(rows, r => r.Board.StartsWith("Fewest jumps")).Row));
    }

    // A climb of 100 s saved in the older three-line form; each launch quits early, some in the
    // frame the tower appears, before the clock has taken the time up.
    [Fact]
    public void A_quit_in_the_first_frames_never_lowers_the_saved_time()
    {
        using var temp = new TempFolder();
        var frames = Enumerable.Range(1, 60).ToArray();
        var kept = new float[frames.Length];
        Parallel.For(0, frames.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, i =>
        {
            var data = temp.File($"data-{frames[i]}");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "UnlockData.dat"), "5\n10\n100\n");
            Launch(data, null, frames[i], temp);
            kept[i] = float.Parse(File.ReadAllLines(Path.Combine(data, "UnlockData.dat"))[2], CultureInfo.CurrentCulture);
        });
        var lowered = frames.Where((_, i) => kept[i] < 100).ToArray();
        Assert.True(lowered.Length == 0, "the saved time went down after a quit at frame " + string.Join(", ", lowered));
    }

    [Fact]
    public void A_termination_signal_just_after_launch_never_lowers_the_saved_time()
    {
        using var temp = new TempFolder();
        // Signals spread over the start-up, so some land as the tower appears, whatever this machine's speed.
        var delays = Enumerable.Range(0, 16).Select(k => 120 + k * 40).ToArray();
        var seen = new string[delays.Length];
        Parallel.For(0, delays.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var data = temp.File($"data-{i}");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "UnlockData.dat"), "5\n10\n100\n7\n");
            using var game = PounceProcess.Start(["--headless", "--data-dir", data]);
            Thread.Sleep(delays[i]);
            System.Diagnostics.Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
            game.WaitForExit();
            seen[i] = File.ReadAllText(Path.Combine(data, "UnlockData.dat"));
        });
        for (var i = 0; i < delays.Length; i++)
        {
            var stats = seen[i].Split('\n');
            Assert.True(stats.Length > 3 && float.Parse(stats[2], CultureInfo.CurrentCulture) >= 100 && stats[3] == "7",
                $"SIGTERM after {delays[i]} ms left \"{seen[i].Replace("\n", "\\n")}\"");
        }
    }
}
