using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pounce.Game;
using Pounce.Host;
using Pounce.Host.Scenes;

namespace Pounce.Bench;

/// <summary>
/// <c>load [scenes|frames|cold]</c>: how long a tower scene takes to load against its size (warm,
/// and cold with its quit: see <see cref="ColdLoadBench"/>), and what objects that are loaded but
/// switched off cost per frame.
///
/// Loads are timed from the file to live objects (read, parse, bind, bring to life) on a fresh
/// host each round, and the building alone (read, parse, bind) beside them; the reference in the same run is parsing the same text with no binding at all,
/// so the ratio says what the scene reader adds on top of reading JSON. The frame figure runs the
/// practice scene and the practice scene with switched-off ledges side by side, in alternating
/// rounds.
/// </summary>
internal static class LoadBench
{
    private static readonly (int Ledges, int Rounds, double TargetSeconds)[] Sizes =
    {
        (1000, 9, 0.1),
        (10_000, 5, double.NaN),
        (30_000, 5, 0.8),
    };

    private const int InactiveLedges = 1000;

    public static int Run(string[] args)
    {
        var folder = Directory.CreateTempSubdirectory("pounce-load-bench-").FullName;
        try
        {
            var names = new List<string> { "Practice" };
            File.Copy(TowerGenerator.PracticeScenePath, Path.Combine(folder, "Practice.json"));
            foreach (var size in Sizes)
            {
                names.Add(TowerName(size.Ledges));
                TowerGenerator.Write(size.Ledges, Path.Combine(folder, TowerName(size.Ledges) + ".json"));
            }
            names.Add("Idle");
            TowerGenerator.Write(InactiveLedges, Path.Combine(folder, "Idle.json"), active: false);
            File.WriteAllText(Path.Combine(folder, "build.json"), JsonSerializer.Serialize(names));
            var source = GameContent.CreateSceneSource(folder);

            Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} cores");
            Console.WriteLine();
            // "load frames" runs only the frame figure, "load scenes" only the warm load times,
            // "load cold" only the loads and quits in fresh processes (what a launch pays).
            if (args is not ["frames"]) Loads(source, folder);
            if (args is [])
            {
                Console.WriteLine();
                ColdLoadBench.Run([]);
                Console.WriteLine();
            }
            if (args is not ["scenes"]) Frames(source, folder);
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string TowerName(int ledges) => "Tower" + ledges.ToString(CultureInfo.InvariantCulture);

    private static void Loads(ISceneSource source, string folder)
    {
        // The very first load pays for compiling the reader and the lifecycle: shown on its own.
        var cold = Load(source, folder, TowerName(Sizes[0].Ledges), out var coldObjects);
        // Warm-up: every code path of the reader and the lifecycle compiled before anything counts.
        for (var i = 0; i < 3; i++) Load(source, folder, TowerName(Sizes[0].Ledges), out _);

        Console.WriteLine("Scene load, file to live objects (median of fresh hosts), against parsing the same text alone:");
        Console.WriteLine($"  {"objects",8} {"load",9} {"per object",11} {"of which built",15} {"parse",9} {"x parse",8}   target");
        var perObject = new List<double>();
        foreach (var (ledges, rounds, target) in Sizes)
        {
            var name = TowerName(ledges);
            var text = File.ReadAllText(Path.Combine(folder, name + ".json"));
            var loads = new double[rounds];
            var parses = new double[rounds];
            var builds = new double[rounds];
            var objects = 0;
            for (var r = 0; r < rounds; r++)
            {
                loads[r] = Load(source, folder, name, out objects);
                builds[r] = Build(source, folder, name);
                parses[r] = Parse(text);
            }
            var load = BenchFigures.Median(loads);
            var build = BenchFigures.Median(builds);
            var parse = BenchFigures.Median(parses);
            perObject.Add(load / objects);
            var verdict = double.IsNaN(target) ? "-" : $"< {target:0.0##} s: {(load < target ? "met" : "NOT MET")}";
            Console.WriteLine($"  {objects,8} {load,7:F3} s {load / objects * 1e6,8:F2} us {build,13:F3} s {parse,7:F3} s {load / parse,7:F1}x   {verdict}");
        }
        Console.WriteLine($"  first load in this process, {coldObjects} objects, code not yet compiled: {cold:F3} s");
        var growth = perObject[^1] / perObject[0];
        Console.WriteLine($"  per-object cost, largest against smallest: {growth:F2}x (linear is about 1; target < 1.5: {(growth < 1.5 ? "met" : "NOT MET")})");
    }

    private static double Load(ISceneSource source, string folder, string name, out int objects)
    {
        using var host = NewHost(source, folder);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var start = Stopwatch.GetTimestamp();
        host.Scenes.LoadNow(name);
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        objects = host.Objects.All.Count;
        return seconds;
    }

    /// <summary>Reading and building the objects alone, before any of them comes to life.</summary>
    private static double Build(ISceneSource source, string folder, string name)
    {
        using var host = NewHost(source, folder);
        var index = source.BuildList.ToList().IndexOf(name);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var start = Stopwatch.GetTimestamp();
        var prepared = source.Prepare(host, name, index);
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        GC.KeepAlive(prepared);
        return seconds;
    }

    private static double Parse(string text)
    {
        GC.Collect();
        var start = Stopwatch.GetTimestamp();
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        GC.KeepAlive(doc.RootElement.ValueKind);
        return seconds;
    }

    private static void Frames(ISceneSource source, string folder)
    {
        const int WarmUp = 600;
        const double WarmUpSeconds = 3;
        const int FramesPerRound = 3000;
        const int Rounds = 7;
        using var practice = NewHost(source, folder);
        practice.Scenes.LoadNow("Practice");
        using var idle = NewHost(source, folder);
        idle.Scenes.LoadNow("Idle");
        var hosts = new[] { practice, idle };
        // Warm-up by time as well as frames: on a busy machine the runtime takes seconds to finish
        // compiling the frame's code, and rounds run before that measure the compiler.
        var warmStart = Stopwatch.GetTimestamp();
        do foreach (var h in hosts) h.Step(WarmUp);
        while (Stopwatch.GetElapsedTime(warmStart).TotalSeconds < WarmUpSeconds);

        var times = new double[2][] { new double[Rounds], new double[Rounds] };
        var bytes = new double[2][] { new double[Rounds], new double[Rounds] };
        for (var r = 0; r < Rounds; r++)
        {
            for (var k = 0; k < hosts.Length; k++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                hosts[k].Step(FramesPerRound);
                times[k][r] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / FramesPerRound;
                bytes[k][r] = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)FramesPerRound;
            }
        }
        var baseline = BenchFigures.Median(times[0]);
        var withIdle = BenchFigures.Median(times[1]);
        var extra = withIdle - baseline;
        Console.WriteLine($"Frame bookkeeping: the practice scene against the same scene with {InactiveLedges} switched-off ledges ({Rounds} x {FramesPerRound} frames):");
        Console.WriteLine($"  practice scene           {baseline,8:F2} us/frame  {BenchFigures.Median(bytes[0]),7:F1} B/frame");
        Console.WriteLine($"  + {InactiveLedges} inactive objects    {withIdle,8:F2} us/frame  {BenchFigures.Median(bytes[1]),7:F1} B/frame  {withIdle / baseline,5:F2}x");
        Console.WriteLine($"  extra per frame {extra,6:F2} us (target about 0: within 5% of the practice frame: {(extra <= 0.05 * baseline ? "met" : "NOT MET")})");
    }

    private static GameHost NewHost(ISceneSource source, string folder)
    {
        var host = new GameHost(new HostOptions
        {
            DataFolder = Path.Combine(folder, "data"),
            LogToConsole = false,
            LogToFile = false,
            Scenes = source,
            AsyncSceneLoads = false,
        });
        GameContent.Connect(host);
        return host;
    }
}
