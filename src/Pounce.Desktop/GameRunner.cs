using Pounce.Desktop.Diagnostics;
using Pounce.Game;
using Pounce.Host;
using Pounce.Host.Input;
using Pounce.Host.Scenes;
using Pounce.Host.Platform;

namespace Pounce.Desktop;

/// <summary>
/// One run of the game: sets up the host, loads the start scene, runs frames in a window or
/// headless, and ends every run the same way: dump, then quit (so the game saves), once, on this
/// thread.
/// </summary>
internal static class GameRunner
{
    public static int Run(RunSettings settings, TextWriter error)
    {
        var script = settings.InputFile != null ? ReadScript(settings.InputFile) : null;
        if (!settings.Headless && !HasDisplay())
        {
            error.WriteLine("pounce: no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset); use --headless to run without a window");
            return Cli.ExitUsage;
        }

        // Before anything is read or written there: a second game on the folder changes nothing.
        var dataFolder = settings.DataDir != null ? Path.GetFullPath(settings.DataDir) : DataFolders.Default();
        if (!Platform.DataFolderLock.TryHold(dataFolder, out var hold))
        {
            error.WriteLine($"pounce: the game is already running with the data folder {dataFolder}; close that game first, or give this one another --data-dir");
            return Cli.ExitAlreadyRunning;
        }
        using var heldFolder = hold;
        // The saved files as the launch finds them, before the game reads any: its replay starts from them.
        var launchFiles = settings.Record ? Pounce.Game.Replay.LaunchFiles.Take(dataFolder) : null;

        // A window opens on this thread while another builds the host and loads the start scene:
        // opening a window is the display's work, and the two take about as long.
        var starting = settings.Headless
            ? Task.FromResult(StartHost(settings, error))
            : Task.Run(() =>
            {
                var started = StartHost(settings, error);
                Rendering.FontLoader.Prepare();
                return started;
            });
        if (!settings.Headless) DesktopWindow.Open(settings);
        GameHost started;
        Services.DesktopServices attached;
        bool startFailed;
        try { (started, attached, startFailed) = starting.GetAwaiter().GetResult(); }
        catch
        {
            DesktopWindow.CloseIfOpen();
            throw;
        }
        using var host = started;
        // Declared after the host, so closed before it: the quit's closing report and scores are flushed.
        using var services = attached;
        if (hold.Problem != null) host.Log.Warning(hold.Problem);
        if (startFailed && settings.Headless) return Cli.ExitUsage;
        var recorder = Replay.Recording.Start(host, settings, launchFiles);

        var pointerLog = settings.LogPointer ? new PointerLogger(host) : null;
        using var signals = new ShutdownSignals();
        var code = Cli.ExitOk;
        try
        {
            if (settings.Headless)
            {
                RunHeadless(host, settings, script, signals, pointerLog);
                code = Finish(host, settings, error, recorder);
            }
            else
            {
                code = DesktopWindow.Run(host, services.Settings, settings, script, signals, pointerLog, () => Finish(host, settings, error, recorder), error);
                if (startFailed) code = Math.Max(code, Cli.ExitUsage);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            host.Log.Error($"the run stopped: {e}");
            error.WriteLine($"pounce: the run stopped on an unexpected error: {e.GetType().Name}: {e.Message} (details in {host.Log.FilePath ?? "the log"})");
            recorder?.Close();
            host.Quit();
            return Cli.ExitFailure;
        }
        return code;
    }

    /// <summary>The host with its desktop services and the start scene loaded, and whether that scene failed to load.</summary>
    internal static (GameHost Host, Services.DesktopServices Services, bool StartFailed) StartHost(RunSettings settings, TextWriter error)
    {
        var scenes = GameContent.CreateSceneSource();
        var host = new GameHost(new HostOptions
        {
            DataFolder = settings.DataDir != null ? Path.GetFullPath(settings.DataDir) : null,
            Seed = settings.Seed,
            WindowWidth = settings.Width,
            WindowHeight = settings.Height,
            Scenes = scenes,
            LogToConsole = settings.LogToConsole,
            // Headless runs build additive scenes at the end of the frame that asks, so every run of a script is the same.
            AsyncSceneLoads = !settings.Headless,
        });
        host.FrameTime = settings.FrameTime;
        var services = Services.DesktopServices.Attach(host, settings.Service);
        GameContent.Connect(host);
        if (!settings.Headless)
        {
            host.Pages.Opener = new Platform.BrowserOpener();
            host.PlatformServices.WatchReplay = file => Replay.ReplayWatcher.Start(file, host.DataFolder, host.Log);
        }

        var startFailed = false;
        try
        {
            // A scene file (a generated tower, a level being made) joins the build list and starts.
            if (settings.Scene is { } file && file.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) host.Scenes.LoadNow(scenes.AddFile(file));
            else if (settings.Scene != null) host.Scenes.LoadNow(settings.Scene);
            else host.Scenes.LoadNow(0);
        }
        catch (SceneFileException e)
        {
            // Headless, the message is all there is; a window says it where the player looks
            // (and in the log, which also goes to the console).
            startFailed = true;
            if (settings.Headless) error.WriteLine($"pounce: {e.Message}");
            else host.Scenes.RecordFailure($"the start scene could not be loaded: {e.Message}");
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return (host, services, startFailed);
    }

    private static InputScript ReadScript(string file)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"cannot read the input script {file}: {Reason(e)}");
        }
        try { return InputScript.Parse(text, file); }
        catch (FormatException e) { throw new UsageException(e.Message); }
    }

    private static string Reason(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "no such file",
        UnauthorizedAccessException => "permission denied",
        _ => e.Message,
    };

    internal static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static void RunHeadless(GameHost host, RunSettings settings, InputScript? script, ShutdownSignals signals, PointerLogger? pointerLog)
    {
        script?.Pointer.LocateIn(host, host.Screen);
        host.Pointer.Source = script?.Pointer;
        host.Keyboard.Source = script?.Keyboard;
        host.Gamepad.Source = script?.Gamepad;
        var frames = settings.Frames ?? HeadlessFrames(script);
        for (var i = 0; i < frames && !signals.Requested && !host.HasQuit; i++)
        {
            host.Frame(settings.FrameTime);
            pointerLog?.AfterFrame();
        }
    }

    /// <summary>Without --frames: a moment past the script's last event, or a fixed stretch with no script.</summary>
    internal static int HeadlessFrames(InputScript? script)
    {
        if (script == null || script.LastFrame < 0) return RunSettings.DefaultHeadlessFrames;
        return (int)Math.Min(int.MaxValue, script.LastFrame + 1 + RunSettings.FramesAfterScript);
    }

    /// <summary>The end of every run: write the dump while the objects still exist, then quit.</summary>
    private static int Finish(GameHost host, RunSettings settings, TextWriter error, Pounce.Game.Replay.ReplayRecorder? recorder)
    {
        var code = Cli.ExitOk;
        if (settings.DumpFile != null && !host.HasQuit)
        {
            try { StateDump.Write(host, settings.DumpFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"pounce: cannot write the dump {settings.DumpFile}: {Reason(e)}");
                code = Cli.ExitFailure;
            }
        }
        recorder?.Close(); // before the quit, while the climb is still there to note
        host.Quit();
        return code;
    }
}
