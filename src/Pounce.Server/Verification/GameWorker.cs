using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Pounce.Server.Climbs;

namespace Pounce.Server.Verification;

/// <summary>
/// Re-simulates climbs, one at a time, in a game process of its own (`pounce replay --serve`)
/// that checks replay after replay, so the runtime's start is paid once and not once per climb.
/// Each climb is a copy of its replay in this service's scratch folder under a name the service
/// makes; the process has a bounded heap, a lower priority than the service, and a time limit per
/// replay. It is started again after a crash, after a replay that ran past its limit (it is
/// killed), once it has checked its share of replays and once it is old, so nothing one replay
/// leaves behind can grow for long. Whatever a replay does to the game, the service only sees one
/// line of JSON or a process gone.
/// </summary>
internal sealed class GameWorker(VerifyOptions options, string scratch) : IDisposable
{
    /// <summary>The replay tool's exit codes: played as recorded, went its own way, cannot be played.</summary>
    private const int ExitSame = 0, ExitDiffers = 1, ExitUnplayable = 2;

    /// <summary>The end of what the game said on its error stream: the reason of a crash.</summary>
    private const int ErrorTail = 4096;

    private Process? process;
    private StringBuilder? errors;
    private int served;
    private DateTime startedAt;

    /// <summary>Game processes started so far (the first, and each restart).</summary>
    public int Starts { get; private set; }

    public async Task<WorkerOutcome> Run(QueuedClimb climb, CancellationToken stop)
    {
        var file = Path.Combine(scratch, climb.Id.ToString("N") + ".replay");
        await File.WriteAllBytesAsync(file, climb.Replay, stop);
        try { return await Play(file, climb, stop); }
        finally { TryDelete(file); }
    }

    private async Task<WorkerOutcome> Play(string file, QueuedClimb climb, CancellationToken stop)
    {
        if (process != null && (served >= options.ReplaysPerWorker || DateTime.UtcNow - startedAt > TimeSpan.FromSeconds(options.WorkerLifetimeSeconds))) Stop();
        if (process == null && Start() is { } failed) return new WorkerOutcome(null, $"the game could not be started: {failed}");
        var game = process!;
        served++;

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        limit.CancelAfter(TimeSpan.FromSeconds(options.TimeoutSeconds));
        string? line;
        try
        {
            await game.StandardInput.WriteLineAsync(file.AsMemory(), limit.Token);
            await game.StandardInput.FlushAsync(limit.Token);
            line = await game.StandardOutput.ReadLineAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            Stop();
            stop.ThrowIfCancellationRequested();
            return new WorkerOutcome(ClimbVerdict.Reject(string.Create(CultureInfo.InvariantCulture,
                $"the replay ran longer than the {options.TimeoutSeconds:0.###} s the service gives a re-simulation")), null);
        }
        catch (IOException)
        {
            line = null; // it went away while being given the replay
        }
        if (line == null || Answer(line) is not { } answer)
        {
            var said = Crashed(game);
            return new WorkerOutcome(null, line == null ? said : $"the game answered something unreadable: {FirstLine(line)}");
        }
        var complaint = answer.Error.Replace(file, "the replay", StringComparison.Ordinal).Trim();
        return answer.Exit switch
        {
            ExitUnplayable => new WorkerOutcome(ClimbVerdict.Reject("the game cannot play this replay: " + FirstLine(complaint).Replace("pounce: ", "", StringComparison.Ordinal)), null),
            ExitSame or ExitDiffers when Report(answer.Report) is { } report => new WorkerOutcome(Judge(report, climb), null),
            _ => new WorkerOutcome(null, string.Create(CultureInfo.InvariantCulture, $"the game ended the check with code {answer.Exit} without a result: {FirstLine(complaint)}")),
        };
    }

    /// <summary>Why the game gave no answer: its exit code and the last it said; it is started afresh for the next climb.</summary>
    private string Crashed(Process game)
    {
        game.WaitForExit(TimeSpan.FromSeconds(5));
        string said;
        lock (errors!) said = errors.ToString().Trim();
        var code = game.HasExited ? game.ExitCode.ToString(CultureInfo.InvariantCulture) : "none (it stopped answering)";
        Stop();
        var last = said.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        return $"the game ended with code {code} without a result: {FirstLine(last)}";
    }

    private string? Start()
    {
        var start = new ProcessStartInfo(options.Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = scratch,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var a in new[] { options.Game, "replay", "--serve" }) start.ArgumentList.Add(a);
        start.Environment["POUNCE_DATA_DIR"] = scratch;
        start.Environment["DOTNET_GCHeapHardLimit"] = ((long)options.WorkerHeapMiB * 1024 * 1024).ToString("X", CultureInfo.InvariantCulture);
        start.Environment["DOTNET_gcServer"] = "0";

        var game = new Process { StartInfo = start };
        try { game.Start(); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            game.Dispose();
            return e.Message;
        }
        try { game.PriorityClass = ProcessPriorityClass.BelowNormal; }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { }
        var tail = new StringBuilder();
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (tail)
            {
                tail.Append(e.Data).Append('\n');
                if (tail.Length > ErrorTail) tail.Remove(0, tail.Length - ErrorTail);
            }
        };
        game.BeginErrorReadLine();
        (process, errors, served, startedAt) = (game, tail, 0, DateTime.UtcNow);
        Starts++;
        return null;
    }

    /// <summary>Ends the game process (its input closed, then killed if need be).</summary>
    private void Stop()
    {
        if (process is not { } game) return;
        process = null;
        try
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        game.Dispose();
    }

    public void Dispose() => Stop();

    private sealed record Served(int Exit, string Error, string? Report);

    private static Served? Answer(string line)
    {
        if (!line.StartsWith('{')) return null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (!root.TryGetProperty("exit", out var exit) || !exit.TryGetInt32(out var code)) return null;
            var error = root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : "";
            var report = root.TryGetProperty("report", out var r) && r.ValueKind == JsonValueKind.Object ? r.GetRawText() : null;
            return new Served(code, error, report);
        }
        catch (JsonException) { return null; }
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

    private static JsonElement? Report(string? line)
    {
        if (line == null) return null;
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
