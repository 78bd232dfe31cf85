using Pounce.Host;
using Pounce.Host.UI;
using SaveManagement;
using Pounce.Host.Time;

namespace Pounce.Game.Flow;

/// <summary>
/// The run clock on "Timer": counts while the menu says the cat is being played and shows the
/// time as minutes and seconds.
/// </summary>
public sealed class Timer : Component
{
    /// <summary>Run time in seconds, carried over from the statistics file.</summary>
    public float time;

    public UiText? mainTimerText;

    private MenuManager? menuManager;
    private int shownSeconds = -1;

    protected override void OnStart()
    {
        time = Unlockdata.getTotalTimeStat();
        menuManager = Host.Objects.FindByName("Menu Manager")?.GetComponent<MenuManager>();
        Show();
    }

    protected override void OnFrame()
    {
        if (menuManager is not { playing: true }) return;
        time += Clock.DeltaTime;
        Show();
    }

    // The text only changes once a second, so only then is a new string made.
    private void Show()
    {
        if (mainTimerText == null) return;
        var seconds = (int)MathF.Max(0, time);
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        mainTimerText.Text = FormatClock(seconds);
    }

    internal static string FormatClock(int seconds) =>
        $"{seconds / 60}:{seconds % 60:00}";
}
