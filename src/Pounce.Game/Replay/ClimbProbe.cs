using Pounce.Game.Flow;
using Pounce.Game.Player;
using Pounce.Host;

namespace Pounce.Game.Replay;

/// <summary>
/// Looks at the climb in a running game for its replay: the checkpoints, the result, and the
/// moments that begin and end a climb (a reset to the foot, the win). It finds the cat and the
/// menu once they exist and keeps them, looking again only when they go.
/// </summary>
public sealed class ClimbProbe(GameHost host, int searchEvery = ClimbProbe.SearchEvery)
{
    /// <summary>Frames between looks for the menu and the cat while they are missing: a search walks every object, and a tower has thousands.</summary>
    public const int SearchEvery = 15;

    private MenuManager? menu;
    private PlayerController? cat;
    private Pounce.Host.Rendering.Sprite? catLook;
    private long lastSearch = long.MinValue / 2;

    public MenuManager? Menu => Found() ? menu : null;

    /// <summary>The climb's cat, once the menu has it.</summary>
    public PlayerController? Cat => Found() ? cat : null;

    /// <summary>A climb is under way or has been played in this launch (the cat was handed to the player).</summary>
    public bool StartedAClimb => Found() && menu!.StartedAClimb;

    /// <summary>The climbs begun by a reset in this launch: a new number is a new climb.</summary>
    public int ClimbNumber => Found() ? menu!.climbNumber : 0;

    /// <summary>The climb has been won and not yet restarted.</summary>
    public bool Won => Found() && menu!.hasCompletedTheGame;

    /// <summary>The run clock, or null before the cat and its clock are there.</summary>
    public float? Clock => Found() && cat!.timerScript is { } timer ? timer.time : null;

    /// <summary>The zones that have shown their banner in this climb, in order.</summary>
    public int ZonesReached => Found() ? cat!.AnnouncedZones.Count : 0;

    public string ZoneName(int index) => Found() && index < cat!.AnnouncedZones.Count ? cat.AnnouncedZones[index].Name : "";

    public bool TryCheckpoint(out Checkpoint checkpoint)
    {
        checkpoint = default;
        if (!Found() || cat!.playerRb2D is not { } body || cat.timerScript is not { } timer) return false;
        var at = cat.GameObject.Position;
        var v = body.Velocity;
        checkpoint = new Checkpoint(at.X, at.Y, v.X, v.Y, timer.time, menu!.totalJumpCount);
        return true;
    }

    /// <summary>The run clock, where the cat is and whether it faces the other way (its body's sprite flipped): a point of the ghost's track.</summary>
    public bool TryGhostPoint(out float clock, out System.Numerics.Vector2 at, out bool flipped)
    {
        clock = 0;
        at = default;
        flipped = false;
        if (!Found() || cat!.timerScript is not { } timer) return false;
        clock = timer.time;
        var p = cat.GameObject.Position;
        at = new System.Numerics.Vector2(p.X, p.Y);
        flipped = catLook is { FlipX: true };
        return true;
    }

    public ClimbResult Result()
    {
        if (!Found()) return new ClimbResult();
        var splits = new List<Split>(cat!.zoneTimerList.Count);
        for (var i = 0; i < cat.zoneTimerList.Count; i++)
        {
            var zone = i < cat.AnnouncedZones.Count ? cat.AnnouncedZones[i].Name : (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var jumps = i < cat.zoneJumpCounterList.Count ? cat.zoneJumpCounterList[i] : 0;
            splits.Add(new Split(zone, cat.zoneTimerList[i], jumps));
        }
        return new ClimbResult
        {
            Finished = menu!.hasCompletedTheGame,
            Time = cat.timerScript?.time ?? 0,
            Jumps = menu.totalJumpCount,
            Height = cat.playerMaxHeight,
            Splits = splits,
        };
    }

    private bool Found()
    {
        if (menu is { GameObject.IsDestroyed: false } && cat is { GameObject.IsDestroyed: false }) return true;
        if (host.Clock.FrameCount - lastSearch < searchEvery) return false;
        lastSearch = host.Clock.FrameCount;
        if (menu is not { GameObject.IsDestroyed: false })
            menu = host.Objects.FindByName("Menu Manager")?.GetComponent<MenuManager>();
        // The menu knows the cat once it has started up; until then the cat is not the climb's.
        var found = menu?.playerController is { GameObject.IsDestroyed: false } pc ? pc : null;
        if (found != cat) catLook = found?.GetComponent<Pounce.Host.Rendering.Sprite>();
        cat = found;
        return menu != null && cat != null;
    }
}
