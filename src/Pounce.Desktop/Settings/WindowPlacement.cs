using Pounce.Host;
using Raylib_cs;

namespace Pounce.Desktop.Settings;

/// <summary>The window comes back as the player left it; F11 and Alt+Enter switch fullscreen.</summary>
internal static class WindowPlacement
{
    /// <summary>The kept size, position and fullscreen state, where they fit the monitor.</summary>
    public static void Restore(GameHost host, SettingsKeeper keeper)
    {
        var kept = keeper.Current;
        var monitor = Raylib.GetCurrentMonitor();
        int monitorWidth = Raylib.GetMonitorWidth(monitor), monitorHeight = Raylib.GetMonitorHeight(monitor);
        if (kept.WindowWidth is { } w && kept.WindowHeight is { } h && (monitorWidth <= 0 || (w <= monitorWidth && h <= monitorHeight)))
            Raylib.SetWindowSize(w, h);
        // A position from a monitor that is gone would put the window out of sight.
        if (kept.WindowX is { } x && kept.WindowY is { } y && (monitorWidth <= 0 || (x >= 0 && y >= 0 && x < monitorWidth - 40 && y < monitorHeight - 40)))
            Raylib.SetWindowPosition(x, y);
        if (kept.Fullscreen && !Raylib.IsWindowFullscreen()) Toggle(host, keeper);
    }

    /// <summary>Once a frame: F11, or Enter with Alt held, switches fullscreen.</summary>
    public static void HandleKeys(GameHost host, SettingsKeeper keeper)
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) Toggle(host, keeper);
    }

    /// <summary>The window's state at the end of the run, for the next launch.</summary>
    public static void Remember(SettingsKeeper keeper)
    {
        var position = Raylib.GetWindowPosition();
        keeper.WindowLeft(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)position.X, (int)position.Y, Raylib.IsWindowFullscreen());
    }

    private static void Toggle(GameHost host, SettingsKeeper keeper)
    {
        if (!Raylib.IsWindowFullscreen())
        {
            // The windowed size and place are kept before the window fills the monitor.
            Remember(keeper);
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            var kept = keeper.Current;
            if (kept?.WindowWidth is { } w && kept.WindowHeight is { } h) Raylib.SetWindowSize(w, h);
            if (kept?.WindowX is { } x && kept.WindowY is { } y) Raylib.SetWindowPosition(x, y);
        }
        host.Screen.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}
