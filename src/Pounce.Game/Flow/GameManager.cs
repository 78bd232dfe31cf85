using System.Numerics;
using Pounce.Game.Player;
using Pounce.Game.Services;
using Pounce.Host;

namespace Pounce.Game.Flow;

/// <summary>
/// Follows the run from outside the scenes: reports the opening of the game when created, keeps
/// the menu manager and the cat's last position in play, and sends the closing report at quit.
/// </summary>
public sealed class GameManager : Component
{
    public MenuManager? mm;
    public PlayerController? pc;
    public GameObject? player;
    public int scene;
    public bool gotMenuManager;
    public bool gotPlayerController;
    public Vector2 playerPos;

    // The menu's climb that playerPos was taken in: after a restart the cat is elsewhere.
    private int climbOfPlayerPos;

    protected override void OnCreated()
    {
        Host.Scenes.KeepAcrossLoads(GameObject);
        DevAnalytics.OpenedGame(Host);
    }

    protected override void OnFrame()
    {
        scene = Host.Scenes.ActiveSceneBuildIndex;
        if (scene == 1 && !gotMenuManager)
        {
            mm = Host.Objects.FindByName("Menu Manager")?.GetComponent<MenuManager>();
            gotMenuManager = true;
        }

        if (mm == null || !ScoreManager.IsAlive(mm))
        {
            gotMenuManager = false;
        }
        else if (mm.playing && !gotPlayerController)
        {
            player = Host.Objects.FindByName("Player New");
            pc = player?.GetComponent<PlayerController>();
            gotPlayerController = true;
        }

        if (pc == null || !ScoreManager.IsAlive(pc))
        {
            gotPlayerController = false;
        }
        else if (mm is { playing: true } && player != null)
        {
            playerPos = new Vector2(player.Position.X, player.Position.Y);
            climbOfPlayerPos = mm.climbNumber;
        }
    }

    protected override void OnQuit()
    {
        // Closed before the menu was ever found (during the bootstrap): the run has no statistics yet.
        if (mm == null || !ScoreManager.IsAlive(mm))
        {
            DevAnalytics.ClosedGame(Host, 0f, "", 0, Vector2.Zero);
            return;
        }
        // The climb in progress as it stands now, not the status last copied: after a win and its
        // restart that copy still holds the finished climb's clock.
        mm.RefreshStatus();
        var cat = mm.player;
        if (mm.climbNumber != climbOfPlayerPos && cat != null && cat.IsLive) playerPos = new Vector2(cat.Position.X, cat.Position.Y);
        DevAnalytics.ClosedGame(Host, mm.maxHeight, mm.totalTime, mm.totalJumpCount, playerPos);
    }
}
