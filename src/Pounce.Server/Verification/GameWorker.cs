using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pounce.Server.Climbs;

namespace Pounce.Server.Verification;

/// <summary>
/// Re-simulates one climb: the game (`pounce replay FILE --headless --json`) in a process of its
/// own, on a copy of the replay in this service's scratch folder under a name the service makes,
/// with a bounded heap, a lower priority than the service and a time limit. Whatever the replay
/// does to the game, the service only sees an exit code and a line of JSON.
/// </summary>
internal sealed class GameWorker(VerifyOptions options, string scratch)
{
    /// <summary>The replay tool's exit codes: played as recorded, went its own way, cannot be played.</summary>
    private const int ExitSame = 0, ExitDiffers = 1, ExitUnplayable = 2;

    public async Task<WorkerOutcome> Run(QueuedClimb climb, CancellationToken stop)
    {
        var file = Path.Combine(scratch, climb.Id.ToString("N") + ".replay");
        await File.WriteAllBytesAsync(file, climb.Replay, stop);
        try { return await Play(file, climb, stop); }
        finally { TryDelete(file); }
    }

    private async Task<WorkerOutcome> Play(string file, QueuedClimb climb, CancellationToken stop)
    {
        var start = new ProcessStartInfo(options.Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = scratch,
        };
        foreach (var a in new[] { options.Game, "replay", file, "--headless", "--json" }) start.ArgumentList.Add(a);
        start.Environment["POUNCE_DATA_DIR"] = scratch;
        start.Environment["DOTNET_GCHeapHardLimit"] = ((long)options.WorkerHeapMiB * 1024 * 1024).ToString("X", CultureInfo.InvariantCulture);
        start.Environment["DOTNET_gcServer"] = "0";

        using var process = new Process { StartInfo = start };
        try { process.Start(); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return new WorkerOutcome(null, $"the game could not be started: {e.Message}");
        }
        try { process.PriorityClass = ProcessPriorityClass.BelowNormal; }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { }
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync(stop);
        var error = process.StandardError.ReadToEndAsync(stop);

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        limit.CancelAfter(TimeSpan.FromSeconds(options.TimeoutSeconds));
        try { await process.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            await process.WaitForExitAsync(CancellationToken.None);
            stop.ThrowIfCancellationRequested();
            return new WorkerOutcome(ClimbVerdict.Reject(string.Create(CultureInfo.InvariantCulture,
                $"the replay ran longer than the {options.TimeoutSeconds:0.###} s the service gives a re-simulation")), null);
        }
        var said = await output;
        var complaint = (await error).Replace(file, "the replay", StringComparison.Ordinal).Trim();
        return process.ExitCode switch
        {
            ExitUnplayable => new WorkerOutcome(ClimbVerdict.Reject("the game cannot play this replay: " + FirstLine(complaint).Replace("pounce: ", "", StringComparison.Ordinal)), null),
            ExitSame or ExitDiffers when Report(said) is { } report => new WorkerOutcome(Judge(report, climb), null),
            _ => new WorkerOutcome(null, string.Create(CultureInfo.InvariantCulture, $"the game ended with code {process.ExitCode} without a result: {FirstLine(complaint)}")),
        };
    }

    /// <summary>Ranked only when the replay played exactly as recorded, reached the top, and its time and jumps are the claimed ones.</summary>
    internal static ClimbVerdict Judge(JsonElement report, QueuedClimb climb)
    {
        var c = CultureInfo.InvariantCulture;
        if (!report.GetProperty("same").GetBoolean())
        {
            var first = report.GetProperty("mismatches").EnumerateArray().Select(m => m.GetString()).FirstOrDefault();
            return ClimbVerdict.Reject("the replay did not play as it was recorded" + (first != null ? ": " + first : ""));
        }
        if (!report.GetProperty("finished").GetBoolean()) return ClimbVerdict.Reject("the climb in the replay does not reach the top of the tower");
        var timeMs = report.GetProperty("timeMs").GetInt32();
        var jumps = report.GetProperty("jumps").GetInt32();
        if (timeMs != climb.ClaimedMs)
            return ClimbVerdict.Reject(string.Create(c, $"the claimed time ({climb.ClaimedMs} ms) is not the replay's ({timeMs} ms)"));
        if (jumps != climb.ClaimedJumps)
            return ClimbVerdict.Reject(string.Create(c, $"the claimed jumps ({climb.ClaimedJumps}) are not the replay's ({jumps})"));
        return ClimbVerdict.Rank(timeMs, jumps, report.GetProperty("assisted").GetBoolean());
    }

    private static JsonElement? Report(string output)
    {
        var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        if (line == null || !line.StartsWith('{')) return null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            foreach (var name in new[] { "same", "finished", "timeMs", "jumps", "assisted", "mismatches" })
                if (!root.TryGetProperty(name, out _)) return null;
            return root.Clone();
        }
        catch (JsonException) { return null; }
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n');
        var line = end < 0 ? text : text[..end];
        return line.Length > 300 ? line[..300] : line;
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
