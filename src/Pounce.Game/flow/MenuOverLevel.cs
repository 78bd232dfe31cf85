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

    private SceneLoad? load;

    protected override void OnStart() => load = Host.Scenes.LoadSceneAdditiveAsync(level);

    protected override void OnFrame()
    {
        if (load is not { IsFinished: true }) return;
        Enabled = false;
        if (load.Failed)
        {
            Host.Log.Error($"{GameObject.Path}: the level '{level}' did not load: {load.Error}");
            return;
        }
        menu?.StartUp();
    }
}
