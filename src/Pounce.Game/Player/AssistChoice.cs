using Pounce.Host;
using Pounce.Host.UI;

namespace Pounce.Game.Player;

/// <summary>
/// One of the options' assist toggles: it shows whether its assist (<see cref="assist"/>, named
/// as <see cref="Assists"/> names it) is on, and turning it changes the assist at once.
/// </summary>
public sealed class AssistChoice : Component
{
    public UiToggle? toggle;
    public string assist = "";

    protected override void OnStart()
    {
        if (assist != Assists.LongPreviewName && assist != Assists.SlowerGameName)
        {
            Host.Log.Error($"{GameObject.Path}: AssistChoice names no assist (\"{assist}\"; {Assists.LongPreviewName} or {Assists.SlowerGameName}); the toggle does nothing");
            Enabled = false;
            return;
        }
        toggle?.SetIsOn(Host.Settings.Flag(assist), notify: false);
    }

    /// <summary>Bound to the toggle's value change.</summary>
    public void OnAssistToggle(bool on)
    {
        if (Enabled) Host.Settings.SetFlag(assist, on);
    }
}
