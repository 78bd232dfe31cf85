using Pounce.Host;
using Pounce.Host.Scenes;

namespace Pounce.Game.Flow;

/// <summary>
/// Loads the level on top of the menu scene and, once it is in, starts the menu up with the cat
/// it brought. The game's start-up sequence does this for the tower; this plays the menu over
/// any level by name.
/// </summary>
public sealed class MenuOverLevel : Component
{
    public string level = "Practice";
    public MenuManager? menu;

    /// <summary>Where a reset puts the cat in this level, when it is not the tower's foot; null keeps the menu's.</summary>
    public System.Numerics.Vector3? levelResetPosition;

    private SceneLoad? load;

    protected override void OnStart()
    {
        // Started by the game's own start-up, the tower comes from there instead.
        if (Host.Objects.FindComponent<SceneManagement>() != null)
        {
            Enabled = false;
            return;
        }
        load = Host.Scenes.LoadSceneAdditiveAsync(level);
    }

    protected override void OnFrame()
    {
        if (load is not { IsFinished: true }) return;
        Enabled = false;
        if (load.Failed)
        {
            Host.Log.Error($"{GameObject.Path}: the level '{level}' did not load: {load.Error}");
            return;
        }
        if (menu != null && levelResetPosition != null) menu.resetPosition = levelResetPosition.Value;
        menu?.StartUp();
    }
}
