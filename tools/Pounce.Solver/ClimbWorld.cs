using System.Globalization;
using System.Numerics;
using Pounce.Game;
using Pounce.Game.Flow;
using Pounce.Game.Player;
using Pounce.Host;
using Pounce.Host.Input;
using Pounce.Host.Physics;
using Pounce.Host.Scenes;

namespace Pounce.Solver;

/// <summary>
/// One headless run of a scene, set up the way `pounce --headless` sets up its own (seed, window
/// size, frame time, scene loads at the end of the frame), so the pointer events it records replay
/// frame for frame as an input script. Jumps are drags pressed the frame after the cat comes to rest.
/// </summary>
public sealed class ClimbWorld : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;
    public const float FrameTime = 1f / 60f;

    /// <summary>Frames the cat must stay grounded and still to count as resting.</summary>
    public const int RestFrames = 3;

    private readonly GameHost host;
    private readonly ScriptedPointer pointer = new();
    private readonly PlayerGameManager dragInput;
    private readonly Winscreen? winscreen;
    private readonly string dataFolder;
    private readonly List<string> script = new();
    private readonly GameObject cat;
    private readonly PlayerController pc;
    private readonly (Vector2 Min, Vector2 Max)[] endAreas;

    /// <summary>The clicks that take a new player from the first launch into a game, as the game's whole-run scripts have them.</summary>
    public static readonly IReadOnlyList<ScriptedPointer.Event> NewPlayerClicks =
        InputScript.Parse(Pounce.Game.Testing.NewPlayerClicks.IntoTheGame, "the new player's clicks").Pointer.Events;

    /// <summary>
    /// A world of <paramref name="sceneName"/>. From the bootstrap, the world is a launch of the
    /// game itself: the start scene hands over to the menu, the menu has the tower loaded, and a
    /// new player's clicks start the game (its script begins with them); the cat is then ready
    /// once the menu gives it the drag. Otherwise the scene is loaded alone and plays at once.
    /// A replay passes its script's pointer, which then drives the world from frame 0.
    /// </summary>
    public ClimbWorld(ISceneSource scenes, string sceneName, bool fromBootstrap = false, ScriptedPointer? replay = null)
    {
        GameRecords.ResetForTests();
        FromBootstrap = fromBootstrap;
        dataFolder = Path.Combine(ScratchFolder, "pounce-solve-" + Guid.NewGuid().ToString("N"));
        host = new GameHost(new HostOptions
        {
            DataFolder = dataFolder,
            Seed = 12345,
            WindowWidth = Width,
            WindowHeight = Height,
            Scenes = scenes,
            AsyncSceneLoads = false,
            LogToConsole = false,
            LogToFile = false,
        });
        host.FrameTime = FrameTime;
        GameContent.Connect(host);
        if (replay != null) pointer = replay;
        pointer.LocateIn(host, host.Screen);
        host.Pointer.Source = pointer;
        if (fromBootstrap)
        {
            if (replay == null)
            {
                // The new player's clicks go into the script as they are written, widgets by their paths.
                foreach (var e in NewPlayerClicks)
                {
                    if (e.Target != null) pointer.Add(e.Frame, e.Action, e.Target);
                    else pointer.Add(e.Frame, e.Action, e.Position.X, e.Position.Y);
                }
                foreach (var line in Pounce.Game.Testing.NewPlayerClicks.IntoTheGame.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    script.Add(line);
            }
            host.Scenes.LoadNow(0);
            // The tower comes in on top of the menu a frame or two later.
            while (host.Objects.FindByName("Player New") == null && host.FramesRun < 120) host.Frame(FrameTime);
        }
        else host.Scenes.LoadNow(sceneName);
        cat = host.Objects.FindByName("Player New") ?? throw new InvalidOperationException(
            host.Scenes.FirstFailure ?? $"the scene \"{sceneName}\" has no \"Player New\"");
        pc = cat.GetComponent<PlayerController>() ?? throw new InvalidOperationException("\"Player New\" has no PlayerController");
        dragInput = cat.GetComponent<PlayerGameManager>() ?? throw new InvalidOperationException("\"Player New\" has no PlayerGameManager");
        endAreas = host.Objects.All.Where(o => o.Tag == "End").Select(Bounds).Where(b => b != null).Select(b => b!.Value).ToArray();
        winscreen = host.Objects.All.Select(o => o.GetComponent<Winscreen>()).FirstOrDefault(w => w != null);
        Zones = host.Objects.All.Where(o => o.Tag == "Zone").Select(o => new ZoneMark(o.Name, (Bounds(o)?.Min.Y) ?? o.Position.Y))
            .OrderBy(z => z.Bottom).ToArray();
    }

    /// <summary>Frames a world may take to have the cat at rest and the drag on at the start (from the bootstrap, the menus come first).</summary>
    public const int SettleFrames = 15 * 60;

    /// <summary>A world of the scene, from the bootstrap where the scene is searched so (see <see cref="StartsFromBootstrap"/>).</summary>
    public static ClimbWorld Open(ISceneSource scenes, string sceneName, ScriptedPointer? replay = null) =>
        new(scenes, sceneName, StartsFromBootstrap(scenes, sceneName), replay);

    public bool HasWinScreen => winscreen?.winScreen != null;

    /// <summary>Whether the world began as a launch of the game, from the bootstrap scene.</summary>
    public bool FromBootstrap { get; }

    /// <summary>
    /// Whether a scene is searched as a launch of the game: the tower the game starts into is,
    /// when the scenes hold the bootstrap; any other scene is loaded alone.
    /// </summary>
    public static bool StartsFromBootstrap(ISceneSource scenes, string sceneName) =>
        sceneName == SceneManagement.TowerScene && scenes.BuildList.Count > 0 && scenes.BuildList[0] == "Start";

    /// <summary>
    /// Where the worlds' data folders go: memory-backed where the system has it, since the game
    /// flushes its saves to disk as each world closes and thousands of worlds close in a search.
    /// </summary>
    public static string ScratchFolder { get; set; } = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();

    public GameHost Host => host;

    public Vector2 CatPosition => new(cat.Position.X, cat.Position.Y);

    public IReadOnlyList<ZoneMark> Zones { get; }

    public bool HasEnd => endAreas.Length > 0;

    /// <summary>The pointer events so far, as input-script lines.</summary>
    public IReadOnlyList<string> Script => script;

    public long Frame => host.FramesRun;

    /// <summary>Runs until the cat rests with the drag input on; false if it did not within the limit.</summary>
    public Landing Settle(int maxFrames) => RunToRest(maxFrames, minFrames: 0, ready: true, free: false);

    /// <summary>
    /// One jump: pressed on the next frame the drag input is on, pulled on the one after, let go on
    /// the third, then run until the cat rests again or <paramref name="maxFrames"/> have passed.
    /// <see cref="Drag.Wait"/> presses nothing and runs until the cat rests out of any hold.
    /// </summary>
    public Landing Jump(Drag drag, int maxFrames)
    {
        // A held cat creeps down its pad until it drops off the foot: from the top of a long pad
        // that takes half a minute.
        if (drag == Drag.Wait) return RunToRest(maxFrames * 10, minFrames: 8, ready: false, free: true);
        for (var n = 0; !Ready && n < maxFrames; n++) Step();
        var f = host.FramesRun;
        const float cx = Width / 2f, cy = Height / 2f;
        Add(f, ScriptedPointer.Kind.Press, cx, cy);
        Add(f + 1, ScriptedPointer.Kind.Move, cx + drag.Dx, cy + drag.Dy);
        Add(f + 2, ScriptedPointer.Kind.Release, cx + drag.Dx, cy + drag.Dy);
        return RunToRest(maxFrames, minFrames: 8, ready: false, free: false);
    }

    /// <summary>Runs until the win screen shows; false if it did not within the limit.</summary>
    public bool RunToWinScreen(int maxFrames)
    {
        for (var n = 0; n < maxFrames && !WinScreenShown; n++) Step();
        return WinScreenShown;
    }

    /// <summary>
    /// Ends the script with the pointer standing still where it is, this frame: nothing for the game,
    /// but a headless run of the script lasts until the last landing instead of stopping in flight.
    /// </summary>
    public void MarkEndOfScript()
    {
        const float cx = Width / 2f, cy = Height / 2f;
        script.Add(string.Create(CultureInfo.InvariantCulture, $"{{\"frame\": {host.FramesRun}, \"move\": [{cx}, {cy}]}}"));
    }

    private void Add(long frame, ScriptedPointer.Kind kind, float x, float y)
    {
        pointer.Add(frame, kind, x, y);
        var name = kind switch { ScriptedPointer.Kind.Press => "press", ScriptedPointer.Kind.Move => "move", _ => "release" };
        script.Add(string.Create(CultureInfo.InvariantCulture, $"{{\"frame\": {frame}, \"{name}\": [{x}, {y}]}}"));
    }

    private int still;
    private bool endTouched;

    /// <summary>Grounded and still for <see cref="RestFrames"/> frames in a row (a sticky pad's hold included).</summary>
    public bool IsResting => still >= RestFrames;

    /// <summary>The cat's speed, in units a second.</summary>
    public float Speed => pc.playerRb2D.Velocity.Length();

    /// <summary>The cat counts as standing: it may start a drag.</summary>
    public bool IsGrounded => pc.isGrounded;

    private readonly List<Collider> underFeet = new();

    /// <summary>
    /// The solid things just under the cat's feet, by name (joined where it straddles two), else
    /// those it touches (a pad holding it), or null: what a landing rests on, so that two landings
    /// on one ledge count as one place.
    /// </summary>
    public string? StandingOn()
    {
        var feet = CatPosition + pc.playerCollider.Offset - new Vector2(0, pc.playerCollider.Size.Y / 2);
        host.Physics.OverlapBoxAll(feet - new Vector2(0, 0.05f), new Vector2(pc.playerCollider.Size.X, 0.14f), 0, ~(1 << cat.Layer), underFeet);
        var names = Solid();
        if (names.Count > 0) return string.Join(" + ", names);
        // Held beside a pad, the cat has nothing under its feet: what it touches holds it.
        host.Physics.OverlapBoxAll(CatPosition + pc.playerCollider.Offset, pc.playerCollider.Size + new Vector2(0.1f, 0.1f), 0, ~(1 << cat.Layer), underFeet);
        names = Solid();
        return names.Count == 0 ? null : string.Join(" + ", names);

        List<string> Solid() => underFeet.Where(c => !c.IsTrigger && c.GameObject != cat && c.IsActiveAndEnabled).Select(c => c.GameObject.Name).Distinct().Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>A sticky pad holds the cat: it is let go when the hold ends, unless a jump frees it first.</summary>
    public bool IsHeld => pc.isSticking;

    /// <summary>The drag input is on (from the bootstrap it comes on a moment after the start control).</summary>
    public bool Ready => dragInput.Enabled && !dragInput.isMenuOpen;

    /// <summary>The tower's win screen (the last of the end screens, with the statistics) is showing.</summary>
    public bool WinScreenShown => winscreen?.winScreen is { ActiveInHierarchy: true };

    /// <summary>The win screen's statistics lines as they read now, or null without a win screen.</summary>
    public string? WinScreenText => winscreen == null ? null
        : string.Join(", ", new[] { winscreen.totalJumpText, winscreen.maxHeightText, winscreen.totalTimeText }.Where(t => t != null).Select(t => t!.Text));

    /// <summary>Whether the cat has been inside an End area since the last jump began.</summary>
    public bool EndTouched => endTouched;

    /// <summary>
    /// Whether the cat, standing at <paramref name="p"/>, touches one of the scene's End areas: its
    /// collider's box overlaps the area's, as the trigger the game answers to would see it.
    /// </summary>
    public bool InEnd(Vector2 p)
    {
        var centre = p + pc.playerCollider.Offset;
        var half = pc.playerCollider.Size / 2;
        foreach (var (min, max) in endAreas)
            if (centre.X + half.X >= min.X && centre.X - half.X <= max.X && centre.Y + half.Y >= min.Y && centre.Y - half.Y <= max.Y) return true;
        return false;
    }

    /// <summary>When set, every frame's place of the cat is added to it (the path of a route, for the picture).</summary>
    public List<Vector2>? Trace { get; set; }

    /// <summary>Runs one frame and notes whether the cat rests and whether it is in an End area.</summary>
    public void Step()
    {
        host.Frame(FrameTime);
        var p = CatPosition;
        Trace?.Add(p);
        endTouched |= InEnd(p);
        still = pc.isGrounded && pc.playerRb2D.Velocity.LengthSquared() < 1e-8f ? still + 1 : 0;
    }

    /// <summary>
    /// Runs on after a jump that did not come to rest, for at most <paramref name="maxFrames"/> more,
    /// until the cat rests or stands (grounded a few frames in a row: it can jump again).
    /// </summary>
    public Landing RunOn(int maxFrames)
    {
        var standing = 0;
        for (var n = 1; n <= maxFrames; n++)
        {
            Step();
            standing = IsGrounded ? standing + 1 : 0;
            if (IsResting || standing >= RestFrames) break;
        }
        return new Landing(CatPosition, IsResting, endTouched, host.FramesRun, IsHeld);
    }

    /// <summary>
    /// Runs until the cat rests (with the drag input on if <paramref name="ready"/>, out of any
    /// sticky hold if <paramref name="free"/>) or <paramref name="maxFrames"/> have passed.
    /// </summary>
    private Landing RunToRest(int maxFrames, int minFrames, bool ready, bool free)
    {
        still = 0;
        endTouched = false;
        for (var n = 1; n <= maxFrames; n++)
        {
            Step();
            if (n >= minFrames && IsResting && (!ready || Ready) && (!free || !IsHeld)) return new Landing(CatPosition, true, endTouched, host.FramesRun, IsHeld);
        }
        return new Landing(CatPosition, false, endTouched, host.FramesRun, IsHeld);
    }

    /// <summary>The zone a place lies in: the highest zone whose lower edge it stands above.</summary>
    public static string ZoneAt(IReadOnlyList<ZoneMark> zones, float y)
    {
        var name = "(below the first zone)";
        foreach (var z in zones) if (y >= z.Bottom - 0.05f) name = z.Name;
        return name;
    }

    private static (Vector2 Min, Vector2 Max)? Bounds(GameObject o)
    {
        if (o.GetComponent<BoxCollider>() is not { } box) return null;
        var c = new Vector2(o.Position.X, o.Position.Y) + box.Offset;
        return (c - box.Size / 2, c + box.Size / 2);
    }

    public void Dispose()
    {
        host.Dispose();
        try
        {
            if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind harms nothing.
        }
    }
}
