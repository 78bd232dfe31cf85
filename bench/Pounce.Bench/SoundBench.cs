using System.Diagnostics;

using Pounce.Desktop.Audio;
using Pounce.Desktop.Rendering;
using Pounce.Game;
using Pounce.Host;
using Pounce.Host.Audio;

using Raylib_cs;

namespace Pounce.Bench;

/// <summary>
/// window sound: what a sound device costs the game at the menu over the tower. First, in this
/// process, drawn frames (540x960, no frame cap) as CPU time of all threads per frame, in rounds
/// alternating between no device, the device merely left open as the game once left it, and the
/// game's own sound as it attaches now; then the game as its own process, held to its 60 frames a
/// second at the menu for ten seconds, with the device and with none: CPU % of a core and frames a second.
/// The device is whatever ALSA_CONFIG_PATH names.
/// </summary>
// The null device is what CI meets, and players without a sound card:
//   printf '</usr/share/alsa/alsa.conf>\npcm.!default { type null }\nctl.!default { type hw card 0 }\n' > /tmp/null.conf
//   ALSA_CONFIG_PATH=/tmp/null.conf xvfb-run -a -s '-screen 0 1280x1024x24' dotnet run -c Release --project bench/Pounce.Bench -- window sound
// --quick takes fewer rounds and one launch each; --frames-only or --game-only run one half.
internal static class SoundBench
{
    private const int Width = 540;
    private const int Height = 960;
    private const int WarmUp = 200;
    private const int FramesPerRound = 120;
    private const float Dt = 1f / 60f;

    private enum Device { None, LeftOpen, GameSound, GameSoundKept }

    public static int Run(string[] args)
    {
        var quick = args.Contains("--quick");
        Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} cores, sound device: ALSA_CONFIG_PATH={Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") ?? "(unset: the system's own)"}");
        var frames = args.Contains("--game-only") ? null : Frames(quick ? 3 : 7);
        Console.WriteLine();
        var game = args.Contains("--frames-only") ? null : Game(quick ? 1 : 3);
        Console.WriteLine();
        Console.WriteLine("Targets:");
        if (frames is { } f)
        {
            BenchFigures.Target("drawn frame at the menu, the game's sound against no device", f.GameSound, 1.1, "x CPU");
            Console.WriteLine($"  (the device left open as before: {f.LeftOpen:F2} x CPU; played through although it keeps no time: {f.Kept:F2} x CPU)");
        }
        if (game is { } g)
        {
            BenchFigures.Target("the game at the menu, with the device against none", g.CpuRatio, 1.1, "x CPU");
            var met = g.Fps >= 59;
            Console.WriteLine($"  {"frames a second at the menu with the device (held to 60)",-62} {g.Fps,8:F1} {"frames/s",-12} (target >= 59) {(met ? "met" : "NOT MET")}");
        }
        return 0;
    }

    // ---- drawn frames in this process --------------------------------------------------

    private static (double GameSound, double LeftOpen, double Kept)? Frames(int rounds)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("Drawn frames: no display (run under xvfb-run); not measured");
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "Pounce sound bench");
        Raylib.SetTargetFPS(0);
        var data = Directory.CreateTempSubdirectory("pounce-bench-sound-").FullName;
        var host = new GameHost(new HostOptions
        {
            LogToConsole = false,
            LogToFile = false,
            DataFolder = data,
            WindowWidth = Width,
            WindowHeight = Height,
            AsyncSceneLoads = false,
            Scenes = GameContent.CreateSceneSource(),
        });
        var renderer = (Renderer?)null;
        try
        {
            GameContent.Connect(host);
            host.Scenes.LoadNow(0);
            renderer = new Renderer(host, GameContent.Folder);
            for (var i = 0; i < WarmUp; i++) Frame(host, renderer);

            var modes = Enum.GetValues<Device>();
            var cpu = modes.Select(_ => new double[rounds]).ToArray();
            var fps = modes.Select(_ => new double[rounds]).ToArray();
            var ratio = modes.Select(_ => new double[rounds]).ToArray();
            var verdict = "";
            using var me = Process.GetCurrentProcess();
            for (var round = 0; round < rounds; round++)
            {
                foreach (var mode in modes)
                {
                    var output = Open(host, mode);
                    // The game's sound settles first: the probe, then the clips or the silence.
                    for (var i = 0; i < 600 && output is { Ready: false, Silent: false }; i++)
                    {
                        Frame(host, renderer);
                        Thread.Sleep(1);
                    }
                    if (mode == Device.GameSound && output?.Clock is { } clock) verdict = $"{(clock.KeepsTime ? "keeps time" : "keeps no time")} ({clock.Describe()}){(output.Silent ? ", closed: the game runs silent" : "")}";
                    me.Refresh();
                    var cpuBefore = me.TotalProcessorTime;
                    var start = Stopwatch.GetTimestamp();
                    for (var i = 0; i < FramesPerRound; i++) Frame(host, renderer);
                    var wall = Stopwatch.GetElapsedTime(start);
                    me.Refresh();
                    cpu[(int)mode][round] = (me.TotalProcessorTime - cpuBefore).TotalMilliseconds / FramesPerRound;
                    fps[(int)mode][round] = FramesPerRound / wall.TotalSeconds;
                    Close(host, mode);
                }
                foreach (var mode in modes) ratio[(int)mode][round] = cpu[(int)mode][round] / cpu[0][round];
            }

            Console.WriteLine($"Drawn frames at the menu over the tower, {Width}x{Height}, no frame cap, {rounds} rounds of {FramesPerRound} frames; CPU of all threads per frame, median; the device {verdict}:");
            string[] names = ["no sound device", "device left open, as before", "the game's sound", "the game's sound, kept though it keeps no time"];
            foreach (var mode in modes)
                Console.WriteLine($"  {names[(int)mode],-48} {BenchFigures.Median(cpu[(int)mode]),7:F3} ms CPU/frame {BenchFigures.Median(ratio[(int)mode]),6:F2} x no device {BenchFigures.Median(fps[(int)mode]),7:F0} frames/s");
            return (BenchFigures.Median(ratio[(int)Device.GameSound]), BenchFigures.Median(ratio[(int)Device.LeftOpen]), BenchFigures.Median(ratio[(int)Device.GameSoundKept]));
        }
        finally
        {
            renderer?.Dispose();
            host.Dispose();
            Raylib.CloseWindow();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static RaylibAudioOutput? Open(GameHost host, Device mode)
    {
        switch (mode)
        {
            case Device.LeftOpen:
                Raylib.InitAudioDevice();
                return null;
            case Device.GameSound:
            case Device.GameSoundKept:
                RaylibAudioOutput.Attach(host, keepWithoutClock: mode == Device.GameSoundKept);
                return host.Audio.Output as RaylibAudioOutput;
            default:
                return null;
        }
    }

    private static void Close(GameHost host, Device mode)
    {
        if (mode == Device.LeftOpen) Raylib.CloseAudioDevice();
        else if (mode != Device.None) host.Audio.UseOutput(new SilentAudioOutput()); // closes the device
    }

    private static void Frame(GameHost host, Renderer renderer)
    {
        host.Frame(Dt);
        host.Audio.Update(Dt);
        Raylib.BeginDrawing();
        renderer.Draw();
        Raylib.EndDrawing();
    }

    // ---- the game as its own process ----------------------------------------------------

    private static (double CpuRatio, double Fps)? Game(int runs)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "pounce");
        if (!File.Exists(game) || !File.Exists("/usr/bin/time") || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("The game at the menu: needs the game's program beside the benchmark, /usr/bin/time and a display; not measured");
            return null;
        }
        var temp = Directory.CreateTempSubdirectory("pounce-bench-sound-game-").FullName;
        try
        {
            // No device at all: ALSA finds no card of this number, and raylib opens nothing.
            var none = Path.Combine(temp, "no-device.conf");
            File.WriteAllText(none, "</usr/share/alsa/alsa.conf>\npcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
            var device = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
            var with = new List<(double Cpu, double Fps, string Sound)>();
            var without = new List<(double Cpu, double Fps, string Sound)>();
            var ratios = new double[runs];
            // Launches alternate, and each is held against the one beside it, so a machine that
            // is busier now and then weighs on both alike.
            for (var i = 0; i < runs; i++)
            {
                with.Add(Launch(game, device, Path.Combine(temp, $"with{i}")));
                without.Add(Launch(game, none, Path.Combine(temp, $"without{i}")));
                ratios[i] = with[i].Cpu / without[i].Cpu;
            }
            Console.WriteLine($"The game at the menu on a first launch, {Width}x{Height}, 600 frames held to 60 a second, median of {runs} launches (CPU of the whole process over its whole run):");
            var fpsWith = BenchFigures.Median(with.Select(r => r.Fps).ToArray());
            Console.WriteLine($"  {"with the sound device",-48} {BenchFigures.Median(with.Select(r => r.Cpu).ToArray()),5:F0} % of a core {fpsWith,6:F1} frames/s   {with[^1].Sound}");
            Console.WriteLine($"  {"with no sound device",-48} {BenchFigures.Median(without.Select(r => r.Cpu).ToArray()),5:F0} % of a core {BenchFigures.Median(without.Select(r => r.Fps).ToArray()),6:F1} frames/s   {without[^1].Sound}");
            return (BenchFigures.Median(ratios), fpsWith);
        }
        finally
        {
            try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>CPU % of a core over the run, the frames a second the game's log reports, and what it said of its sound.</summary>
    private static (double Cpu, double Fps, string Sound) Launch(string game, string? alsaConfig, string data)
    {
        var start = new ProcessStartInfo("/usr/bin/time")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-f", "cpu %U %S %e", game, "--frames", "600", "--size", $"{Width}x{Height}", "--data-dir", data }) start.ArgumentList.Add(a);
        if (alsaConfig != null) start.Environment["ALSA_CONFIG_PATH"] = alsaConfig;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var cpu = double.NaN;
        foreach (var line in error.Split('\n'))
        {
            var parts = line.Split(' ');
            if (parts is ["cpu", var user, var system, var wall])
                cpu = 100 * (Number(user) + Number(system)) / Number(wall);
        }
        var fps = double.NaN;
        var sound = "";
        foreach (var line in output.Result.Split('\n').Concat(error.Split('\n')))
        {
            if (line.Contains("sounds ready", StringComparison.Ordinal) || line.Contains("sound device", StringComparison.Ordinal) || line.Contains("audio device", StringComparison.Ordinal))
                sound = line.Trim();
            // "600 game frames drawn in 9.9 s (60.5 a second, ..."
            var at = line.IndexOf(" a second", StringComparison.Ordinal);
            var open = line.LastIndexOf('(', Math.Max(at, 0));
            if (line.Contains("game frames drawn", StringComparison.Ordinal) && at > 0 && open >= 0) fps = Number(line[(open + 1)..at]);
        }
        return (cpu, fps, sound);
    }

    private static double Number(string s) =>
        double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : double.NaN;
}
