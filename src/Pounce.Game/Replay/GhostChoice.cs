using Pounce.Game.Flow;
using Pounce.Host;
using Pounce.Host.UI;

namespace Pounce.Game.Replay;

/// <summary>
/// The options' "Ghost" button: it names the best climb the ghost races ("Best time" unless the
/// player chose otherwise), and each press moves on to the next choice: "Best time", "Best jumps",
/// "Off". The ghost follows from the next frame.
/// </summary>
public sealed class GhostChoice : Component
{
    public UiText? label;

    private static readonly string[] Choices = [GameSettings.GhostBestTime, GameSettings.GhostBestJumps, GameSettings.GhostOff];

    protected override void OnStart() => Show();

    /// <summary>Bound to the button.</summary>
    public void OnGhostClicked()
    {
        var now = Array.IndexOf(Choices, Host.Settings.Text(GameSettings.Ghost, GameSettings.GhostBestTime));
        Host.Settings.SetText(GameSettings.Ghost, Choices[(now + 1) % Choices.Length]);
        Show();
    }

    /// <summary>The choice as the button shows it.</summary>
    public static string Shown(string choice) => choice switch
    {
        GameSettings.GhostOff => "Off",
        GameSettings.GhostBestJumps => "Best jumps",
        _ => "Best time",
    };

    private void Show() => label?.SetText(Shown(Host.Settings.Text(GameSettings.Ghost, GameSettings.GhostBestTime)));
}
