using Pounce.Host;
using Pounce.Host.UI;

namespace Pounce.Game.Flow;

/// <summary>
/// The options' name field: the name the player's scores are kept under. It shows the kept name
/// (empty while the system's user name stands in, so the placeholder says what it is for); a name
/// typed counts once its editing ends, trimmed and cut to <see cref="GameSettings.MaxNameLength"/>,
/// and an empty one gives the system's user name back.
/// </summary>
public sealed class NameChoice : Component
{
    public UiInputField? field;

    protected override void OnStart()
    {
        var kept = Host.Settings.Text(GameSettings.PlayerName);
        if (kept.Length > 0) Host.PlatformServices.PlayerName = kept;
        field?.SetText(kept, notify: false);
    }

    /// <summary>Bound to the field's end of editing and to its changes: a change counts when it is not being typed.</summary>
    public void OnNameEdited(string typed)
    {
        if (field is { IsEditing: true }) return;
        var name = typed.Trim();
        if (name.Length > GameSettings.MaxNameLength) name = name[..GameSettings.MaxNameLength].TrimEnd();
        if (name == Host.Settings.Text(GameSettings.PlayerName)) return;
        Host.Settings.SetText(GameSettings.PlayerName, name);
        Host.PlatformServices.PlayerName = name.Length > 0 ? name : Pounce.Host.Services.PlatformServices.DefaultPlayerName();
    }
}
