using Pounce.Game.Flow;
using Pounce.Game.Level;
using Pounce.Game.Player;
using Pounce.Host;
using Pounce.Host.Services;
using Pounce.Host.Time;
using Pounce.Host.UI;

namespace Pounce.Desktop.Settings;

/// <summary>
/// Keeps the player's choices between launches: at the start it puts settings.json into the host's
/// settings (volumes, the clock's toggle, flashing, assists and an assisted climb under way, the
/// ghost, the name, the aim keys), the player's name and the analytics choice into its services,
/// before the first scene, so
/// the menu's controls start from them; afterwards it notes what the game changed (the host's
/// settings say so by their version), and the window's state. A change is written a second after
/// the last one, and at the end of the run.
/// </summary>
internal sealed class SettingsKeeper : IFrameSystem
{
    private const double WriteAfterSeconds = 1;

    private readonly GameHost host;
    private readonly PlatformServices services;
    private readonly SettingsStore settings;
    private DesktopSettings written;
    private int versionSeen;
    private double changedAt = -1;

    private SettingsKeeper(GameHost host, DesktopSettings kept)
    {
        this.host = host;
        Current = kept;
        written = kept.Copy();
        services = host.PlatformServices;
        settings = host.Settings;
        settings.SetNumber(GameSettings.MusicVolume, kept.MusicVolume);
        settings.SetNumber(GameSettings.EffectsVolume, kept.EffectsVolume);
        settings.SetFlag(GameSettings.ShowTimer, kept.ShowTimer);
        settings.SetFlag(GameSettings.ClockMs, kept.ClockMs);
        settings.SetFlag(GameSettings.ReduceFlashing, kept.ReduceFlashing);
        settings.SetFlag(GameSettings.LongPreview, kept.LongPreview);
        settings.SetFlag(GameSettings.SlowerGame, kept.SlowerGame);
        settings.SetText(GameSettings.Ghost, kept.Ghost);
        settings.SetText(GameSettings.PlayerName, kept.PlayerName);
        settings.SetFlag(GameSettings.AssistedClimb, kept.AssistedClimb);
        AimKeys.Bind(settings, kept.KeyLeft, kept.KeyRight, kept.KeyUp, kept.KeyDown, kept.KeyJump, kept.KeyFine);
        versionSeen = settings.Version;
        if (kept.PlayerName.Length > 0) services.PlayerName = kept.PlayerName;
        services.AnalyticsEnabled = kept.Analytics;
    }

    public DesktopSettings Current { get; }

    /// <summary>Loads the kept settings into a host, before its first scene, so the opening event already follows the analytics choice.</summary>
    public static SettingsKeeper Attach(GameHost host)
    {
        var keeper = new SettingsKeeper(host, host.DataFolderProblem == null ? DesktopSettings.Load(host.DataFolder, host.Log) : new DesktopSettings());
        host.AddFrameSystem(keeper);
        return keeper;
    }

    public void Advance(Clock clock)
    {
        if (settings.Version != versionSeen)
        {
            versionSeen = settings.Version;
            Current.MusicVolume = settings.Number(GameSettings.MusicVolume, Current.MusicVolume);
            Current.EffectsVolume = settings.Number(GameSettings.EffectsVolume, Current.EffectsVolume);
            Current.ShowTimer = settings.Flag(GameSettings.ShowTimer, Current.ShowTimer);
            Current.ClockMs = settings.Flag(GameSettings.ClockMs, Current.ClockMs);
            Current.ReduceFlashing = settings.Flag(GameSettings.ReduceFlashing, Current.ReduceFlashing);
            Current.LongPreview = settings.Flag(GameSettings.LongPreview, Current.LongPreview);
            Current.SlowerGame = settings.Flag(GameSettings.SlowerGame, Current.SlowerGame);
            Current.Ghost = settings.Text(GameSettings.Ghost, Current.Ghost);
            Current.PlayerName = settings.Text(GameSettings.PlayerName, Current.PlayerName);
            Current.AssistedClimb = settings.Flag(GameSettings.AssistedClimb, Current.AssistedClimb);
        }
        Current.Analytics = services.AnalyticsEnabled;
        Changed(clock.RealTime);
    }

    /// <summary>The window's state as it is left; written with the rest at the end.</summary>
    public void WindowLeft(int width, int height, int x, int y, bool fullscreen)
    {
        if (!fullscreen)
        {
            Current.WindowWidth = width;
            Current.WindowHeight = height;
            Current.WindowX = x;
            Current.WindowY = y;
        }
        Current.Fullscreen = fullscreen;
    }

    /// <summary>Writes what changed since the last write (the end of the run).</summary>
    public void Flush()
    {
        changedAt = -1;
        // A file that could not be read is the player's to mend: nothing is written over it.
        if (Current.SameAs(written) || host.DataFolderProblem != null || Current.Unreadable != null) return;
        // A failed write is not tried again every second; the next change tries once more.
        Current.Save(host.DataFolder, host.Log);
        written = Current.Copy();
    }

    private void Changed(double now)
    {
        if (Current.SameAs(written))
        {
            changedAt = -1;
            return;
        }
        if (changedAt < 0) changedAt = now;
        else if (now - changedAt >= WriteAfterSeconds) Flush();
    }
}
