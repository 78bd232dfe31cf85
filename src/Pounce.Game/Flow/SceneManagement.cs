using System.Collections;
using Pounce.Game.Services;
using Pounce.Host.Scenes;
using Pounce.Host.Time;
using Pounce.Host;

namespace Pounce.Game.Flow;

/// <summary>
/// Start-up, from the bootstrap scene: replaces it by the menu scene (build index 1), then loads
/// the tower on top once and, when the tower is in, starts the menu up. Outlives every scene.
/// A tower that fails to load leaves the menu un-started; the window shows the load's message.
/// </summary>
public sealed class SceneManagement : Component
{
    public const string TowerScene = "ZerezErezu";

    public int scene;
    public bool loadAsync;
    public MenuManager? mm;

    /// <summary>The tower's load once it has been asked for.</summary>
    public SceneLoad? TowerLoad { get; private set; }

    protected override void OnCreated()
    {
        scene = Host.Scenes.ActiveSceneBuildIndex;
        Host.Scenes.KeepAcrossLoads(GameObject);
        Host.Scenes.LoadScene(1);
    }

    protected override void OnFrame()
    {
        scene = Host.Scenes.ActiveSceneBuildIndex;
        if (scene != 1 || loadAsync) return;
        mm = Host.Objects.FindByName("Menu Manager")?.GetComponent<MenuManager>();
        StartSequence(LoadYourAsyncScene());
        loadAsync = true;
    }

    private IEnumerator LoadYourAsyncScene()
    {
        var load = TowerLoad = Host.Scenes.LoadSceneAdditiveAsync(TowerScene);
        while (!load.IsFinished) yield return Wait.NextFrame;
        if (load.Failed)
        {
            // The scene manager has logged it and keeps it for the window to show.
            Host.Log.Error($"{GameObject.Path}: the tower did not load, so the menu is not started");
            yield break;
        }
        if (mm == null || !ScoreManager.IsAlive(mm))
        {
            Host.Log.Error($"{GameObject.Path}: the menu scene has no \"Menu Manager\" with a MenuManager; the game cannot start");
            yield break;
        }
        mm.StartUp();
    }
}
