/*
 * Runs the game's dll as a child process and compares what a long-lived process answers with what
 * separate runs answer for the same files. Files writes three replays into a temporary folder and
 * returns five paths, so that two of them come back after others have been played. The first test
 * talks to a `--serve` process over standard input and output; the second goes through two
 * GameWorker instances that differ only in ReplaysPerWorker. Dispose deletes the folder when the
 * test is over.
 */
using System.Diagnostics;
using System.Text.Json;
using Pounce.Server.Climbs;
using Pounce.Server.Verification;

namespace Pounce.Server.Tests;

/// <summary>
/// One game process checking replay after replay gives each the answer a fresh process would: the
/// game's records are put back between them, whatever the one before left (a climb stopped half
/// way, a file it could not play).
/// </summary>
[Collection(ServiceCollection.Name)]
public sealed class ServedReplayTests(ServiceFixture fixture) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pounce-served-").FullName;

    private RecordedClimbs Climbs => fixture.Climbs;

    /// <summary>The par route, the route stopped part way, a forged par (another version), the par again, the stopped route again.</summary>
    private string[] Files()
    {
        var files = new[] { ("par", Climbs.Par), ("unfinished", Climbs.Unfinished), ("forged", ReplayForgery.OfVersion(Climbs.Par, "0.9-elsewhere")) }
            .ToDictionary(f => f.Item1, f =>
            {
                var path = Path.Combine(folder, f.Item1 + ".replay");
                File.WriteAllBytes(path, f.Item2);
                return path;
            });
        // The order matters to both tests: the forged file is at index 2, and indices 3 and 4
        // repeat 0 and 1 after it.
        return [files["par"], files["unfinished"], files["forged"], files["par"], files["unfinished"]];
    }

    [Fact]
    public async Task Each_replay_served_in_one_process_is_answered_as_a_fresh_process_checks_it()
    {
        var files = Files();
        var start = new ProcessStartInfo(new VerifyOptions().Dotnet) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "pounce.dll"), "replay", "--serve" }) start.ArgumentList.Add(a);
        using var served = Process.Start(start)!;
        // Read from the start, or a process that fills its error pipe would block while the test
        // waits for its answers.
        var errors = served.StandardError.ReadToEndAsync();
        foreach (var file in files) served.StandardInput.WriteLine(file);
        // The end of input tells the process that no more paths will come; it is then expected to
        // end with exit code 0.
        served.StandardInput.Close();
        var answers = new List<string>();
        while (served.StandardOutput.ReadLine() is { } line) answers.Add(line);
        Assert.True(served.WaitForExit(120_000));
        Assert.Equal(0, served.ExitCode);
        Assert.True(files.Length == answers.Count, $"{answers.Count} answers to {files.Length} replays:\n{string.Join('\n', answers)}\n{await errors}");

        for (var i = 0; i < files.Length; i++)
        {
            var (code, output, error) = RecordedClimbs.Run("replay", files[i], "--headless", "--json");
            using var answer = JsonDocument.Parse(answers[i]);
            Assert.Equal(code, answer.RootElement.GetProperty("exit").GetInt32());
            Assert.Equal(error.Trim(), answer.RootElement.GetProperty("error").GetString());
            var report = answer.RootElement.GetProperty("report");
            // Codes 0 and 1 come with a report, which must match the last line of the fresh run's
            // output character for character. With any other code the report must be a JSON null.
            if (code is 0 or 1) Assert.Equal(output.Trim().Split('\n')[^1], report.GetRawText());
            else Assert.Equal(JsonValueKind.Null, report.ValueKind);
        }
        Assert.Contains("would not replay the same in this game", answers[2]);
        Assert.Contains("\"finished\":true", answers[3]);
        Assert.Contains("\"finished\":false", answers[4]);
    }

    [Fact]
    public async Task The_verifiers_worker_gives_the_verdicts_of_a_process_per_climb_and_is_started_afresh_after_its_share()
    {
        var files = Files();
        // Indices 0 and 3 claim the par's time and jumps; 1, 2 and 4 claim the unfinished climb's,
        // so the forged par at 2 does too.
        QueuedClimb Climb(int i) => new(Guid.NewGuid(), Guid.NewGuid(), File.ReadAllBytes(files[i]), 1, i % 3 == 0 ? Climbs.ParTimeMs : Climbs.UnfinishedTimeMs,
            i % 3 == 0 ? Climbs.ParJumps : Climbs.UnfinishedJumps, 1);
        var scratch = Directory.CreateDirectory(Path.Combine(folder, "scratch")).FullName;
        var game = Path.Combine(AppContext.BaseDirectory, "pounce.dll");
        using var kept = new GameWorker(new VerifyOptions { Game = game, ReplaysPerWorker = 3 }, scratch);
        using var fresh = new GameWorker(new VerifyOptions { Game = game, ReplaysPerWorker = 1 }, scratch);
        for (var i = 0; i < files.Length; i++)
        {
            var climb = Climb(i);
            var once = await fresh.Run(climb, default);
            var again = await kept.Run(climb, default);
            Assert.NotNull(once.Verdict);
            Assert.Equal(once, again);
        }
        // Five replays at three per process take two starts (3 + 2), and at one per process five.
        Assert.Equal((2, files.Length), (kept.Starts, fresh.Starts));
        // Checked while both workers are still alive, so the scratch folder has to be empty after
        // each run and not just after disposal.
        Assert.Empty(Directory.GetFiles(scratch));
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
