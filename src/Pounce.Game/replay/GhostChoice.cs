using Pounce.Game.Flow;
using Pounce.Host;
using Pounce.Host.UI;

namespace Pounce.Game.Replay;

/// <summary>
/// The options' "Ghost" toggle: it shows whether the ghost of the best climb races along (on
/// unless the player turned it off), and turning it shows or hides the ghost from the next frame.
/// </summary>
public sealed class GhostChoice : Component
{
    public UiToggle? toggle;

    protected override void OnStart() => toggle?.SetIsOn(Host.Settings.Flag(GameSettings.Ghost, true), notify: false);

    /// <summary>Bound to the toggle's value change.</summary>
    public void OnGhostToggle(bool on) => Host.Settings.SetFlag(GameSettings.Ghost, on);
}
