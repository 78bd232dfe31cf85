using Pounce.Host;
using Pounce.Host.Services;
using Pounce.Host.UI;

namespace Pounce.Game.Flow;

/// <summary>
/// The options' analytics toggle: it shows whether the game notes its openings and closings, and
/// turning it off stops them at once (the closing note of this run included). The desktop's
/// settings keep the choice for the next launch.
/// </summary>
public sealed class AnalyticsChoice : Component
{
    public UiToggle? toggle;

    protected override void OnStart() => toggle?.SetIsOn(Host.PlatformServices.AnalyticsEnabled, notify: false);

    /// <summary>Bound to the toggle's value change.</summary>
    public void OnAnalyticsToggle(bool on) => Host.PlatformServices.AnalyticsEnabled = on;
}
