using System.Numerics;
using Pounce.Game.Flow;
using Pounce.Game.Player;
using Pounce.Host;
using Pounce.Host.Platform;
using Pounce.Host.Rendering;
using Pounce.Host.Time;

namespace Pounce.Game.Replay;

/// <summary>
/// The ghost of a best climb: a see-through copy of the cat, with a faint trail, that stands
/// where that climb's cat was at the clock of the climb being played. It is built from the cat's
/// own sprites (no body, no collider, nothing that touches the game), drawn just under the cat,
/// and placed at the end of every frame, once the clock and the cat have moved. It shows while a
/// climb is played and not yet won, the player has chosen a best to race (the options' "Ghost",
/// <see cref="GameSettings.Ghost"/>: the best by time unless "Best jumps" or "Off" was chosen),
/// and that climb's track covers the clock; past its end it is gone. A climb from the world boards
/// can be raced instead (<see cref="Race"/>), until the choice is changed.
///
/// The best is read from the data folder's `replays/best-time.replay` or `best-jumps.replay` at
/// the start and whenever the choice changes (in a window on a worker, so no frame waits for the
/// file; headless at once, so a scripted run shows the same ghost every time), and again on the
/// replay's writer whenever a won climb becomes the new best raced: the next climb races that one.
/// </summary>
public sealed class GhostCat : IFrameSystem
{
    /// <summary>How much of the cat's own opacity the ghost keeps.</summary>
    public const float Opacity = 0.35f;

    /// <summary>The ghost's parts all sit at this order, just under the cat's lowest part (trails are drawn under it).</summary>
    public const int SortingOrder = 8;

    private static readonly TrailMaterial TrailLook = new()
    {
        Name = "ghost",
        StartColor = new Color(1f, 0.93f, 0.8f, 0.3f),
        EndColor = new Color(1f, 0.93f, 0.8f, 0f),
        StartWidth = 0.22f,
        EndWidth = 0f,
    };

    private readonly GameHost host;
    private readonly string scene;
    private readonly ClimbProbe probe;
    private readonly string bestTimeFile;
    private readonly string bestJumpsFile;
    private GhostTrack? track;
    // The choice the track was read for, and a climb raced in place of the best.
    private string? choice;
    private volatile string? raced;
    // A track read off the main thread, for the next frame to take up, and which reading is the last asked for.
    private volatile Reading? fresh;
    private volatile int asked;
    private GameObject? ghost;
    private PlayerController? builtFor;
    private bool facing;

    private GhostCat(GameHost host, string scene)
    {
        this.host = host;
        this.scene = scene;
        probe = new ClimbProbe(host);
        var folder = Path.Combine(host.DataFolder, ReplayRecorder.Folder);
        bestTimeFile = Path.Combine(folder, ReplayRecorder.BestTimeName);
        bestJumpsFile = Path.Combine(folder, ReplayRecorder.BestJumpsName);
    }

    /// <summary>
    /// Starts the ghost for a launch recorded by <paramref name="recorder"/> in <paramref name="scene"/>
    /// (null for the first of the build list): the best climb kept is read, and read again when the recorder keeps a new one.
    /// </summary>
    public static GhostCat Attach(GameHost host, ReplayRecorder recorder, string? scene)
    {
        var ghost = new GhostCat(host, scene ?? "");
        recorder.BestKept += byTime =>
        {
            // Read on the writer's thread, which has just put the file in place.
            if (ghost.raced == null && ghost.choice == (byTime ? GameSettings.GhostBestTime : GameSettings.GhostBestJumps))
                ghost.fresh = new Reading(ghost.asked, ghost.Load(ghost.FileOf(ghost.choice)));
        };
        ghost.Choose(host.Settings.Text(GameSettings.Ghost, GameSettings.GhostBestTime));
        host.AddFrameSystem(ghost);
        return ghost;
    }

    /// <summary>Races the climb of this replay file (a world board's) in place of the best, until the choice is changed.</summary>
    public void Race(string file)
    {
        raced = file;
        Read(file);
    }

    private void Choose(string chosen)
    {
        choice = chosen;
        raced = null;
        if (FileOf(chosen) is { } file) Read(file);
        else
        {
            ++asked;
            fresh = null;
            track = null;
        }
    }

    private string? FileOf(string? chosen) => chosen switch
    {
        GameSettings.GhostOff => null,
        GameSettings.GhostBestJumps => bestJumpsFile,
        _ => bestTimeFile,
    };

    private void Read(string file)
    {
        track = null;
        var now = ++asked;
        if (host.Scenes.AsyncLoads) Task.Run(() => fresh = new Reading(now, Load(file)));
        else
        {
            fresh = null;
            track = Load(file);
        }
    }

    private sealed record Reading(int Asked, GhostTrack? Track);

    /// <summary>The best climb's track the ghost runs, or null while there is none (or it is still being read).</summary>
    public GhostTrack? Track => track;

    /// <summary>The ghost's object, once a climb has needed it; null before.</summary>
    public GameObject? Object => ghost is { IsDestroyed: false } ? ghost : null;

    /// <summary>The ghost is in the tower this frame.</summary>
    public bool Shown => Object is { ActiveSelf: true };

    public void Advance(Clock clock)
    {
        // The settings hand back the very string they were given: in a steady frame this compares no characters.
        var chosen = host.Settings.Text(GameSettings.Ghost, GameSettings.GhostBestTime);
        if (chosen != choice) Choose(chosen);
        if (fresh is { } read)
        {
            fresh = null;
            // A file asked for before the last one is no longer wanted.
            if (read.Asked == asked) track = read.Track;
        }

        var cat = probe.Cat;
        var menu = probe.Menu;
        Vector2 at = default;
        var flipped = false;
        var show = track != null && cat != null && menu != null && cat.timerScript is { } timer
            && menu.StartedAClimb && !menu.hasCompletedTheGame
            && track.TryAt(timer.time, out at, out flipped);
        if (!show)
        {
            if (Object is { } hidden) hidden.SetActive(false);
            return;
        }
        if (Object == null || builtFor != cat) Build(cat!);
        ghost!.Position = new Vector3(at, cat!.GameObject.Position.Z);
        if (flipped != facing) Mirror();
        ghost.SetActive(true);
    }

    /// <summary>The track of the climb in this file, or null (why, in the log) when there is none this ghost can run; on any thread.</summary>
    private GhostTrack? Load(string? file)
    {
        if (file == null || SafeFile.KindOf(file) == FileKind.Missing) return null;
        var what = file == bestTimeFile ? "the best climb" : file == bestJumpsFile ? "the best climb by jumps" : "the climb raced";
        ReplayData data;
        try { data = ReplayData.Read(file); }
        catch (ReplayFileException e)
        {
            host.Log.Warning($"no ghost: {what} cannot be read ({e.Message}); the file is left as it is");
            return null;
        }
        if (data.ContentHash != GameIdentity.ContentHash)
        {
            host.Log.Info($"no ghost: {what} {file} was made with other game content (content {data.ContentHash}), so its way up may not fit this tower");
            return null;
        }
        if (data.Segments[0].Scene != scene)
        {
            host.Log.Info($"no ghost: {what} {file} was made in another scene ({(data.Segments[0].Scene.Length > 0 ? data.Segments[0].Scene : "the first of the build list")})");
            return null;
        }
        var best = data.GhostTrack();
        if (best.Count < 2)
        {
            host.Log.Info($"no ghost: {what} {file} was recorded before the game kept a ghost's track; the next best climb brings one");
            return null;
        }
        host.Log.Info($"the ghost runs {(what == "the best climb" ? "the best climb by time" : what)} ({ClimbResult.FormatClock(best.End)}) from {file}");
        return best;
    }

    /// <summary>
    /// Copies the cat's look: each of its sprites, as it stands now, onto a part of the ghost at
    /// the same place, see-through, all at one order and made in the cat's own drawing order, so
    /// they cover one another as the cat's do.
    /// </summary>
    private void Build(PlayerController cat)
    {
        if (Object is { } old) host.Objects.Destroy(old);
        var sprites = new List<Sprite>();
        Collect(cat.GameObject, sprites);
        sprites.Sort(static (a, b) => a.SortingOrder != b.SortingOrder
            ? a.SortingOrder.CompareTo(b.SortingOrder)
            : a.DrawItem.Sequence.CompareTo(b.DrawItem.Sequence));

        var origin = cat.GameObject.Position;
        ghost = host.CreateObject("Ghost Cat", origin);
        foreach (var s in sprites)
        {
            // Never the cat's own name: the game finds the cat by it.
            var part = host.CreateObject(s.GameObject == cat.GameObject ? "Body" : s.GameObject.Name, s.GameObject.Position, ghost);
            var copy = new Sprite
            {
                Shape = s.Shape,
                Image = s.Image,
                Size = s.Size,
                Offset = s.Offset,
                Color = s.Color.WithAlpha(s.Color.A * Opacity),
                FlipX = s.FlipX,
                Angle = s.Angle,
                SortingOrder = SortingOrder,
                Outline = s.Outline,
                OutlineColor = s.OutlineColor.WithAlpha(s.OutlineColor.A * Opacity),
            };
            if (s.StyleSet) copy.Style = s.Style;
            part.AddComponent(copy);
        }
        var trail = host.CreateObject("Trail", origin, ghost);
        trail.AddComponent(new TrailRenderer { Material = TrailLook, Lifetime = 0.3f });
        builtFor = cat;
        // The parts were copied facing as the cat faced.
        facing = cat.GameObject.GetComponent<Sprite>() is { FlipX: true };
    }

    private static void Collect(GameObject o, List<Sprite> into)
    {
        if (!o.ActiveSelf) return;
        if (o.GetComponent<Sprite>() is { Enabled: true } sprite) into.Add(sprite);
        foreach (var child in o.Children) Collect(child, into);
    }

    /// <summary>Turns the ghost the other way, as the cat's look turns the cat: every part mirrored across its middle.</summary>
    private void Mirror()
    {
        facing = !facing;
        var parts = ghost!.Children;
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (part.GetComponent<Sprite>() is not { } sprite) continue;
            sprite.FlipX = !sprite.FlipX;
            var p = part.LocalPosition;
            part.LocalPosition = p with { X = -p.X };
        }
    }
}
