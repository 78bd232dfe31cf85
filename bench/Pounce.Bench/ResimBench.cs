using System.Diagnostics;
using System.Globalization;
using System.Text;
using Pounce.Desktop;
using Pounce.Host.Input;

namespace Pounce.Bench;

/// <summary>
/// <c>resim</c>: how fast a climb can be checked by playing it again headless, as a server that
/// verifies submitted climbs would: game seconds per wall second, on one core (the game's own
/// program, held to one processor with taskset), start-up apart. Each climb runs whole and for one
/// frame, in alternating rounds; the one-frame run's time (process start, first scene, quit) is
/// taken off the whole one's. The climbs: the tower's par route from a fresh data folder to the
/// win screen, and a generated tower of 10,000 ledges with the cat jumping about its foot.
/// </summary>
internal static class ResimBench
{
    private const int Rounds = 5;
    private const int TowerLedges = 10_000;
    private const float FrameTime = 1f / 60f; // the game's headless frame
    private const int TowerFrames = 3600;
    private const double Target = 100;

    public static int Run(string[] args)
    {
        var here = AppContext.BaseDirectory;
        var game = Path.Combine(here, "pounce");
        var route = Path.Combine(here, "par-route.jsonl");
        if (!File.Exists(game) || !File.Exists(route))
        {
            Console.Error.WriteLine("resim needs the game's program and the par route beside the benchmark (dotnet build the bench first)");
            return 2;
        }
        var rounds = args.Contains("--quick") ? 3 : Rounds;
        var cpu = OneCore();
        var folder = Directory.CreateTempSubdirectory("pounce-resim-").FullName;
        try
        {
            var tower = TowerGenerator.Write(TowerLedges, Path.Combine(folder, "Tower.json"));
            var jumps = Path.Combine(folder, "jumps.jsonl");
            File.WriteAllText(jumps, JumpScript(TowerFrames));
            var routeFrames = GameRunner.HeadlessFrames(InputScript.Parse(File.ReadAllText(route), route));
            var climbs = new (string Name, string[] Args, int Frames)[]
            {
                ("par route, bootstrap to the win screen", ["--input", route], routeFrames),
                ($"generated tower of {TowerLedges}, cat jumping", ["--scene", tower, "--input", jumps, "--frames", TowerFrames.ToString(CultureInfo.InvariantCulture)], TowerFrames),
            };
            var whole = climbs.Select(_ => new List<double>()).ToArray();
            var start = climbs.Select(_ => new List<double>()).ToArray();
            for (var r = 0; r < rounds; r++)
            {
                for (var k = 0; k < climbs.Length; k++)
                {
                    whole[k].Add(Play(game, cpu, folder, climbs[k].Args));
                    start[k].Add(Play(game, cpu, folder, [.. OneFrame(climbs[k].Args)]));
                }
            }
            Console.WriteLine($".NET {Environment.Version}; the game headless on one core (cpu {cpu}), {rounds} rounds, medians");
            Console.WriteLine("Re-simulation, start-up apart (a one-frame run's time taken off):");
            var speeds = new double[climbs.Length];
            for (var k = 0; k < climbs.Length; k++)
            {
                var w = BenchFigures.Median(whole[k]);
                var s = BenchFigures.Median(start[k]);
                var gameSeconds = climbs[k].Frames * FrameTime;
                speeds[k] = gameSeconds / Math.Max(w - s, 1e-3);
                Console.WriteLine($"  {climbs[k].Name,-44} {gameSeconds,6:F1} game s in {w,6:F2} s ({s:F2} s of it start-up): {speeds[k],6:F0} game s per wall s");
            }
            // What a climb's replay weighs: the par route's, kept by its win.
            var kept = Path.Combine(folder, "kept");
            Play(game, cpu, folder, ["--input", route], keep: kept);
            var replay = Directory.GetFiles(Path.Combine(kept, "replays"), "climb-*.replay").Single();
            var bytes = new FileInfo(replay).Length;
            var perMinute = bytes / (routeFrames * FrameTime / 60);
            Console.WriteLine($"Replay of the par route: {bytes} bytes for {routeFrames * FrameTime:F1} game s ({perMinute / 1024:F1} KB per minute of play; half an hour about {perMinute * 30 / 1024:F0} KB)");
            Console.WriteLine("Targets:");
            for (var k = 0; k < climbs.Length; k++)
                Console.WriteLine($"  {climbs[k].Name,-44} {speeds[k],8:F0} x real time (target >= {Target:0}) {(speeds[k] >= Target ? "met" : "NOT MET")}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The same run stopped after its first frame.</summary>
    private static IEnumerable<string> OneFrame(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames") { i++; continue; }
            yield return args[i];
        }
        yield return "--frames";
        yield return "1";
    }

    /// <summary>A jump every one and a half seconds: press, pull down and aside, let go.</summary>
    private static string JumpScript(int frames)
    {
        var text = new StringBuilder();
        var side = 1;
        for (var f = 60; f + 2 < frames; f += 90)
        {
            text.Append(CultureInfo.InvariantCulture, $$"""{"frame": {{f}}, "press": [270, 480]}""").Append('\n');
            text.Append(CultureInfo.InvariantCulture, $$"""{"frame": {{f + 1}}, "move": [{{270 + side * 40}}, 570]}""").Append('\n');
            text.Append(CultureInfo.InvariantCulture, $$"""{"frame": {{f + 2}}, "release": [{{270 + side * 40}}, 570]}""").Append('\n');
            side = -side;
        }
        return text.ToString();
    }

    /// <summary>The last processor this process may use: the runs are held to it alone.</summary>
    private static int OneCore()
    {
        var cores = Environment.ProcessorCount;
        return Math.Max(0, cores - 1);
    }

    /// <summary>Wall time of one headless run of the game from a fresh data folder, held to one processor.</summary>
    /// <summary>One headless run of the game on one core; its wall time. Its data folder goes with it, unless it is <paramref name="keep"/>.</summary>
    private static double Play(string game, int cpu, string folder, string[] args, string? keep = null)
    {
        var data = keep ?? Path.Combine(folder, "data-" + Guid.NewGuid().ToString("N"));
        var pinned = File.Exists("/usr/bin/taskset");
        var start = new ProcessStartInfo(pinned ? "/usr/bin/taskset" : game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (pinned)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cpu.ToString(CultureInfo.InvariantCulture));
            start.ArgumentList.Add(game);
        }
        foreach (var a in new[] { "--headless", "--data-dir", data }.Concat(args)) start.ArgumentList.Add(a);
        start.Environment.Remove("POUNCE_DATA_DIR");
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (keep == null)
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"the game failed ({p.ExitCode}): {error.Result}");
        return seconds;
    }

}
