using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pounce.Game;
using Pounce.Host.Input;
using Pounce.Host.Scenes;

namespace Pounce.Solver;

/// <summary>
/// pounce-solve: proves a tower climbable. Searches the resting places of the cat from the start,
/// writes the route it finds as an input script (the par route) and replays it from a fresh start.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var o = Options.Parse(args);
        if (o == null)
        {
            Console.Error.WriteLine("usage: pounce-solve [--scene NAME] [--scenes FOLDER] [--workers N] [--out DIR] [--rounds N] [--budget SECONDS] [--pounce PATH-TO-pounce.dll]\n"
                + "       pounce-solve --replay SCRIPT [--scene NAME]");
            return 2;
        }
        var scenes = GameContent.CreateSceneSource(o.ScenesFolder);
        if (o.Worker) return TrialRunner.Serve(scenes, o.Scene, Console.In, Console.Out);
        if (o.Replay != null)
        {
            var r = Replay.Run(scenes, o.Scene, File.ReadAllText(o.Replay), o.Replay);
            Console.WriteLine($"replay: the cat rests at ({r.Position.X:0.00}, {r.Position.Y:0.00}) at frame {r.Frame}, {(r.ReachedEnd ? "the End reached" : "the End not reached")}");
            return r.ReachedEnd ? 0 : 1;
        }
        return Solve(scenes, o);
    }

    private static int Solve(JsonSceneSource scenes, Options o)
    {
        var clock = Stopwatch.StartNew();
        Vector2 start;
        IReadOnlyList<ZoneMark> zones;
        bool hasEnd;
        using (var world = new ClimbWorld(scenes, o.Scene))
        {
            var settled = world.Settle(10 * 60);
            if (!settled.Rested) throw new InvalidOperationException("the cat does not come to rest at the start");
            start = settled.Position;
            zones = world.Zones;
            hasEnd = world.HasEnd;
        }
        Console.WriteLine($"scene {o.Scene}: the cat rests at ({start.X:0.00}, {start.Y:0.00}); {zones.Count} zones; {(hasEnd ? "an End area" : "no End area")}");
        Console.WriteLine($"grid: {Search.Angles.Length} directions x {Search.Strengths.Length} strengths, {TrialRunner.JumpFrames / 60} s a jump at most; "
            + "every search step replays its route from a fresh start");

        SearchResult found;
        int workers;
        using (var pool = new WorkerPool(o.Workers, o.Scene, o.ScenesFolder))
        {
            workers = pool.Count;
            found = Search.Run(pool.RunAll, start, zones, o.Rounds, TimeSpan.FromSeconds(o.BudgetSeconds), Console.WriteLine);
        }
        var searchTime = clock.Elapsed;

        var report = Report.Build(found, zones, hasEnd);
        Directory.CreateDirectory(o.Out);
        var routeFile = Path.Combine(o.Out, "par-route.jsonl");
        var verified = Replay.WriteAndVerify(scenes, o.Scene, report.Route, routeFile, o.ScenesFolder, o.Pounce ?? Replay.FindPounce(), out var replayed, out var stops);
        var picture = Path.Combine(o.Out, "tower.png");
        using (var world = new ClimbWorld(scenes, o.Scene))
        {
            world.Settle(10 * 60);
            TowerPicture.Write(picture, world, found.Places, report.Traps.ToHashSet(), stops);
        }
        Console.WriteLine($"tower picture: {Path.GetFullPath(picture)}");
        report.Print(Console.Out, found, replayed, verified, routeFile, searchTime, clock.Elapsed, workers);
        File.WriteAllText(Path.Combine(o.Out, "report.txt"), report.Text(found, replayed, verified, routeFile, searchTime, clock.Elapsed, workers));
        return verified && (!hasEnd || report.EndReachable) ? 0 : 1;
    }

    private sealed class Options
    {
        public bool Worker;
        public string Scene = "ZerezErezu";
        public string? ScenesFolder;
        public string? Replay;
        public int Workers = Environment.ProcessorCount;
        public string Out = "solve-out";
        public int Rounds = 60;
        public double BudgetSeconds = 600;
        public string? Pounce;

        public static Options? Parse(string[] args)
        {
            var o = new Options();
            for (var i = 0; i < args.Length; i++)
            {
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--worker": o.Worker = true; break;
                    case "--scene": o.Scene = Value(); break;
                    case "--scenes": o.ScenesFolder = Value(); break;
                    case "--replay": o.Replay = Value(); break;
                    case "--workers": o.Workers = Math.Max(1, int.Parse(Value(), CultureInfo.InvariantCulture)); break;
                    case "--out": o.Out = Value(); break;
                    case "--rounds": o.Rounds = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--budget": o.BudgetSeconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--pounce": o.Pounce = Path.GetFullPath(Value()); break;
                    default: return null;
                }
            }
            return o;
        }
    }
}

/// <summary>Replays an input script the way `pounce --headless --input` does, from a fresh data folder.</summary>
public static class Replay
{
    public static Landing Run(ISceneSource scenes, string scene, string scriptText, string sourceName)
    {
        var script = InputScript.Parse(scriptText, sourceName);
        using var world = new ClimbWorld(scenes, scene);
        world.Host.Pointer.Source = script.Pointer;
        var end = false;
        var last = script.LastFrame + 1 + TrialRunner.JumpFrames;
        while (world.Frame < last)
        {
            world.Step();
            end |= world.EndTouched;
            if (world.Frame > script.LastFrame + 8 && world.IsResting) break;
        }
        var rested = world.IsResting;
        return new Landing(world.CatPosition, rested, end, world.Frame);
    }

    /// <summary>
    /// Makes the route once more in a fresh world to write its script, then replays that script in
    /// a separate process from a fresh data folder: the route counts only if the replay ends where the
    /// route did (and reaches the End when the route did).
    /// </summary>
    public static bool WriteAndVerify(ISceneSource scenes, string scene, Drag[] route, string file, string? scenesFolder, string? pounce, out Landing made, out List<Vector2> stops)
    {
        stops = new List<Vector2>();
        using (var world = new ClimbWorld(scenes, scene))
        {
            made = world.Settle(10 * 60);
            stops.Add(made.Position);
            var end = false;
            foreach (var d in route)
            {
                made = world.Jump(d, TrialRunner.JumpFrames);
                stops.Add(made.Position);
                end |= made.ReachedEnd;
                if (!made.Rested) break;
            }
            made = made with { ReachedEnd = end };
            world.MarkEndOfScript();
            File.WriteAllLines(file, world.Script);
        }
        var start = Self.Start();
        start.RedirectStandardOutput = true;
        start.ArgumentList.Add("--replay");
        start.ArgumentList.Add(file);
        start.ArgumentList.Add("--scene");
        start.ArgumentList.Add(scene);
        if (scenesFolder != null)
        {
            start.ArgumentList.Add("--scenes");
            start.ArgumentList.Add(scenesFolder);
        }
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Console.Write(output);
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("replay:", StringComparison.Ordinal));
        if (line == null) return false;
        var open = line.IndexOf('(');
        var close = line.IndexOf(')');
        var xy = line[(open + 1)..close].Split(',').Select(s => float.Parse(s.Trim(), CultureInfo.InvariantCulture)).ToArray();
        var replayedEnd = line.Contains("the End reached", StringComparison.Ordinal);
        var held = made.Rested && Vector2.Distance(new Vector2(xy[0], xy[1]), made.Position) < 0.02f && replayedEnd == made.ReachedEnd;
        if (pounce != null) held &= PounceAgrees(pounce, scene, file, made);
        return held;
    }

    /// <summary>The game program itself, built next to this one in the source tree, or null.</summary>
    public static string? FindPounce()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            foreach (var config in new[] { "Release", "Debug" })
            {
                var dll = Path.Combine(dir.FullName, "src", "Pounce.Desktop", "bin", config, "net10.0", "pounce.dll");
                if (File.Exists(dll)) return dll;
            }
        }
        return null;
    }

    /// <summary>
    /// Runs `pounce --headless --input` on the script from a fresh data folder for as many frames as
    /// the route took and reads the cat's place from its dump.
    /// </summary>
    private static bool PounceAgrees(string pounce, string scene, string file, Landing made)
    {
        var data = Path.Combine(Path.GetTempPath(), "pounce-par-" + Guid.NewGuid().ToString("N"));
        var dump = Path.Combine(data, "dump.json");
        try
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { pounce, "--headless", "--scene", scene, "--input", Path.GetFullPath(file), "--data-dir", data, "--dump", dump, "--frames", made.Frame.ToString(CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            using var doc = JsonDocument.Parse(File.ReadAllText(dump));
            var cat = doc.RootElement.GetProperty("objects").EnumerateArray().First(o => o.GetProperty("name").GetString() == "Player New");
            var pos = cat.GetProperty("position");
            var at = new Vector2(pos[0].GetSingle(), pos[1].GetSingle());
            var agrees = Vector2.Distance(at, made.Position) < 0.02f;
            Console.WriteLine($"pounce --headless replay ({pounce}): exit {p.ExitCode}, the cat at ({at.X:0.00}, {at.Y:0.00}) at frame {made.Frame}: {(agrees ? "agrees" : "DIFFERS")}");
            return p.ExitCode == 0 && agrees;
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Console.WriteLine($"pounce --headless replay ({pounce}) failed: {e.Message}");
            return false;
        }
        finally
        {
            try { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
