using Pounce.Host;
using Pounce.Host.UI;

namespace Pounce.Game.Flow;

/// <summary>
/// The options' "Clock to ms" toggle: the run clock shows thousandths of a second while it is on.
/// The clock follows the host's settings by itself; the desktop keeps the choice for the next launch.
/// </summary>
public sealed class ClockMsChoice : Component
{
    public UiToggle? toggle;

    protected override void OnStart() => toggle?.SetIsOn(Host.Settings.Flag(GameSettings.ClockMs), notify: false);

    /// <summary>Bound to the toggle's value change.</summary>
    public void OnClockMsToggle(bool on) => Host.Settings.SetFlag(GameSettings.ClockMs, on);
}
