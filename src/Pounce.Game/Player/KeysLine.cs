using Pounce.Host;
using Pounce.Host.UI;

namespace Pounce.Game.Player;

/// <summary>The options panel's line of keys, written from the keys as bound.</summary>
public sealed class KeysLine : Component
{
    protected override void OnStart()
    {
        if (GetComponent<UiText>() is { } text) text.Text = AimKeys.Described(Host.Settings);
    }
}
