using System.Diagnostics;
using System.Text.Json;

namespace Pounce.Server.Tests;

/// <summary>
/// Real replays, recorded once per run by the game built beside the tests (the one the service
/// verifies with): the par route played headless to the win, and the same route stopped
/// part of the way up.
/// </summary>
public sealed class RecordedClimbs : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pounce-server-replays-").FullName;

    public RecordedClimbs()
    {
        Par = Record("par", []);
        Unfinished = Record("unfinished", ["--frames", "1300"]);
        var (_, output) = Pounce("replay", ParFile, "--headless", "--json");
        using var report = JsonDocument.Parse(output.Trim().Split('\n')[^1]);
        ParTimeMs = report.RootElement.GetProperty("timeMs").GetInt32();
        ParJumps = report.RootElement.GetProperty("jumps").GetInt32();
        (_, output) = Pounce("replay", Path.Combine(folder, "unfinished", "replays", "current.replay"), "--headless", "--json");
        using var partial = JsonDocument.Parse(output.Trim().Split('\n')[^1]);
        UnfinishedTimeMs = partial.RootElement.GetProperty("timeMs").GetInt32();
        UnfinishedJumps = partial.RootElement.GetProperty("jumps").GetInt32();
    }

    public byte[] Par { get; }

    public int ParTimeMs { get; }

    public int ParJumps { get; }

    /// <summary>A climb that stops part of the way up: a replay that never finishes the tower.</summary>
    public byte[] Unfinished { get; }

    public int UnfinishedTimeMs { get; }

    public int UnfinishedJumps { get; }

    private string ParFile => Path.Combine(folder, "par", "replays", "best-time.replay");

    private byte[] Record(string name, string[] more)
    {
        var data = Path.Combine(folder, name);
        var (code, _) = Pounce(["--headless", "--input", Path.Combine(AppContext.BaseDirectory, "par-route.jsonl"), "--data-dir", data, .. more]);
        Assert.Equal(0, code);
        var replay = name == "par" ? ParFile : Path.Combine(data, "replays", "current.replay");
        return File.ReadAllBytes(replay);
    }

    internal static (int Code, string Output) Pounce(params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.True(code is 0 or 1, $"pounce {string.Join(' ', args)} failed ({code}): {error}");
        return (code, output);
    }

    /// <summary>The built game with these arguments, whatever it ends with.</summary>
    internal static (int Code, string Output, string Error) Run(params string[] args)
    {
        var start = new ProcessStartInfo(new Pounce.Server.VerifyOptions().Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath() };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pounce.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("POUNCE_DATA_DIR");
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "pounce did not end within 2 minutes");
        return (p.ExitCode, output, error.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
