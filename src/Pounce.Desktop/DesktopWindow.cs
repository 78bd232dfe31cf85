using System.Diagnostics;

using Pounce.Desktop.Diagnostics;
using Pounce.Desktop.Input;
using Pounce.Desktop.Rendering;
using Pounce.Game;
using Pounce.Host;
using Pounce.Host.Input;

using Raylib_cs;

namespace Pounce.Desktop;

/// <summary>
/// The game in a desktop window: one host frame and one drawing per display frame, held to the
/// display's refresh (or our own rate where vsync does not hold). Losing the player's attention
/// (focus or minimised) or the pause key pauses the game: the window then shows the last frame
/// dimmed, a few times a second, and keeps listening for the window, the keys and the signals.
/// Closing the window, Ctrl+C or SIGTERM end the frame in progress and then quit the game.
/// </summary>
internal static class DesktopWindow
{
    public const string Title = "Pounce";

    /// <summary>Seconds between drawings of the paused screen.</summary>
    public const double PausedDrawInterval = 0.25;

    /// <summary>Seconds a paused window sleeps between looks at its events and the signals.</summary>
    public const int PausedPollMilliseconds = 20;

    /// <summary>
    /// Opens the window, if it is not open yet. The game runner calls this early, while another
    /// thread builds the host, so the first frame comes sooner.
    /// </summary>
    public static void Open(RunSettings settings)
    {
        if (Raylib.IsWindowReady()) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Always-run: left to itself, raylib waits for the next window event while the window is
        // minimised, and nothing (a signal, a quit) is heard until the window comes back. The
        // frame loop keeps running instead and sleeps while paused.
        // No multisampling: asking for it costs a software-rendered display a sixth of a second
        // before the first frame and changes nothing it shows.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(settings.Width, settings.Height, Title);
    }

    /// <summary>Closes a window that <see cref="Open"/> opened when the run cannot go on to <see cref="Run"/>.</summary>
    public static void CloseIfOpen()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    public static int Run(GameHost host, Settings.SettingsKeeper kept, RunSettings settings, InputScript? script, ShutdownSignals signals,
        PointerLogger? pointerLog, Func<int> finish, TextWriter error)
    {
        if (!Raylib.IsWindowReady()) Open(settings);
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("pounce: the window could not be opened (no OpenGL 3.3 display?); use --headless to run without a window");
            return Math.Max(Cli.ExitFailure, finish());
        }

        var code = Cli.ExitOk;
        try
        {
            // Escape belongs to the game, not to raylib's "close the window" shortcut.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(180, 320);
            if (!settings.SizeGiven) FitToMonitor();
            if (!settings.SizeGiven && script == null) Settings.WindowPlacement.Restore(host, kept);
            host.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // A script's clicks by path aim where their widget stands in the window the script was written for.
            script?.Pointer.LocateIn(host, new Screen(settings.Width, settings.Height));
            host.Pointer.Source = script != null
                ? new ScaledScriptPointer(script.Pointer, settings.Width, settings.Height, host.Screen)
                : new MousePointer();
            host.Keyboard.Source = script != null ? script.Keyboard : new RaylibKeyboard();
            // A script plays out the same frames whatever pad is plugged in.
            host.Gamepad.Source = script != null ? script.Gamepad : new RaylibGamepad();

            var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            var pacer = new FramePacer(settings.Fps, settings.FpsGiven, refresh);
            using var renderer = new Renderer(host, GameContent.Folder);
            using var overlay = new WindowOverlay(host);
            var clock = Stopwatch.StartNew();
            var lastFrame = clock.Elapsed.TotalSeconds;
            var lastPausedDraw = double.NegativeInfinity;
            var attention = true;
            var wasPaused = false;
            var holdingLogged = false;
            long frames = 0, drawn = 0;
            var drawingSince = lastFrame;
            var open = false;
            void Shown()
            {
                if (open) return;
                open = true;
                host.Log.Info($"window open: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, display refresh {(refresh > 0 ? refresh + " Hz" : "unknown")}");
                // Sound starts once the first frame is up: opening the device and making the clips wait for no one.
                Audio.RaylibAudioOutput.Attach(host);
            }

            // One drawing of the frame just run: the world, a failed load's message, the dimming
            // of a pause, and on the last frame the screenshot asked for.
            void DrawFrame(bool dimmed, bool last)
            {
                Raylib.BeginDrawing();
                renderer.Draw();
                if (host.Scenes.FirstFailure is { } failure) overlay.DrawLoadFailure(failure);
                if (dimmed) overlay.DrawPaused(host.IsPausedByPlayer);
                if (last && settings.ScreenshotFile != null && !SaveScreenshot(settings.ScreenshotFile, error)) code = Cli.ExitFailure;
                Raylib.EndDrawing(); // also reads the window's events
                Shown();
            }

            while (!Raylib.WindowShouldClose() && !signals.Requested && !host.HasQuit)
            {
                if (Raylib.IsWindowResized()) host.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (script == null) Settings.WindowPlacement.HandleKeys(host, kept);
                var minimised = Raylib.IsWindowMinimized();
                var hasAttention = Raylib.IsWindowFocused() && !minimised;
                if (hasAttention != attention)
                {
                    attention = hasAttention;
                    host.Log.Info(attention ? "window back: resuming" : minimised ? "window minimised: pausing" : "window lost focus: pausing");
                    if (attention) host.Resume();
                    else host.Pause();
                }

                var now = clock.Elapsed.TotalSeconds;
                var paused = host.IsPaused;
                if (paused)
                {
                    // Only the input is read (the pause key ends a pause the player made).
                    host.Frame(0);
                    if (!wasPaused) lastPausedDraw = double.NegativeInfinity;
                    wasPaused = true;
                }
                else
                {
                    if (wasPaused)
                    {
                        // The time spent paused is no frame of the game.
                        wasPaused = false;
                        // (The pacer sees the gap as a stall and starts its count afresh.)
                        lastFrame = now - settings.FrameTime;
                    }
                    var realDt = (float)(now - lastFrame);
                    lastFrame = now;
                    host.Frame(settings.FixedFrameTime ? settings.FrameTime : realDt);
                    host.Audio.Update(realDt);
                    pointerLog?.AfterFrame();
                }
                frames++;
                var last = settings.Frames is { } limit && frames >= limit;

                if (!paused)
                {
                    // Every frame the game runs is drawn, dimmed if it has just paused.
                    DrawFrame(host.IsPaused, last);
                    drawn++;
                }
                // A paused window shows its last frame dimmed a few times a second. A minimised
                // one is not drawn at all: there is nothing to see, and some drivers block a swap
                // to a window that is not shown.
                else if (!minimised && (now - lastPausedDraw >= PausedDrawInterval || last))
                {
                    lastPausedDraw = now;
                    DrawFrame(dimmed: true, last);
                }
                else
                {
                    Thread.Sleep(PausedPollMilliseconds);
                    Raylib.PollInputEvents();
                }
                if (last) break;
                if (paused) continue;

                var wait = pacer.FrameShown(clock.Elapsed.TotalSeconds);
                if (pacer.Holding && !holdingLogged)
                {
                    holdingLogged = true;
                    host.Log.Info(settings.FpsGiven
                        ? $"frames held to {settings.Fps} a second"
                        : $"vsync does not hold here; frames held to {settings.Fps} a second");
                }
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            var seconds = clock.Elapsed.TotalSeconds - drawingSince;
            if (drawn > 0 && seconds > 0)
                host.Log.Info($"{drawn} game frames drawn in {seconds:0.0} s ({drawn / seconds:0.0} a second, paused time included); the still view was laid down from its picture in {100.0 * renderer.BackdropFrames / drawn:0} % of them");
            if (script == null) Settings.WindowPlacement.Remember(kept);
            code = Math.Max(code, finish());
        }
        finally
        {
            host.Audio.UseOutput(new Pounce.Host.Audio.SilentAudioOutput()); // closes the audio device
            // Textures and fonts go with the renderer above, before the window's GL context.
            Raylib.CloseWindow();
        }
        return code;
    }

    private static void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var monitorHeight = Raylib.GetMonitorHeight(monitor);
        var height = Raylib.GetScreenHeight();
        // Leave room for a title bar and a task bar.
        var room = (int)(monitorHeight * 0.9f);
        if (monitorHeight <= 0 || height <= room) return;
        var width = (int)MathF.Round(room * Screen.PlayAspect);
        Raylib.SetWindowSize(width, room);
        Raylib.SetWindowPosition(Math.Max(0, (Raylib.GetMonitorWidth(monitor) - width) / 2), Math.Max(0, (monitorHeight - room) / 2));
    }

    /// <summary>
    /// Saves what was drawn this frame. Must run before EndDrawing: afterwards the buffers have
    /// been swapped. raylib's own TakeScreenshot would drop any folder from the path.
    /// </summary>
    private static bool SaveScreenshot(string file, TextWriter error)
    {
        var path = Path.GetFullPath(file);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"pounce: cannot write the screenshot {file}: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok) error.WriteLine($"pounce: cannot write the screenshot {file}");
        return ok;
    }
}
