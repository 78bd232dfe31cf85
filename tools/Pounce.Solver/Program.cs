/*
 * Runs in one of three modes picked by the options: serving trials to a parent process, replaying
 * one input script, or solving a tower. Solving settles the cat in a throwaway world to learn its
 * start, then searches and measures jumps through a pool of worker processes. The route found is
 * made again in this process, written as a script, and checked by starting this same program in
 * replay mode and, where it can be used, the game program. The two processes meet in one printed
 * line, "replay: " plus the end state as text, so that wording is shared between writer and
 * reader.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pounce.Game;
using Pounce.Game.Flow;
using Pounce.Host.Input;
using Pounce.Host.Scenes;

namespace Pounce.Solver;

/// <summary>
/// pounce-solve: proves a tower climbable. Searches the resting places of the cat from the start,
/// writes the route it finds as an input script (the par route) and replays it from a fresh start.
/// </summary>
public static class Program
{
    public const string Usage = """
        usage: pounce-solve [--scene NAME] [--scenes FOLDER] [--workers N] [--out DIR] [--rounds N] [--budget SECONDS] [--pounce PATH-TO-pounce.dll] [--stack N]
               pounce-solve --replay SCRIPT [--scene NAME] [--scenes FOLDER]

        Searches the resting places of the cat from the start to the End with one worker process a
        core, and writes to DIR: report.txt (the figures), par-route.jsonl (the route as an input
        script) and tower.png (the tower with its zones, resting places and route). The game's own
        tower is searched as a launch of the game, from the bootstrap scene: its script holds the
        new player's clicks into the game, the jumps, and ends on the win screen; it is checked in a
        separate process and with `pounce --headless` itself (found next to this tool once
        src/Pounce.Desktop is built, or given with --pounce). A place where a sticky pad holds the cat
        counts as a resting place; from it, waiting for the hold to let go is tried besides the jumps.
        A jump that leaves the cat neither at rest nor standing is a stuck place. The report gives the
        tolerance of every jump of the shortest route and of the most forgiving route (written as
        forgiving-route.jsonl): the drag error in pixels, in x and y, both signs, that still rests there.
        The exit is 0 only when the tower is proven: the End reachable, no traps, no stuck places, the route replayed.

        To make the tower's committed figures, route and picture again (the par route test in
        tests/Pounce.Solver.Tests replays that route), from the repository's root:
            dotnet build -c Release src/Pounce.Desktop
            dotnet run -c Release --project tools/Pounce.Solver -- --scene ZerezErezu --out tools/Pounce.Solver/ZerezErezu

        --stack N searches a tower of N copies of the game's, stacked (a measure of how the search
        copes with height); --replay replays a script the way the search made it and says where it ends.
        """;

    /// <summary>
    /// Returns 2 with the usage on an option it does not know, otherwise the worker's own code, or
    /// 0 and 1 for whether a replay touched the End or a solve was proven.
    /// </summary>
    public static int Main(string[] args)
    {
        // The progress lines use plain string interpolation, which follows the current culture;
        // without this a machine with decimal commas would print 1,50 for 1.50.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var o = Options.Parse(args);
        if (o == null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Must come before the scene source is made, because it replaces both the folder and the
        // scene given on the command line. The workers and replay processes get the same folder
        // later. The default 0, and 1, leave the tower as it is.
        if (o.Stack > 1)
        {
            o.ScenesFolder = StackedTower.Write(Path.GetFullPath(Path.Combine(o.Out, "stacked-scenes")), o.Stack);
            o.Scene = SceneManagement.TowerScene;
            Console.WriteLine($"a tower of {o.Stack} copies of the game's, one above the other: {o.ScenesFolder}");
        }
        var scenes = GameContent.CreateSceneSource(o.ScenesFolder);
        // A worker talks to its parent over standard input and output, so it turns off here, ahead
        // of the replay and solve modes and their printing.
        if (o.Worker) return TrialRunner.Serve(scenes, o.Scene, Console.In, Console.Out);
        if (o.Replay != null)
        {
            // WriteAndVerify runs this branch in a child process and compares the printed line
            // with its own text. Changing the prefix or the format on one side only makes the
            // replays differ.
            var r = Replay.Run(scenes, o.Scene, File.ReadAllText(o.Replay), o.Replay);
            Console.WriteLine("replay: " + r);
            return r.ReachedEnd ? 0 : 1;
        }
        return Solve(scenes, o);
    }

    /// <summary>
    /// Order matters here: the start is needed by the search, the search by the report, and the
    /// report's route by the figures, the script and the picture.
    /// </summary>
    private static int Solve(JsonSceneSource scenes, Options o)
    {
        var clock = Stopwatch.StartNew();
        Vector2 start;
        IReadOnlyList<ZoneMark> zones;
        bool hasEnd;
        bool fromBootstrap;
        // This world only supplies the start, the zones and the flags; the values are copied out
        // because it is disposed before the search begins.
        using (var world = ClimbWorld.Open(scenes, o.Scene))
        {
            fromBootstrap = world.FromBootstrap;
            var settled = world.Settle(ClimbWorld.SettleFrames);
            // The search takes this position as the place to start from, so a cat that is still
            // moving gives it nothing to build on.
            if (!settled.Rested) throw new InvalidOperationException("the cat does not come to rest at the start");
            start = settled.Position;
            zones = world.Zones;
            hasEnd = world.HasEnd;
        }
        Console.WriteLine($"scene {o.Scene}: the cat rests at ({start.X:0.00}, {start.Y:0.00}); {zones.Count} zones; {(hasEnd ? "an End area" : "no End area")}");
        // The division is between integers, so the time is cut to whole seconds: 630 frames would
        // print as 10 s.
        Console.WriteLine($"grid: {Search.Angles.Length} directions x {Search.Strengths.Length} strengths, {TrialRunner.JumpFrames / 60} s a jump at most; "
            + "every search step replays its route from a fresh start" + (fromBootstrap ? " (a launch from the bootstrap: the menus, start, then the jumps)" : ""));

        SearchResult found;
        int workers;
        Report report;
        var forgiving = new List<ForgivingRoute.Step>();
        var figures = new List<RouteFigures>();
        int candidates;
        TimeSpan searchTime;
        // Whatever runs trials has to stay inside this block, since RunAll belongs to the pool and
        // the pool is disposed at its end.
        using (var pool = new WorkerPool(o.Workers, o.Scene, o.ScenesFolder))
        {
            workers = pool.Count;
            found = Search.Run(pool.RunAll, start, zones, o.Rounds, TimeSpan.FromSeconds(o.BudgetSeconds), Console.WriteLine);
            // Read before the tolerances are measured, so the report can tell the search's time
            // from the whole run's.
            searchTime = clock.Elapsed;
            // Find gives null when no candidate route reaches the End; an empty list stands for
            // that below.
            report = Report.Build(found, zones, hasEnd);
            // How forgiving the climb is: the candidate jumps measured, the most forgiving route
            // found among them, then both routes measured jump by jump on themselves.
            forgiving = ForgivingRoute.Find(found, pool.RunAll, out candidates) ?? new List<ForgivingRoute.Step>();
            Console.WriteLine($"tolerance: {candidates} candidate jumps measured; the most forgiving route has {forgiving.Count} jumps ({clock.Elapsed.TotalSeconds:0.0} s)");
            // The shortest route is added first and the forgiving one second, if there is one. The
            // code below counts on that order when it reads figures[1].
            figures.Add(RouteFigures.Measure("shortest route (the par route)", report.Route, start, zones, pool.RunAll));
            if (forgiving.Count > 0) figures.Add(RouteFigures.Measure("most forgiving route", forgiving.Select(f => f.Drag).ToArray(), start, zones, pool.RunAll));
        }
        // These could not be given to Build, as the figures are measured on the route the report
        // itself picked. They are set before the report is printed.
        report.Figures = figures;
        report.Candidates = candidates;
        report.Command = o.Command;
        // The folder has to exist before WriteAndVerify writes the script into it.
        Directory.CreateDirectory(o.Out);
        var routeFile = Path.Combine(o.Out, "par-route.jsonl");
        var verified = Replay.WriteAndVerify(scenes, o.Scene, report.Route, routeFile, o.ScenesFolder, o.Pounce ?? Replay.FindPounce(), out var replayed, out var stops, out var path);
        if (figures.Count > 1)
        {
            var forgivingFile = Path.Combine(o.Out, "forgiving-route.jsonl");
            // The verdict on this route is stored in the report on its own and does not change
            // verified, which speaks for the par route.
            report.ForgivingReplays = Replay.WriteAndVerify(scenes, o.Scene, figures[1].Jumps.Select(j => j.Drag).ToArray(), forgivingFile, o.ScenesFolder, o.Pounce ?? Replay.FindPounce(), out _, out _, out _);
        }
        var picture = Path.Combine(o.Out, "tower.png");
        // The worlds used so far are disposed, so the tower is opened and settled again to be
        // drawn, with the stops and path recorded while the par route was made.
        using (var world = ClimbWorld.Open(scenes, o.Scene))
        {
            world.Settle(ClimbWorld.SettleFrames);
            TowerPicture.Write(picture, world, found.Places, report.Traps.ToHashSet(), report.DeadEnds.ToHashSet(), stops, path);
        }
        Console.WriteLine($"tower picture: {Path.GetFullPath(picture)}");
        report.Print(Console.Out, found, replayed, verified, routeFile, searchTime, clock.Elapsed, workers);
        File.WriteAllText(Path.Combine(o.Out, "report.txt"), report.Text(found, replayed, verified, routeFile, searchTime, clock.Elapsed, workers));
        // The route and the picture are written either way; the exit says whether the tower is proven.
        return report.Proven(verified) ? 0 : 1;
    }

    /// <summary>
    /// The settings of one run, with the defaults used for options left out. Main overwrites the
    /// scene and folder when a stack is asked for.
    /// </summary>
    private sealed class Options
    {
        public bool Worker;
        public string Scene = "ZerezErezu";
        /// <summary>
        /// Null means the game's own scenes. It also decides whether a launch from the bootstrap
        /// can be checked with the game program.
        /// </summary>
        public string? ScenesFolder;
        public string? Replay;
        public int Workers = Environment.ProcessorCount;
        public string Out = "solve-out";
        public int Rounds = 60;
        public double BudgetSeconds = 600;
        /// <summary>
        /// When null, FindPounce looks for a build in the source tree.
        /// </summary>
        public string? Pounce;
        public int Stack;

        /// <summary>The command as given, to name in the report.</summary>
        public string Command = "";

        /// <summary>
        /// Gives null on an unknown option, while a missing value or a malformed number throws. An
        /// option given twice keeps its last value.
        /// </summary>
        public static Options? Parse(string[] args)
        {
            // An argument made only of letters, digits and a few plain signs is kept bare; others
            // are put in single quotes for a shell. So my dir becomes 'my dir', and it's becomes
            // 'it'\''s'. The length test is needed because All is true for an empty argument,
            // which must show as ''.
            var o = new Options
            {
                Command = "dotnet run -c Release --project tools/Pounce.Solver --"
                    + string.Concat(args.Select(a => " " + (a.Length > 0 && a.All(c => char.IsLetterOrDigit(c) || "-_./=:".Contains(c)) ? a : "'" + a.Replace("'", "'\\''") + "'"))),
            };
            for (var i = 0; i < args.Length; i++)
            {
                // Moves i onto the value so the loop does not read it as an option: with --rounds
                // 5 at the front, i goes from 0 to 1 and the loop goes on at 2. At the end of the
                // list i stays put, so the message names the option.
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--worker": o.Worker = true; break;
                    case "--scene": o.Scene = Value(); break;
                    case "--scenes": o.ScenesFolder = Value(); break;
                    case "--replay": o.Replay = Value(); break;
                    // Zero or a negative number becomes one worker.
                    case "--workers": o.Workers = Math.Max(1, int.Parse(Value(), CultureInfo.InvariantCulture)); break;
                    case "--out": o.Out = Value(); break;
                    case "--rounds": o.Rounds = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--budget": o.BudgetSeconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--pounce": o.Pounce = Path.GetFullPath(Value()); break;
                    case "--stack": o.Stack = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    default: return null;
                }
            }
            return o;
        }
    }
}

/// <summary>How a replay of a route script ended.</summary>
public readonly record struct ReplayEnd(Vector2 Position, bool Rested, bool ReachedEnd, long Frame, bool WinScreen, string? WinText)
{
    /// <summary>The climb is over: the End reached and, where the scene has one, the win screen up.</summary>
    public bool Won(bool hasWinScreen) => ReachedEnd && (hasWinScreen ? WinScreen : Rested);

    /// <summary>
    /// This text is also the measure of equality between two processes. Positions count to two
    /// decimals, so 1.231 and 1.234 match, while the frame, the flags and the win text must be the
    /// same. It is invariant, so both sides print alike whatever their culture.
    /// </summary>
    public override string ToString() => FormattableString.Invariant(
        $"the cat {(Rested ? "rests" : "is still moving")} at ({Position.X:0.00}, {Position.Y:0.00}) at frame {Frame}, {(ReachedEnd ? "the End reached" : "the End not reached")}, ")
        + (WinScreen ? $"the win screen shows ({WinText})" : "no win screen");
}

/// <summary>Replays an input script the way `pounce --headless --input` does, from a fresh data folder.</summary>
public static class Replay
{
    /// <summary>
    /// The pointer setting recorded in the script is used to open the world, and the End counts
    /// once touched in a stepped frame, even if the cat leaves it again.
    /// </summary>
    public static ReplayEnd Run(ISceneSource scenes, string scene, string scriptText, string sourceName)
    {
        var script = InputScript.Parse(scriptText, sourceName);
        using var world = ClimbWorld.Open(scenes, scene, script.Pointer);
        var end = false;
        // A cap for a cat that does not settle: with a last script frame of 100 and 600 jump
        // frames, the loop gives up at frame 701.
        var last = script.LastFrame + 1 + TrialRunner.JumpFrames;
        // The script's last line is where its maker stopped (the win screen up, or the last landing):
        // the replay runs as far, and on only if the cat is not yet at rest there.
        while (world.Frame < last)
        {
            if (world.Frame >= script.LastFrame && (world.IsResting || world.WinScreenShown)) break;
            world.Step();
            end |= world.EndTouched;
        }
        return new ReplayEnd(world.CatPosition, world.IsResting, end, world.Frame, world.WinScreenShown, world.WinScreenText);
    }

    /// <summary>
    /// Makes the route once more in a fresh world to write its script (from the bootstrap, through
    /// the new player's clicks, the climb and the End to the win screen), then replays that script
    /// in a separate process from a fresh data folder, and with the game program itself where it is
    /// built: the route counts only if every replay ends where the route did, as the route did.
    /// </summary>
    public static bool WriteAndVerify(ISceneSource scenes, string scene, Drag[] route, string file, string? scenesFolder, string? pounce, out ReplayEnd made, out List<Vector2> stops, out List<Vector2> path)
    {
        stops = new List<Vector2>();
        path = new List<Vector2>();
        bool hasWinScreen;
        using (var world = ClimbWorld.Open(scenes, scene))
        {
            hasWinScreen = world.HasWinScreen;
            var landing = world.Settle(ClimbWorld.SettleFrames);
            stops.Add(landing.Position);
            // Set after settling, so the path starts with the first jump and leaves out the cat's
            // drop to its start.
            world.Trace = path;
            var end = false;
            foreach (var d in route)
            {
                landing = world.Jump(d, TrialRunner.JumpFrames);
                stops.Add(landing.Position);
                end |= landing.ReachedEnd;
                // The next drag was found from a resting place, so the rest of the route means
                // nothing once a jump fails to land. The stops then end with that last position.
                if (!landing.Rested) break;
            }
            if (end && landing.Rested && hasWinScreen) world.RunToWinScreen(TrialRunner.JumpFrames);
            // Comes after the wait for the win screen and before the script is read, so the
            // written script covers that wait and a replay knows how far to run.
            world.MarkEndOfScript();
            File.WriteAllLines(file, world.Script);
            made = new ReplayEnd(world.CatPosition, world.IsResting, end, world.Frame, world.WinScreenShown, world.WinScreenText);
        }
        Console.WriteLine($"route made: {made}");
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
        // Reading to the end before waiting keeps the child from blocking on a full pipe.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Console.Write(output);
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("replay:", StringComparison.Ordinal));
        var made2 = made;
        // Needs a matching line and a route that ended at rest or on the win screen. The trim
        // drops the carriage return left by splitting on line feeds. It says that the replay
        // agrees, not that the End was reached: a route that rests short of it can hold too.
        var held = line != null && (made.Rested || made.WinScreen) && line.Trim() == "replay: " + made;
        if (!held) Console.WriteLine("the replay in a separate process DIFFERS from the route as made");
        var fromBootstrap = ClimbWorld.StartsFromBootstrap(scenes, scene);
        // The game launches into its own scenes only: a launch of a tower from another folder is checked by the replay above alone.
        if (pounce != null && fromBootstrap && scenesFolder != null) Console.WriteLine("pounce --headless replay: skipped, the game launches into its own scenes only");
        else if (pounce != null) held &= PounceAgrees(pounce, scene, fromBootstrap, scenesFolder, file, made2, hasWinScreen);
        // Without a game program, or with its check skipped, the separate replay decides alone.
        // Otherwise both must agree, and the game is run even after a failed replay, so both
        // outcomes are printed.
        return held;
    }

    /// <summary>The game program itself, built next to this one in the source tree, or null.</summary>
    public static string? FindPounce()
    {
        // Climbs from this program's folder to the root of the drive, trying Release before Debug
        // at each level, so the nearest build wins.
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
    /// the route took (from the bootstrap, as a launch does, when the route was made so) and reads
    /// the cat's place and the win screen from its dump.
    /// </summary>
    private static bool PounceAgrees(string pounce, string scene, bool fromBootstrap, string? scenesFolder, string file, ReplayEnd made, bool hasWinScreen)
    {
        // A new name for each run keeps saved data of earlier runs from changing how the game
        // starts.
        var data = Path.Combine(Path.GetTempPath(), "pounce-par-" + Guid.NewGuid().ToString("N"));
        var dump = Path.Combine(data, "dump.json");
        try
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(pounce);
            start.ArgumentList.Add("--headless");
            // Without a scene the game launches as a player would see it; naming one would skip
            // the menus whose clicks the script holds.
            if (!fromBootstrap)
            {
                start.ArgumentList.Add("--scene");
                start.ArgumentList.Add(scenesFolder != null ? Path.Combine(scenesFolder, scene + ".json") : scene);
            }
            // Stopping at the frame where the route ended lets both positions be compared at the
            // same moment.
            foreach (var a in new[] { "--input", Path.GetFullPath(file), "--data-dir", data, "--dump", dump, "--frames", made.Frame.ToString(CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.StandardOutput.ReadToEnd();
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            var seen = ParRoute.ReadDump(File.ReadAllText(dump));
            // Allows a small gap: 0.01 units apart agrees, 0.03 does not. The win screen is
            // compared only in scenes that have one.
            var agrees = Vector2.Distance(seen.Cat, made.Position) < 0.02f && (!hasWinScreen || seen.Won == made.WinScreen);
            Console.WriteLine($"pounce --headless replay{(fromBootstrap ? " from the bootstrap" : "")} ({pounce}): exit {p.ExitCode}, the cat at ({seen.Cat.X:0.00}, {seen.Cat.Y:0.00}) at frame {made.Frame}, "
                + $"{(seen.Won ? "the win screen shows" : "no win screen")}: {(agrees ? "agrees" : "DIFFERS")}");
            if (p.ExitCode != 0) Console.WriteLine(error);
            return p.ExitCode == 0 && agrees;
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // A missing or unreadable dump, or a dotnet that cannot be started, counts as a failed
            // check instead of ending the run, so the report is still written.
            Console.WriteLine($"pounce --headless replay ({pounce}) failed: {e.Message}");
            return false;
        }
        finally
        {
            // The folder may be missing if the game failed early, and a delete that fails with an
            // IO error leaves the verdict as it was.
            try { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
