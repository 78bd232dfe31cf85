using System.Diagnostics;
using System.Numerics;

using Pounce.Desktop.Rendering;
using Pounce.Game;
using Pounce.Game.Level;
using Pounce.Host;
using Pounce.Host.Rendering;

using Raylib_cs;

using Color = Raylib_cs.Color;

namespace Pounce.Bench;

/// <summary>
/// Window mode: what whole drawn frames (host frame, drawing, buffer swap) of the practice scene
/// and of generated towers cost against a small reference program (600 moving rectangles and a
/// line of text) in the same window and the same process run, rounds alternating between them,
/// vsync and pacing off. A frame's cost is the CPU time of every thread of the process (a software
/// renderer fills on many threads; a sound device runs one of its own), at the game's own window
/// size, with a sound device open as players have one (see <see cref="SoundDevice"/>). Then it
/// starts the game as its own process for one frame, and for a while on towers of every size,
/// beside the reference alone: CPU, wall time and memory of the whole process.
/// The towers are the scene generator's: the practice scene with 1000 or 10,000 more ledges
/// beside it, the cat at its foot or stood on a ledge halfway up the generated block.
/// Run it under a virtual screen: xvfb-run -a -s '-screen 0 1280x1200x24' dotnet run -c Release --project bench/Pounce.Bench -- window
/// </summary>
internal static partial class WindowBench
{
    private const int Width = 540;
    private const int Height = 960;
    private const int WarmUp = 200;
    private const int FramesPerRound = 40;
    private const int Rounds = 41;
    private const float Dt = 1f / 60f;
    private const string ReferenceTitle = "Pounce reference";

    public static int Run(string[] args)
    {
        if (args is ["reference-start"]) return ReferenceStart();
        if (args is ["sound", ..]) return SoundBench.Run(args[1..]);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window mode needs a display: run it under xvfb-run -a -s '-screen 0 1280x1200x24'");
            return 2;
        }
        if (SoundDevice.RunUnderNullDeviceIfNeeded(args) is { } code0) return code0;
        var quick = args.Contains("--quick");
        Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} cores, window {Width}x{Height}, vsync off, no frame cap; times are CPU time of all threads");
        // --frames-only or --start-only run one half; --quick takes fewer rounds.
        // --shots <folder> saves a picture of each contender after the warm-up, to look at.
        var shotsAt = Array.IndexOf(args, "--shots");
        var shots = shotsAt >= 0 && shotsAt + 1 < args.Length ? Path.GetFullPath(args[shotsAt + 1]) : null;
        if (Array.IndexOf(args, "--look") is var look and >= 0 && look + 1 < args.Length)
        {
            Look(args[look + 1], args.Skip(look + 2));
            return 0;
        }
        // --zones-only runs the real tower's per-zone rows alone.
        if (args.Contains("--zones-only"))
        {
            ZoneFrameRows(quick, shots, args);
            return 0;
        }
        var code = args.Contains("--start-only") ? 0 : Frames(quick, shots, args);
        Console.WriteLine();
        if (!args.Contains("--start-only") && !args.Contains("--profile")) ZoneFrameRows(quick, shots, args);
        if (!args.Contains("--frames-only") && !args.Contains("--profile")) StartUp(quick ? 3 : 7);
        return code;
    }

    // ---- drawn frames ----------------------------------------------------------------------

    /// <summary>
    /// --profile "name" [--seconds N] plays that contender for ten seconds (or N), in rounds
    /// alternating with the reference's, for a profiler to watch (perf record with
    /// DOTNET_PerfMapEnabled=1) or a quick look at one change, and prints the ratio.
    /// </summary>
    private static bool Profile(string[] args, List<Contender> contenders)
    {
        var at = Array.IndexOf(args, "--profile");
        if (at < 0 || at + 1 >= args.Length) return false;
        var c = contenders.Find(x => x.Name == args[at + 1]) ?? throw new ArgumentException($"no contender named \"{args[at + 1]}\"");
        var seconds = 10.0;
        if (Array.IndexOf(args, "--seconds") is var k and >= 0 && k + 1 < args.Length) seconds = double.Parse(args[k + 1], System.Globalization.CultureInfo.InvariantCulture);
        var reference = contenders[0];
        var ratios = new List<double>();
        var clock = Stopwatch.StartNew();
        double mine = 0, theirs = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var a = CpuClock.Now();
            for (var i = 0; i < 40; i++) reference.Frame();
            var b = CpuClock.Now();
            for (var i = 0; i < 40; i++) c.Frame();
            var d = CpuClock.Now();
            ratios.Add((double)(d - b) / (b - a));
            theirs += b - a;
            mine += d - b;
        }
        ratios.Sort();
        Console.WriteLine($"{c.Name}: {ratios[ratios.Count / 2]:F3} x reference (median of {ratios.Count} rounds), {mine / theirs:F3} in all   {c.Describe()}");
        return true;
    }

    private static int Frames(bool quick, string? shots, string[] args)
    {
        // The game's own window, but never waiting for the display.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, ReferenceTitle);
        Raylib.SetTargetFPS(0);
        var sound = OpenSoundDevice(args);
        var data = Directory.CreateTempSubdirectory("pounce-bench-window-").FullName;
        var scenes = Directory.CreateTempSubdirectory("pounce-bench-towers-").FullName;
        var contenders = new List<Contender> { new Reference(), new Empty() };
        try
        {
            // The towers are scene files as the game reads them: the practice scene and generated ledges.
            File.Copy(TowerGenerator.PracticeScenePath, Path.Combine(scenes, "Practice.json"));
            File.Copy(Path.Combine(Path.GetDirectoryName(TowerGenerator.PracticeScenePath)!, "ZerezErezu.json"), Path.Combine(scenes, "ZerezErezu.json"));
            var names = new List<string> { "Practice", "ZerezErezu" };
            foreach (var n in new[] { 1000, 10_000 })
            {
                TowerGenerator.Write(n, Path.Combine(scenes, $"Tower{n}.json"));
                names.Add($"Tower{n}");
            }
            File.WriteAllText(Path.Combine(scenes, "build.json"), System.Text.Json.JsonSerializer.Serialize(names));
            contenders.Add(new GameScreen("practice scene", data, scenes, "Practice", 0, halfway: false));
            contenders.Add(new GameScreen("practice scene, drawn afresh", data, scenes, "Practice", 0, halfway: false, keep: false));
            contenders.Add(new GameScreen("tower, storm stretch", data, scenes, "ZerezErezu", 0, halfway: false, place: InTheStorm));
            contenders.Add(new GameScreen("tower, storm stretch, drawn afresh", data, scenes, "ZerezErezu", 0, halfway: false, place: InTheStorm, keep: false));
            contenders.Add(new GameScreen("tower, the foot", data, scenes, "ZerezErezu", 0, halfway: false));
            foreach (var n in new[] { 1000, 10_000 })
            {
                contenders.Add(new GameScreen($"tower {n}, cat at the foot", data, scenes, $"Tower{n}", n, halfway: false));
                contenders.Add(new GameScreen($"tower {n}, cat halfway up", data, scenes, $"Tower{n}", n, halfway: true));
            }
            contenders.Add(new GameScreen("tower 1000, camera on the move", data, scenes, "Tower1000", 1000, halfway: true, moving: true));
            foreach (var c in contenders) for (var i = 0; i < WarmUp; i++) c.Frame();
            if (shots != null) Screenshots(contenders, shots);
            if (Profile(args, contenders)) return 0;

            // Rounds alternate between the contenders, and each is compared with the reference's
            // round next to it, so a machine that slows down now and then slows both sides alike.
            var rounds = quick ? 9 : Rounds;
            var times = contenders.Select(_ => new double[rounds]).ToArray();
            var ratios = contenders.Select(_ => new double[rounds]).ToArray();
            var bytes = contenders.Select(_ => new double[rounds]).ToArray();
            for (var round = 0; round < rounds; round++)
            {
                for (var k = 0; k < contenders.Count; k++)
                {
                    var c = contenders[k];
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    var start = CpuClock.Now();
                    for (var i = 0; i < FramesPerRound; i++) c.Frame();
                    times[k][round] = CpuClock.Milliseconds(CpuClock.Now() - start) / FramesPerRound;
                    bytes[k][round] = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)FramesPerRound;
                }
                for (var k = 0; k < contenders.Count; k++) ratios[k][round] = times[k][round] / times[0][round];
            }

            var medians = times.Select(BenchFigures.Median).ToArray();
            var ratio = ratios.Select(BenchFigures.Median).ToArray();
            Console.WriteLine($"Drawn frames, {rounds} rounds of {FramesPerRound} frames each after {WarmUp} warm-up, {SoundDevice.Describe(sound)}; median CPU time of all threads, median of the ratios to the reference's round beside it:");
            for (var k = 0; k < contenders.Count; k++)
                Console.WriteLine($"  {contenders[k].Name,-32} {medians[k],7:F3} ms/frame {BenchFigures.Median(bytes[k]),8:F1} B/frame {ratio[k],6:F2} x reference   {contenders[k].Describe()}");
            Console.WriteLine();

            double Of(string name) => ratio[contenders.FindIndex(c => c.Name == name)];
            var worst1000 = Math.Max(Of("tower 1000, cat at the foot"), Of("tower 1000, cat halfway up"));
            var worst10000 = Math.Max(Of("tower 10000, cat at the foot"), Of("tower 10000, cat halfway up"));
            var growth = Math.Max(Of("tower 10000, cat at the foot") / Of("tower 1000, cat at the foot"),
                Of("tower 10000, cat halfway up") / Of("tower 1000, cat halfway up"));
            Console.WriteLine("Targets:");
            BenchFigures.Target("tower of 1000, cat anywhere: frame at most the reference's", worst1000, 1.0, "x reference");
            BenchFigures.Target("tower of 10,000 against 1000: frame grows under 10 %", growth, 1.10, "x");
            BenchFigures.Target("steady frames allocate nothing", bytes.Skip(2).Max(BenchFigures.Median), 0, "B/frame");
            Console.WriteLine($"  (the 10,000 tower, worst place of the cat: {worst10000:F2} x reference)");
            Console.WriteLine($"  (the 1000 tower with the camera on the move, every frame drawn afresh: {Of("tower 1000, camera on the move"):F2} x reference)");
            // The storm's own cost (lights, lightning, rain) is what this compares: both drawn afresh.
            BenchFigures.Target("the storm stretch (lights, lightning, rain) against the practice scene, both drawn afresh", Of("tower, storm stretch, drawn afresh") / Of("practice scene, drawn afresh"), 2.0, "x practice");
            Console.WriteLine($"  (as played, the still view kept: the storm stretch {Of("tower, storm stretch"):F2} x reference, the practice scene {Of("practice scene"):F2} x reference)");
            return 0;
        }
        finally
        {
            foreach (var c in contenders) c.Dispose();
            if (sound) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            try { Directory.Delete(scenes, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Opens the sound device for the whole run, as the game does once its window is up (unless
    /// --no-sound): its thread then costs every contender, the reference included, what it costs a player.
    /// </summary>
    private static bool OpenSoundDevice(string[] args)
    {
        if (args.Contains("--no-sound")) return false;
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    }

    private static void Screenshots(List<Contender> contenders, string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var c in contenders)
        {
            c.Shot = Path.Combine(folder, string.Concat(c.Name.Split(' ', ',', '(', ')')) + ".png");
            c.Frame();
            c.Shot = null;
        }
        Console.WriteLine($"pictures of each contender in {folder}");
    }

    /// <summary>Saves what this frame drew; call before EndDrawing.</summary>
    private static void SaveShot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    private abstract class Contender : IDisposable
    {
        public abstract string Name { get; }

        public string? Shot;

        public abstract void Frame();

        public virtual string Describe() => "";

        public virtual void Dispose() { }
    }

    /// <summary>The reference: 600 rectangles bouncing about and a line of text, every frame.</summary>
    private sealed class Reference : Contender
    {
        private const int Count = 600;
        private readonly Vector2[] position = new Vector2[Count];
        private readonly Vector2[] velocity = new Vector2[Count];
        private readonly Color[] colour = new Color[Count];

        public Reference() => Seed(position, velocity, colour);

        public override string Name => "reference";

        public override void Frame()
        {
            Move(position, velocity);
            Raylib.BeginDrawing();
            DrawReference(position, colour);
            if (Shot != null) SaveShot(Shot);
            Raylib.EndDrawing();
        }
    }

    /// <summary>The floor under every contender: clearing the window and swapping its buffers.</summary>
    private sealed class Empty : Contender
    {
        public override string Name => "empty frame (clear, swap)";

        public override void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }
    }

    private static void Seed(Vector2[] position, Vector2[] velocity, Color[] colour)
    {
        var random = new Random(7);
        for (var i = 0; i < position.Length; i++)
        {
            position[i] = new Vector2(random.NextSingle() * Width, random.NextSingle() * Height);
            velocity[i] = new Vector2(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2);
            colour[i] = new Color((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)255);
        }
    }

    private static void Move(Vector2[] position, Vector2[] velocity)
    {
        for (var i = 0; i < position.Length; i++)
        {
            var p = position[i] + velocity[i];
            if (p.X < 0 || p.X > Width) velocity[i].X = -velocity[i].X;
            if (p.Y < 0 || p.Y > Height) velocity[i].Y = -velocity[i].Y;
            position[i] = p;
        }
    }

    private static void DrawReference(Vector2[] position, Color[] colour)
    {
        Raylib.ClearBackground(new Color(22, 25, 39, 255));
        for (var i = 0; i < position.Length; i++)
            Raylib.DrawRectangle((int)position[i].X, (int)position[i].Y, 12, 12, colour[i]);
        Raylib.DrawText("600 rectangles and a line of text", 10, 10, 20, Color.RayWhite);
    }

    /// <summary>The game as the window runs it: the practice scene, with generated ledges above it.</summary>
    private sealed class GameScreen : Contender
    {
        private readonly GameHost host;
        private readonly Renderer renderer;
        private readonly string name;
        private long hostTicks, drawTicks, swapTicks, frames;

        private readonly bool moving;
        private readonly GameObject? camera;
        private readonly Vector3 cameraHome;

        public GameScreen(string name, string data, string scenes, string scene, int ledges, bool halfway, Action<GameHost>? place = null, bool keep = true, bool moving = false)
        {
            this.name = name;
            this.moving = moving;
            host = new GameHost(new HostOptions
            {
                LogToConsole = false,
                LogToFile = false,
                DataFolder = data,
                WindowWidth = Width,
                WindowHeight = Height,
                AsyncSceneLoads = false,
                Scenes = GameContent.CreateSceneSource(scenes),
            });
            GameContent.Connect(host);
            host.Scenes.LoadNow(scene);
            if (halfway) StandHalfwayUp(host, ledges);
            place?.Invoke(host);
            renderer = new Renderer(host, GameContent.Folder) { KeepsBackdrop = keep };
            if (moving)
            {
                // The camera drifts up and down the block as if following a climb: no frame is like the last.
                var follow = host.Objects.FindComponent<SimpleCameraFollow>()!;
                follow.Enabled = false;
                camera = follow.GameObject;
                cameraHome = camera.Position;
            }
        }

        public override string Name => name;

        public override void Frame()
        {
            var start = Stopwatch.GetTimestamp();
            if (moving) camera!.Position = cameraHome + new Vector3(0, 6f * MathF.Sin(frames * 0.02f), 0);
            host.Frame(Dt);
            hostTicks += Stopwatch.GetTimestamp() - start;
            frames++;
            Raylib.BeginDrawing();
            var drawn = Stopwatch.GetTimestamp();
            renderer.Draw();
            if (Shot != null) SaveShot(Shot);
            var swapped = Stopwatch.GetTimestamp();
            drawTicks += swapped - drawn;
            Raylib.EndDrawing();
            swapTicks += Stopwatch.GetTimestamp() - swapped;
        }

        public override string Describe() =>
            $"{host.Objects.All.Count} objects, {renderer.DrawnItems} in view ({renderer.HiddenItems} under a backdrop, kept {100.0 * renderer.BackdropFrames / Math.Max(frames, 1):F0} % of frames, {renderer.BackdropPictures} pictures), {host.Drawing.MovingCount} of {host.Drawing.Count} looked at each frame; main thread: host frame {Ms(hostTicks):F3} ms, drawing {Ms(drawTicks):F3} ms, end of frame {Ms(swapTicks):F3} ms";

        // Main-thread wall time of the frame's parts (the CPU time of the whole frame is the bench's figure).
        private double Ms(long ticks) => Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds / frames;

        public override void Dispose()
        {
            renderer.Dispose();
            host.Dispose();
        }
    }

    /// <summary>The cat on a ledge of the dark, raining storm stretch, with the view already there.</summary>
    private static void InTheStorm(GameHost host)
    {
        var ledge = host.Objects.FindByName("Storm Ledge 2")!;
        host.Objects.FindByName("Player New")!.Position = ledge.Position + new Vector3(0, 0.7f, 0);
        var target = host.Objects.FindByName("Camera Target")!;
        target.Position = target.Position with { Y = ledge.Position.Y };
    }

    /// <summary>Stands the cat on the middle one of the generated ledges and takes the camera there with it.</summary>
    private static void StandHalfwayUp(GameHost host, int ledges)
    {
        var (x, y) = TowerGenerator.LedgePosition(ledges / 2);
        host.Objects.FindByName("Player New")!.Position = new Vector3(x, y + 0.9f, 0);
        var follow = host.Objects.FindComponent<SimpleCameraFollow>()!;
        follow.maxY = float.MaxValue;
        follow.catchUp = 1000f;
        var camera = follow.GameObject;
        camera.Position = new Vector3(x, y, camera.Position.Z);
    }

    // ---- start-up, memory ----------------------------------------------------------------

    /// <summary>One run of a program as its own process: time to its first frame, and what the whole process took.</summary>
    private readonly record struct ProcessRun(double FirstFrameMs, double WallMs, double CpuSeconds, double PeakMb);

    /// <summary>
    /// Starts the game (one frame, then quit) and the reference as their own processes, a few
    /// times each, alternating: time to the first drawn frame, wall time and CPU time of the whole
    /// run, and peak resident memory, as /usr/bin/time reports them. Then the resident memory of
    /// the game in its window on the real tower and on generated towers of every size. The game is
    /// the build players run (see <see cref="PlayersBuild"/>).
    /// </summary>
    private static void StartUp(int runs)
    {
        var bench = Path.Combine(AppContext.BaseDirectory, "Pounce.Bench");
        if (PlayersBuild.Find() is not { } players || !File.Exists(bench))
        {
            Console.WriteLine("Start-up: neither the game's build nor its copy beside the benchmark is there; not measured");
            return;
        }
        var game = players.Program;
        Console.WriteLine($"Start-up and memory measure {players.Description}");
        var data = Directory.CreateTempSubdirectory("pounce-bench-start-").FullName;
        var scenes = Directory.CreateTempSubdirectory("pounce-bench-memory-").FullName;
        try
        {
            OneFrameRuns(game, bench, data, runs);
            Console.WriteLine();
            WindowMemory(game, data, scenes);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            try { Directory.Delete(scenes, recursive: true); } catch (IOException) { }
        }
    }

    private static void OneFrameRuns(string game, string bench, string data, int runs)
    {
        var gameRuns = new List<ProcessRun>();
        var referenceRuns = new List<ProcessRun>();
        for (var i = 0; i < runs; i++)
        {
            gameRuns.Add(Launch(game, ["--frames", "1", "--size", $"{Width}x{Height}", "--data-dir", data]));
            referenceRuns.Add(Launch(bench, ["window", "reference-start"]));
        }
        var g = MedianRun(gameRuns);
        var r = MedianRun(referenceRuns);
        Console.WriteLine($"A 1-frame window run, median of {runs} launches each (process start to the first drawn frame; the whole run: wall, CPU of all threads, peak resident memory):");
        Console.WriteLine($"  {"game",-32} {g.FirstFrameMs,7:F0} ms to the frame {g.WallMs,7:F0} ms wall {g.CpuSeconds,6:F2} s CPU {g.PeakMb,6:F0} MB");
        Console.WriteLine($"  {"reference",-32} {r.FirstFrameMs,7:F0} ms to the frame {r.WallMs,7:F0} ms wall {r.CpuSeconds,6:F2} s CPU {r.PeakMb,6:F0} MB");
        Console.WriteLine("Targets:");
        BenchFigures.Target("first frame within 0.4 s of the process start", g.FirstFrameMs / 1000, 0.4, "s");
        BenchFigures.Target("1-frame run: CPU of the whole process against the reference's", g.CpuSeconds / r.CpuSeconds, 1.5, "x reference");
        BenchFigures.Target("1-frame run: wall time against the reference's", g.WallMs / r.WallMs, 1.3, "x reference");
        BenchFigures.Target("1-frame run: peak memory", g.PeakMb, 150, "MB");
    }

    /// <summary>
    /// The game in its window for a few seconds' worth of frames, as a player has it: on the
    /// real tower, then on the generated towers. The peak resident memory of each run (the load
    /// included), and what it holds while it plays (the last reading before it quits).
    /// </summary>
    private static void WindowMemory(string game, string data, string scenes)
    {
        const int Frames = 300;
        var sizes = new[] { 1000, 10_000, 30_000 };
        var rows = new List<(string Name, double Peak, double Playing)>();
        var (peak, playing) = Resident(game, ["--frames", $"{Frames}", "--size", $"{Width}x{Height}", "--data-dir", data, "--scene", "ZerezErezu"]);
        rows.Add(("the real tower", peak, playing));
        foreach (var n in sizes)
        {
            var file = Path.Combine(scenes, $"Tower{n}.json");
            TowerGenerator.Write(n, file);
            (peak, playing) = Resident(game, ["--frames", $"{Frames}", "--size", $"{Width}x{Height}", "--data-dir", data, "--scene", file]);
            rows.Add(($"generated tower of {n}", peak, playing));
        }
        Console.WriteLine($"Resident memory in the window ({Frames} frames; the peak of the whole process, and while it plays):");
        foreach (var (name, p, now) in rows) Console.WriteLine($"  {name,-32} {p,7:F0} MB peak {now,7:F0} MB playing");
        Console.WriteLine("Targets:");
        BenchFigures.Target("the real tower, peak", rows[0].Peak, 150, "MB");
        BenchFigures.Target("each further 10,000 objects (1000 to 10,000), peak", (rows[2].Peak - rows[1].Peak) / 0.9, 20, "MB");
        BenchFigures.Target("each further 10,000 objects (10,000 to 30,000), peak", (rows[3].Peak - rows[2].Peak) / 2, 20, "MB");
        Console.WriteLine($"  (while playing: the real tower {rows[0].Playing:F0} MB, each further 10,000 objects {(rows[2].Playing - rows[1].Playing) / 0.9:F0} MB and {(rows[3].Playing - rows[2].Playing) / 2:F0} MB)");
    }

    /// <summary>Peak and last resident memory of a run of the game, read from /proc while it runs.</summary>
    private static (double PeakMb, double PlayingMb) Resident(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        double peak = double.NaN, playing = double.NaN;
        var status = $"/proc/{p.Id}/status";
        while (!p.HasExited)
        {
            try
            {
                foreach (var line in File.ReadLines(status))
                {
                    if (line.StartsWith("VmHWM:")) peak = Kilobytes(line) / 1024;
                    else if (line.StartsWith("VmRSS:")) playing = Kilobytes(line) / 1024;
                }
            }
            catch (IOException) { break; }
            catch (UnauthorizedAccessException) { break; }
            Thread.Sleep(50);
        }
        p.WaitForExit();
        output.Wait();
        error.Wait();
        return (peak, playing);
    }

    private static double Kilobytes(string statusLine) =>
        double.Parse(statusLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);

    private static ProcessRun MedianRun(List<ProcessRun> runs) => new(
        BenchFigures.Median(runs.Select(r => r.FirstFrameMs).ToArray()),
        BenchFigures.Median(runs.Select(r => r.WallMs).ToArray()),
        BenchFigures.Median(runs.Select(r => r.CpuSeconds).ToArray()),
        BenchFigures.Median(runs.Select(r => r.PeakMb).ToArray()));

    /// <summary>Time to the line that says the window is open, and what the whole run took.</summary>
    private static ProcessRun Launch(string program, string[] args)
    {
        var timed = File.Exists("/usr/bin/time");
        var start = new ProcessStartInfo(timed ? "/usr/bin/time" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (timed)
        {
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("peak-kb %M cpu %U %S");
            start.ArgumentList.Add(program);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var firstFrame = double.NaN;
        var error = p.StandardError.ReadToEndAsync();
        while (p.StandardOutput.ReadLine() is { } line)
            if (double.IsNaN(firstFrame) && line.Contains("window open")) firstFrame = clock.Elapsed.TotalMilliseconds;
        p.WaitForExit();
        var wall = clock.Elapsed.TotalMilliseconds;
        double mb = double.NaN, cpu = double.NaN;
        foreach (var line in error.Result.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts is ["peak-kb", var kb, "cpu", var user, var system])
            {
                mb = double.Parse(kb, System.Globalization.CultureInfo.InvariantCulture) / 1024;
                cpu = double.Parse(user, System.Globalization.CultureInfo.InvariantCulture) + double.Parse(system, System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        return new ProcessRun(firstFrame, wall, cpu, mb);
    }

    /// <summary>The reference as a program of its own: open the window, draw one frame, say so, close.</summary>
    private static int ReferenceStart()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game's own window flags, so the two open the same window.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(Width, Height, ReferenceTitle);
        var position = new Vector2[600];
        var velocity = new Vector2[600];
        var colour = new Color[600];
        Seed(position, velocity, colour);
        Move(position, velocity);
        Raylib.BeginDrawing();
        DrawReference(position, colour);
        Raylib.EndDrawing();
        Console.WriteLine("window open");
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}
