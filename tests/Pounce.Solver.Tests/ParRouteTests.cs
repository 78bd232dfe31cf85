using System.Diagnostics;
using Pounce.Game;
using Pounce.Host.Input;

namespace Pounce.Solver.Tests;

/// <summary>
/// The tower's par route, as the solver last wrote it, still wins the game as it is now: a launch
/// from the bootstrap with a fresh data folder, the new player's clicks, the climb, the End and
/// the win screen, all from the one script.
/// </summary>
[Collection("game records")] // the game's records are process-wide: two worlds at once would share them
public sealed class ParRouteTests : IDisposable
{
    private const string Regenerate =
        "If the tower, the menus or the cat changed on purpose, make the route again with "
        + "`dotnet run -c Release --project tools/Pounce.Solver -- --scene ZerezErezu --out tools/Pounce.Solver/ZerezErezu` "
        + "and commit its par-route.jsonl, forgiving-route.jsonl, report.txt and tower.png.";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "pounce-par-test-" + Guid.NewGuid().ToString("N"));
    private readonly string file = Path.Combine(AppContext.BaseDirectory, "par-route.jsonl");

    public ParRouteTests() => Directory.CreateDirectory(folder);

    /// <summary>The jumps in the script: its presses after the ones that start the game.</summary>
    private int Jumps() => InputScript.Parse(File.ReadAllText(file), file).Pointer.Events.Count(e => e.Action == ScriptedPointer.Kind.Press) - 3;

    [Fact]
    public async Task The_game_itself_replays_the_par_route_from_the_bootstrap_to_the_win_screen()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "pounce.dll");
        Assert.True(File.Exists(program), $"the pounce program is missing at {program}");
        var data = Path.Combine(folder, "fresh data");
        var dump = Path.Combine(folder, "state.json");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        foreach (var a in new[] { program, "--headless", "--input", file, "--data-dir", data, "--dump", dump }) start.ArgumentList.Add(a);
        start.Environment.Remove("POUNCE_DATA_DIR");
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        await output;
        Assert.True(p.ExitCode == 0, $"pounce --headless exit {p.ExitCode}: {error}");

        var seen = ParRoute.ReadDump(File.ReadAllText(dump));
        Assert.True(seen.Won, $"the par route no longer wins: at the script's end the cat is at {seen.Cat} and the win screen is not up. {Regenerate}");
        Assert.Equal(Jumps(), seen.Jumps);
    }

    [Fact]
    public void The_par_route_ends_on_the_win_screen_with_its_own_jump_count()
    {
        var replayed = Replay.Run(GameContent.CreateSceneSource(), "ZerezErezu", File.ReadAllText(file), file);
        Assert.True(replayed.ReachedEnd && replayed.WinScreen, $"the par route no longer wins: {replayed}. {Regenerate}");
        Assert.StartsWith($"Jumps: {Jumps()}, Height: ", replayed.WinText);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
