using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pounce.Game;
using Pounce.Host;

namespace Pounce.Bench;

/// <summary>
/// <c>load cold</c>: what a player waits for, as every real launch is: a fresh process each time.
/// Each round starts this program anew to load a tower (nothing compiled before it, no warm-up),
/// run one frame and quit, timing the three apart; then the game itself, headless, for one frame
/// on the same tower (the build players run, see <see cref="PlayersBuild"/>), timed from the
/// process start to its exit. Sizes alternate round by round, so
/// a machine that slows for a while slows them all alike, and the medians are compared with the
/// smallest tower's, measured in the same run.
/// </summary>
internal static class ColdLoadBench
{
    private static readonly int[] Sizes = { 1000, 10_000, 30_000 };
    private const int Rounds = 5;

    public static int Run(string[] args)
    {
        if (args is ["once", var folder, var name]) return Once(folder, name);
        var here = AppContext.BaseDirectory;
        var bench = Path.Combine(here, "Pounce.Bench");
        if (!File.Exists(bench) || PlayersBuild.Find() is not { } players)
        {
            Console.Error.WriteLine("load cold needs the benchmark's and the game's programs side by side (dotnet build the bench first)");
            return 2;
        }
        var game = players.Program;
        var rounds = args.Contains("--quick") ? 3 : Rounds;
        var scenes = Directory.CreateTempSubdirectory("pounce-cold-").FullName;
        try
        {
            var names = new List<string>();
            foreach (var n in Sizes)
            {
                names.Add(Name(n));
                TowerGenerator.Write(n, Path.Combine(scenes, Name(n) + ".json"));
            }
            File.WriteAllText(Path.Combine(scenes, "build.json"), JsonSerializer.Serialize(names));

            var phases = Sizes.Select(_ => new List<Phases>()).ToArray();
            var starts = Sizes.Select(_ => new List<double>()).ToArray();
            for (var r = 0; r < rounds; r++)
            {
                for (var k = 0; k < Sizes.Length; k++)
                {
                    phases[k].Add(RunOnce(bench, scenes, Name(Sizes[k])));
                    starts[k].Add(HeadlessStart(game, Path.Combine(scenes, Name(Sizes[k]) + ".json")));
                }
            }

            Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} cores; {rounds} fresh processes per size, medians");
            Console.WriteLine($"The headless runs start {players.Description}");
            Console.WriteLine("Cold load, one frame and quit of a tower (each in a process of its own; seconds):");
            Console.WriteLine($"  {"ledges",8} {"load",8} {"frame",8} {"quit",8} {"quit/load",10} {"headless 1-frame run",22} {"x 1000's",9}");
            var med = phases.Select(p => new Phases(
                BenchFigures.Median(p.Select(x => x.Load)), BenchFigures.Median(p.Select(x => x.Frame)), BenchFigures.Median(p.Select(x => x.Quit)),
                BenchFigures.Median(p.Select(x => x.Allocated)))).ToArray();
            var startMed = starts.Select(s => BenchFigures.Median(s)).ToArray();
            for (var k = 0; k < Sizes.Length; k++)
                Console.WriteLine($"  {Sizes[k],8} {med[k].Load,8:F3} {med[k].Frame,8:F3} {med[k].Quit,8:F3} {med[k].Quit / med[k].Load,10:F2} {startMed[k],20:F3} s {startMed[k] / startMed[0],8:F1}x");
            // Garbage included: most of it dies with the load, but a long load carries some into
            // the oldest generation, where it holds the process's memory up.
            Console.WriteLine($"Managed memory the load makes per further ledge (the 30,000 tower against the 1000 one): {(med[2].Allocated - med[0].Allocated) / 29_000:F0} B");
            Console.WriteLine("Targets:");
            BenchFigures.Target("cold load of the 30,000 tower", med[2].Load, 0.8, "s", whatWidth: 56, unitWidth: 8);
            for (var k = 0; k < Sizes.Length; k++) BenchFigures.Target($"quit of the {Sizes[k]} tower against its load", med[k].Quit / med[k].Load, 1.0, "x load", whatWidth: 56, unitWidth: 8);
            // Against the 10,000 tower: the 1000 one is mostly the process's fixed costs.
            BenchFigures.Target("load per ledge, 30,000 against 10,000 (linear is 1)", med[2].Load / 3 / med[1].Load, 1.2, "x", whatWidth: 56, unitWidth: 8);
            BenchFigures.Target("quit per ledge, 30,000 against 10,000 (linear is 1)", med[2].Quit / 3 / Math.Max(med[1].Quit, 1e-4), 1.2, "x", whatWidth: 56, unitWidth: 8);
            BenchFigures.Target("headless 1-frame run, 10,000 against 1000", startMed[1] / startMed[0], 10, "x", whatWidth: 56, unitWidth: 8);
            BenchFigures.Target("headless 1-frame run, 30,000 against 1000", startMed[2] / startMed[0], 30, "x", whatWidth: 56, unitWidth: 8);
            return 0;
        }
        finally
        {
            try { Directory.Delete(scenes, recursive: true); } catch (IOException) { }
        }
    }

    private static string Name(int ledges) => "Tower" + ledges.ToString(CultureInfo.InvariantCulture);

    private readonly record struct Phases(double Load, double Frame, double Quit, double Allocated);

    private static Phases RunOnce(string bench, string scenes, string name)
    {
        var start = new ProcessStartInfo(bench) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "load", "cold", "once", scenes, name }) start.ArgumentList.Add(a);
        GameRuntime.Apply(start);
        using var p = Process.Start(start)!;
        var line = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        var parts = line.Split(' ');
        if (p.ExitCode != 0 || parts.Length != 4) throw new InvalidOperationException($"the cold load of {name} failed: {line}");
        double At(int i) => double.Parse(parts[i], CultureInfo.InvariantCulture);
        return new Phases(At(0), At(1), At(2), At(3));
    }

    /// <summary>The game as a player starts it, headless: process start to exit, one frame on the tower.</summary>
    private static double HeadlessStart(string game, string scene)
    {
        var data = Directory.CreateTempSubdirectory("pounce-cold-data-").FullName;
        try
        {
            var start = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--headless", "--frames", "1", "--scene", scene, "--data-dir", data }) start.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(start)!;
            var error = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var seconds = clock.Elapsed.TotalSeconds;
            if (p.ExitCode != 0) throw new InvalidOperationException($"the game failed on {scene}: {error.Result}");
            return seconds;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>In the fresh process: load, one frame, quit; prints the three times in seconds.</summary>
    private static int Once(string folder, string name)
    {
        var data = Directory.CreateTempSubdirectory("pounce-cold-data-").FullName;
        try
        {
            var clock = Stopwatch.StartNew();
            var host = new GameHost(new HostOptions
            {
                DataFolder = data,
                LogToConsole = false,
                LogToFile = false,
                Scenes = GameContent.CreateSceneSource(folder),
                AsyncSceneLoads = false,
            });
            GameContent.Connect(host);
            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            host.Scenes.LoadNow(name);
            var load = clock.Elapsed.TotalSeconds;
            allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
            host.Frame(1f / 60f);
            var frame = clock.Elapsed.TotalSeconds - load;
            host.Quit();
            var quit = clock.Elapsed.TotalSeconds - load - frame;
            host.Dispose();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{load:F4} {frame:F4} {quit:F4} {allocated}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
