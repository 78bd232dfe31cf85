using Pounce.Game.Flow;
using Pounce.Game.Level;
using Pounce.Game.Player;
using Pounce.Host;
using Pounce.Host.Services;
using Pounce.Host.Time;
using Pounce.Host.UI;

namespace Pounce.Desktop.Settings;

/// <summary>
/// Puts the kept settings into the game as its parts appear (the sliders, the name field and the
/// timer toggle of the menu, the player's name and the analytics choice at once), and keeps what
/// the player changes (the options' toggles, sliders and name, the window): a change is written a
/// second after the last one, and at the end of the run.
/// </summary>
internal sealed class SettingsKeeper : IFrameSystem
{
    private const double WriteAfterSeconds = 1;

    private readonly GameHost host;
    private readonly PlatformServices services;
    private DesktopSettings written;
    private UiSlider? music;
    private UiSlider? effects;
    private UiToggle? timer;
    private UiInputField? name;
    private string? nameSeen;
    private bool timerApplied;
    private double changedAt = -1;
    private long lastSearch = -SearchEvery;

    /// <summary>Frames between looks for widgets not found yet: a search walks every object, and a tower has thousands.</summary>
    private const int SearchEvery = 10;

    private SettingsKeeper(GameHost host, DesktopSettings kept)
    {
        this.host = host;
        Current = kept;
        written = kept.Copy();
        services = PlatformServices.Of(host);
        if (kept.PlayerName.Length > 0) services.PlayerName = kept.PlayerName;
        services.AnalyticsEnabled = kept.Analytics;
        // Before the menu starts, so its toggle shows the kept choice.
        FlashingSettings.ReduceFlashing = kept.ReduceFlashing;
        Assists.LongPreview = kept.LongPreview;
        Assists.SlowerGame = kept.SlowerGame;
        Assists.UsedThisClimb = kept.AssistedClimb;
        AimKeys.Left = kept.KeyLeft;
        AimKeys.Right = kept.KeyRight;
        AimKeys.Up = kept.KeyUp;
        AimKeys.Down = kept.KeyDown;
        AimKeys.Jump = kept.KeyJump;
        AimKeys.Fine = kept.KeyFine;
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
        if (clock.FrameCount - lastSearch >= SearchEvery && !AllFound)
        {
            lastSearch = clock.FrameCount;
            Take(ref music, "Music Slider", Current.MusicVolume);
            Take(ref effects, "Effects Slider", Current.EffectsVolume);
            TakeTimer();
            TakeName();
        }
        KeepName();
        if (music is { GameObject.IsDestroyed: false }) Current.MusicVolume = music.Value;
        if (effects is { GameObject.IsDestroyed: false }) Current.EffectsVolume = effects.Value;
        if (timer is { GameObject.IsDestroyed: false } && timerApplied) Current.ShowTimer = timer.isOn;
        Current.ReduceFlashing = FlashingSettings.ReduceFlashing;
        Current.Analytics = services.AnalyticsEnabled;
        Current.LongPreview = Assists.LongPreview;
        Current.SlowerGame = Assists.SlowerGame;
        Current.AssistedClimb = Assists.UsedThisClimb;
        Changed(clock.RealTime);
    }

    private bool AllFound =>
        music is { GameObject.IsDestroyed: false } && effects is { GameObject.IsDestroyed: false } && timer is { GameObject.IsDestroyed: false } && timerApplied
        && name is { GameObject.IsDestroyed: false };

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

    private void Take(ref UiSlider? slider, string name, float kept)
    {
        if (slider is { GameObject.IsDestroyed: false }) return;
        slider = host.Objects.FindByName(name)?.GetComponent<UiSlider>();
        // Through the slider's own change, so whatever listens to it hears the kept value.
        slider?.SetValue(kept);
    }

    private void TakeName()
    {
        if (name is { GameObject.IsDestroyed: false }) return;
        name = host.Objects.FindByName("Name Field")?.GetComponent<UiInputField>();
        if (name == null) return;
        // Empty while the system's user name stands in: the placeholder says what the field is for.
        name.SetText(Current.PlayerName, notify: false);
        nameSeen = name.text;
    }

    /// <summary>A name typed in the options counts once its editing ends; an empty one gives the system's user name back.</summary>
    private void KeepName()
    {
        if (name is not { GameObject.IsDestroyed: false } || name.IsEditing || ReferenceEquals(name.text, nameSeen)) return;
        nameSeen = name.text;
        var typed = name.text.Trim();
        if (typed.Length > DesktopSettings.MaxNameLength) typed = typed[..DesktopSettings.MaxNameLength].TrimEnd();
        if (typed == Current.PlayerName) return;
        Current.PlayerName = typed;
        services.PlayerName = typed.Length > 0 ? typed : PlatformServices.DefaultPlayerName();
    }

    private void TakeTimer()
    {
        if (timer is { GameObject.IsDestroyed: false } && timerApplied) return;
        timer = host.Objects.FindByName("Timer Toggle")?.GetComponent<UiToggle>();
        if (timer == null) return;
        // The toggle hides the run clock only once the menu knows the cat and its clock.
        var menu = host.Objects.FindByName("Menu Manager")?.GetComponent<MenuManager>();
        if (menu?.playerController?.timerScript == null) return;
        timer.SetIsOn(Current.ShowTimer);
        menu.OnTimerToggle();
        timerApplied = true;
    }
}
