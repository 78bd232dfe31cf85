using System.Numerics;

using Pounce.Desktop.Rendering;
using Pounce.Game;
using Pounce.Game.Flow;
using Pounce.Game.Level;
using Pounce.Host;

using Raylib_cs;

namespace Pounce.Bench;

/// <summary>
/// The real tower's zones, each drawn as a player sees it, at rest and with the camera on the
/// move, against the reference program, timed by the CPU time of every thread of the process
/// per drawn frame (a software renderer fills on many threads, so the main thread's clock
/// flatters whoever fills most), in a window of the game's own size.
/// </summary>
internal static partial class WindowBench
{
    private const int ZoneWidth = 540, ZoneHeight = 960;

    /// <summary>Where each row stands the cat, and the virtual camera it looks through (null: the tower's own).</summary>
    private static readonly (string Name, string Scene, string? Ledge, string? Camera)[] ZonePlaces =
    [
        ("foot", "ZerezErezu", null, null),
        ("flue", "ZerezErezu", "Flue Shelf 2", null),
        ("Updraught", "ZerezErezu", "Catch Ledge", "Updraught Cam"),
        ("storm", "ZerezErezu", "Storm Ledge 2", null),
        ("set piece", "ZerezErezu", "Recording Ledge 2", null),
        ("summit", "ZerezErezu", "Recording Ledge 9", null),
        ("menu over the tower", "Start", null, null),
        ("first launch: the notice", "Start", "notice", null),
    ];

    /// <summary>The per-zone rows: returns the worst ratio at rest and with the camera moving.</summary>
    private static (double AtRest, double Moving) ZoneFrameRows(bool quick, string? shots, string[] args)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(ZoneWidth, ZoneHeight, ReferenceTitle);
        Raylib.SetTargetFPS(0);
        var data = Directory.CreateTempSubdirectory("pounce-bench-zones-").FullName;
        var contenders = new List<Contender> { new Reference() };
        try
        {
            foreach (var (name, scene, ledge, camera) in ZonePlaces)
            {
                contenders.Add(new ZoneScreen(name, Path.Combine(data, contenders.Count.ToString()), scene, ledge, camera, moving: false));
                contenders.Add(new ZoneScreen(name + ", moving", Path.Combine(data, contenders.Count.ToString()), scene, ledge, camera, moving: true));
            }
            foreach (var c in contenders) for (var i = 0; i < WarmUp; i++) c.Frame();
            if (shots != null) Screenshots(contenders, shots);
            if (Profile(args, contenders)) return (0, 0);

            var rounds = quick ? 7 : 21;
            var ratios = contenders.Select(_ => new double[rounds]).ToArray();
            var times = contenders.Select(_ => new double[rounds]).ToArray();
            var bytes = contenders.Select(_ => new double[rounds]).ToArray();
            for (var round = 0; round < rounds; round++)
            {
                for (var k = 0; k < contenders.Count; k++)
                {
                    var allocated = GC.GetAllocatedBytesForCurrentThread();
                    var before = Environment.CpuUsage.TotalTime;
                    for (var i = 0; i < FramesPerRound; i++) contenders[k].Frame();
                    times[k][round] = (Environment.CpuUsage.TotalTime - before).TotalMilliseconds / FramesPerRound;
                    bytes[k][round] = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)FramesPerRound;
                }
                for (var k = 0; k < contenders.Count; k++) ratios[k][round] = times[k][round] / times[0][round];
            }
            Console.WriteLine($"Drawn frames of the tower's zones at {ZoneWidth}x{ZoneHeight}, CPU time of all threads per frame, {rounds} rounds of {FramesPerRound} frames; median of the ratios to the reference's round beside it:");
            var worstRest = 0.0;
            var worstMoving = 0.0;
            for (var k = 0; k < contenders.Count; k++)
            {
                var r = BenchFigures.Median(ratios[k]);
                Console.WriteLine($"  {contenders[k].Name,-32} {BenchFigures.Median(times[k]),7:F3} ms CPU/frame {BenchFigures.Median(bytes[k]),8:F1} B/frame {r,6:F2} x reference   {contenders[k].Describe()}");
                if (k == 0) continue;
                if (contenders[k] is ZoneScreen { Moving: true }) worstMoving = Math.Max(worstMoving, r);
                else worstRest = Math.Max(worstRest, r);
            }
            // With the camera moving, against the same place at rest.
            var worstMove = 0.0;
            for (var k = 1; k + 1 < contenders.Count; k += 2) worstMove = Math.Max(worstMove, BenchFigures.Median(ratios[k + 1]) / BenchFigures.Median(ratios[k]));
            Console.WriteLine("Targets:");
            BenchFigures.Target("every zone and the menu at rest: frame at most the reference's", worstRest, 1.0, "x reference");
            BenchFigures.Target("every zone and the menu, camera moving", worstMoving, 1.5, "x reference");
            BenchFigures.Target("a moving camera against the same view at rest", worstMove, 1.5, "x at rest");
            BenchFigures.Target("steady frames of the tower allocate nothing", bytes.Skip(1).Max(BenchFigures.Median), 0, "B/frame");
            Console.WriteLine();
            return (worstRest, worstMoving);
        }
        finally
        {
            foreach (var c in contenders) c.Dispose();
            Raylib.CloseWindow();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// --look DIR LEDGE... saves a picture of the tower with the cat stood on each ledge named (the
    /// set piece woken for those of the Recording), for looking at a change by eye.
    /// </summary>
    private static void Look(string folder, IEnumerable<string> ledges)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(ZoneWidth, ZoneHeight, ReferenceTitle);
        var data = Directory.CreateTempSubdirectory("pounce-bench-look-").FullName;
        Directory.CreateDirectory(folder);
        try
        {
            foreach (var ledge in ledges)
            {
                using var screen = new ZoneScreen(ledge, Path.Combine(data, ledge), "ZerezErezu", ledge, null, moving: false);
                for (var i = 0; i < 30; i++) screen.Frame();
                screen.Shot = Path.Combine(folder, ledge.Replace(' ', '-') + ".png");
                screen.Frame();
            }
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The real tower (or the menu over it) as the window runs it, the cat stood in one zone.</summary>
    private sealed class ZoneScreen : Contender
    {
        private readonly GameHost host;
        private readonly Renderer renderer;
        private readonly string name;
        private readonly GameObject? target;
        private readonly Vector3 targetHome;
        private long frames;

        public bool Moving { get; }

        public ZoneScreen(string name, string data, string scene, string? ledge, string? camera, bool moving)
        {
            this.name = name;
            Moving = moving;
            host = new GameHost(new HostOptions
            {
                LogToConsole = false,
                LogToFile = false,
                DataFolder = data,
                WindowWidth = ZoneWidth,
                WindowHeight = ZoneHeight,
                AsyncSceneLoads = false,
                Scenes = GameContent.CreateSceneSource(GameContent.ScenesFolder),
            });
            GameContent.Connect(host);
            host.Scenes.LoadNow(scene);
            host.Frame(Dt);
            if (scene == "Start")
            {
                // A first launch: the notice slides in; accepted, the intro plays out and the menu is up over the tower.
                for (var i = 0; i < 180; i++) host.Frame(Dt);
                if (ledge != "notice")
                {
                    (host.Objects.FindComponent<PrivacyPolicyManager>() ?? throw new InvalidOperationException("no privacy notice in the menu")).accepted();
                    for (var i = 0; i < 600; i++) host.Frame(Dt);
                }
                ledge = null;
            }
            if (ledge != null && host.Objects.FindByName("Recording Ledge 1") is { } first && ledge.StartsWith("Recording", StringComparison.Ordinal))
            {
                // The set piece has woken, as in a climb: flares, eyes, rain, its light up.
                Object("Player New").Position = first.Position + new Vector3(0, 0.7f, 0);
                for (var i = 0; i < 240; i++) host.Frame(Dt);
            }
            if (camera != null)
            {
                host.VirtualCameras.Active?.GameObject.SetActive(false);
                Object(camera).SetActive(true);
            }
            if (ledge != null)
            {
                var at = Object(ledge).Position;
                Object("Player New").Position = at + new Vector3(0, 0.7f, 0);
                var t = Object("Camera Target");
                t.Position = t.Position with { Y = at.Y };
            }
            for (var i = 0; i < 300; i++) host.Frame(Dt);
            renderer = new Renderer(host, GameContent.Folder);
            if (moving)
            {
                // The view drifts up and down as if following a climb: no frame is like the last.
                target = Object("Camera Target");
                if (target.GetComponent<CameraFollow>() is { } follow) follow.Enabled = false;
                targetHome = target.Position;
            }
        }

        private GameObject Object(string n) => host.Objects.FindByName(n) ?? host.Objects.All.FirstOrDefault(o => o.Name == n) ?? throw new InvalidOperationException($"no {n} in the scene");

        public override string Name => name;

        public override void Frame()
        {
            if (target != null) target.Position = targetHome + new Vector3(0, 3f * MathF.Sin(frames * 0.02f), 0);
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Frame(Dt);
            var drawn = System.Diagnostics.Stopwatch.GetTimestamp();
            hostTicks += drawn - start;
            frames++;
            Raylib.BeginDrawing();
            renderer.Draw();
            if (Shot != null) SaveShot(Shot);
            var swapped = System.Diagnostics.Stopwatch.GetTimestamp();
            drawTicks += swapped - drawn;
            Raylib.EndDrawing();
            swapTicks += System.Diagnostics.Stopwatch.GetTimestamp() - swapped;
        }

        private long hostTicks, drawTicks, swapTicks;

        private double Ms(long ticks) => System.Diagnostics.Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds / Math.Max(frames, 1);

        public override string Describe() =>
            $"{renderer.DrawnItems} in view, kept {100.0 * renderer.BackdropFrames / Math.Max(frames, 1):F0} % of frames, {renderer.BackdropPictures} pictures, scrolled {100.0 * renderer.ScrolledFrames / Math.Max(frames, 1):F0} % ({renderer.ScrollPictures} pictures), {renderer.Lights.MapsDrawn} light maps; main thread: host {Ms(hostTicks):F2} ms, drawing {Ms(drawTicks):F2} ms, end of frame {Ms(swapTicks):F2} ms";

        public override void Dispose()
        {
            renderer.Dispose();
            host.Dispose();
        }
    }
}
