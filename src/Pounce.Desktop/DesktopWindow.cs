using Pounce.Desktop.Diagnostics;
using Pounce.Desktop.Input;
using Pounce.Desktop.Rendering;
using Pounce.Game;
using Pounce.Host;
using Pounce.Host.Input;

using Raylib_cs;
using Pounce.Host.Platform;

namespace Pounce.Desktop;

/// <summary>
/// The game in a desktop window: one host frame and one drawing per display frame. Losing the
/// player's attention (focus or minimised) pauses the game and getting it back resumes it;
/// closing the window, Ctrl+C or SIGTERM end the frame in progress and then quit the game.
/// </summary>
internal static class DesktopWindow
{
    public const string Title = "Pounce";

    public static int Run(GameHost host, RunSettings settings, ScriptedPointer? script, ShutdownSignals signals,
        PointerLogger? pointerLog, Func<int> finish, TextWriter error)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(settings.Width, settings.Height, Title);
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
            host.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            host.Pointer.Source = script != null
                ? new ScaledScriptPointer(script, settings.Width, settings.Height, host.Screen)
                : new MousePointer();

            using var renderer = new Renderer(host, GameContent.Folder);
            var attention = true;
            long frames = 0;
            while (!Raylib.WindowShouldClose() && !signals.Requested && !host.HasQuit)
            {
                if (Raylib.IsWindowResized()) host.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                var minimised = Raylib.IsWindowMinimized();
                var hasAttention = Raylib.IsWindowFocused() && !minimised;
                if (hasAttention != attention)
                {
                    attention = hasAttention;
                    host.Log.Info(attention ? "window back: resuming" : minimised ? "window minimised: pausing" : "window lost focus: pausing");
                    if (attention) host.Resume();
                    else host.Pause();
                }

                host.Frame(settings.FixedFrameTime ? settings.FrameTime : Raylib.GetFrameTime());
                pointerLog?.AfterFrame();
                frames++;
                var last = settings.Frames is { } n && frames >= n;

                Raylib.BeginDrawing();
                renderer.Draw();
                if (last && settings.ScreenshotFile != null && !SaveScreenshot(settings.ScreenshotFile, error)) code = Cli.ExitFailure;
                Raylib.EndDrawing();
                if (frames == 1) host.Log.Info($"window open: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
                // A minimised window gets no vsync to wait on; don't spin.
                if (minimised) Thread.Sleep(15);
                if (last) break;
            }
            code = Math.Max(code, finish());
        }
        finally
        {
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
