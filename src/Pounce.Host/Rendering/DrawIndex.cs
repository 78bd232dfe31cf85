using System.Numerics;

using Pounce.Host.UI;

namespace Pounce.Host.Rendering;

/// <summary>
/// Everything the world and the user interface can draw, kept between frames so a frame looks
/// only at what its view can show. Sprites, world texts and particle puffs join while they are
/// enabled on an active live object and leave when they stop being so. Parts that stand still
/// are filed once in a uniform grid by their world box; a part whose object (or an ancestor) has
/// moved, been moved under another parent or been placed by physics is kept in a short list and
/// looked at every frame instead. A query therefore costs what the view holds plus what moves,
/// however tall the tower.
/// </summary>
public sealed class DrawIndex
{
    /// <summary>Grid cell side in world units: about a ledge, a third of the practice view's height.</summary>
    public const float CellSize = 4f;

    // Parts wider than this many cells in either direction are tested every frame instead.
    private const int LargeCells = 16;
    private const int SweepEvery = 600;

    private static readonly Comparison<DrawItem> DrawOrder = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    private static readonly Comparison<(Canvas Canvas, long Sequence)> CanvasOrder = static (a, b) =>
        a.Canvas.SortingOrder != b.Canvas.SortingOrder ? a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder) : a.Sequence.CompareTo(b.Sequence);

    private readonly Dictionary<long, List<DrawItem>> cells = new();
    private readonly List<DrawItem> moving = new();
    private readonly List<DrawItem> large = new();
    private readonly HashSet<GameObject> movedObjects = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Canvas Canvas, long Sequence)> canvases = new();
    private readonly List<EdgeMarker> markers = new();
    private readonly List<Component> backgrounds = new();
    private readonly Stack<List<DrawItem>> spareCells = new();
    private long nextSequence;
    private int stamp;
    private int sweepCountdown = SweepEvery;

    internal DrawIndex() { }

    /// <summary>Drawables in the index now.</summary>
    public int Count { get; private set; }

    /// <summary>Of those, the ones looked at every frame because they move.</summary>
    public int MovingCount => moving.Count;

    /// <summary>Changes whenever an animator or a parent changes, so cached animator links know to look again.</summary>
    public int HierarchyVersion { get; private set; }

    /// <summary>
    /// Fills <paramref name="into"/> with the drawables whose world box meets the given box (y up),
    /// in draw order: lowest <see cref="DrawItem.Order"/> first, then the order they joined the world.
    /// </summary>
    public void Query(Vector2 min, Vector2 max, List<DrawItem> into)
    {
        into.Clear();
        Sweep();
        var now = ++stamp;
        for (var i = 0; i < moving.Count; i++)
        {
            var item = moving[i];
            item.UpdateBounds();
            if (item.Overlaps(min, max)) into.Add(item);
        }
        for (var i = 0; i < large.Count; i++)
            if (large[i].Overlaps(min, max)) into.Add(large[i]);
        var (x0, y0) = Cell(min);
        var (x1, y1) = Cell(max);
        // A view wider than the world (or a broken one) reads the filled cells instead of the empty ones.
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > cells.Count)
        {
            foreach (var list in cells.Values) Take(list, min, max, now, into);
            into.Sort(DrawOrder);
            return;
        }
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                if (cells.TryGetValue(Key(x, y), out var list)) Take(list, min, max, now, into);
            }
        }
        into.Sort(DrawOrder);
    }

    private static void Take(List<DrawItem> list, Vector2 min, Vector2 max, int now, List<DrawItem> into)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item.Stamp == now) continue;
            item.Stamp = now;
            if (item.Overlaps(min, max)) into.Add(item);
        }
    }

    /// <summary>The enabled edge markers, in the order they came on.</summary>
    public IReadOnlyList<EdgeMarker> Markers => markers;

    /// <summary>The enabled canvases that are not inside another canvas, lowest sorting order first.</summary>
    public void Canvases(List<Canvas> into)
    {
        into.Clear();
        canvases.Sort(CanvasOrder);
        for (var i = 0; i < canvases.Count; i++)
            if (!InsideAnotherCanvas(canvases[i].Canvas.GameObject)) into.Add(canvases[i].Canvas);
    }

    private static bool InsideAnotherCanvas(GameObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c && c.Enabled) return true;
        return false;
    }

    // ---- membership ------------------------------------------------------------------------

    /// <summary>Gives a part its place in the draw order; parts join in the order the world took them on.</summary>
    internal void Attached(DrawItem item) => item.Sequence = nextSequence++;

    internal void Add(DrawItem item)
    {
        if (item.Indexed) return;
        item.Indexed = true;
        Count++;
        HierarchyVersion++;
        item.Moving = UnderMovedObject(item.Part.GameObject);
        item.UpdateBounds();
        if (item.Moving) moving.Add(item);
        else File(item);
    }

    internal void Remove(DrawItem item)
    {
        if (!item.Indexed) return;
        item.Indexed = false;
        Count--;
        HierarchyVersion++;
        if (item.Moving) moving.Remove(item);
        else Unfile(item);
        item.Moving = false;
    }

    /// <summary>A part's size, offset, order or text changed: file it again.</summary>
    internal void Changed(DrawItem item)
    {
        if (!item.Indexed || item.Moving) return;
        Unfile(item);
        item.UpdateBounds();
        File(item);
    }

    /// <summary>
    /// The skies and far layers drawn behind the world, lowest sorting order first (ties in the
    /// order they were switched on). They fill the view, so they are not filed by place.
    /// </summary>
    public IReadOnlyList<Component> Backgrounds => backgrounds;

    internal void AddBackground(Component part)
    {
        if (backgrounds.Contains(part)) return;
        var order = BackgroundOrder(part);
        var at = backgrounds.Count;
        while (at > 0 && BackgroundOrder(backgrounds[at - 1]) > order) at--;
        backgrounds.Insert(at, part);
    }

    internal void RemoveBackground(Component part) => backgrounds.Remove(part);

    private static int BackgroundOrder(Component part) => part switch
    {
        Sky s => s.SortingOrder,
        FarLayer f => f.SortingOrder,
        _ => 0,
    };

    internal void AddCanvas(Canvas canvas) => canvases.Add((canvas, nextSequence++));

    internal void AddMarker(EdgeMarker marker)
    {
        if (!markers.Contains(marker)) markers.Add(marker);
    }

    internal void RemoveMarker(EdgeMarker marker) => markers.Remove(marker);

    internal void RemoveCanvas(Canvas canvas)
    {
        for (var i = 0; i < canvases.Count; i++)
        {
            if (!ReferenceEquals(canvases[i].Canvas, canvas)) continue;
            canvases.RemoveAt(i);
            return;
        }
    }

    // ---- movement --------------------------------------------------------------------------

    /// <summary>
    /// An object's position or scale changed. The first time, every drawable at or under it
    /// moves to the list looked at each frame; later moves cost a set look-up.
    /// </summary>
    internal void Moved(GameObject o)
    {
        if (Count == 0 || !o.IsLive) return;
        if (!movedObjects.Add(o)) return;
        StartMoving(o);
    }

    /// <summary>An object went under another parent: its poses and its place may differ now.</summary>
    internal void Reparented(GameObject o)
    {
        HierarchyVersion++;
        Moved(o);
    }

    /// <summary>
    /// An animator came or went. What it poses is looked at every frame from now on: a pose can
    /// change any frame and carry a part past the box it was filed by.
    /// </summary>
    internal void AnimatorChanged(Animator animator)
    {
        HierarchyVersion++;
        var o = animator.GameObject;
        if (o.IsLive && movedObjects.Add(o)) StartMoving(o);
    }

    private void StartMoving(GameObject o)
    {
        var parts = o.Components;
        for (var i = 0; i < parts.Count; i++)
        {
            if (ItemOf(parts[i]) is not { Indexed: true, Moving: false } item) continue;
            Unfile(item);
            item.Moving = true;
            moving.Add(item);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) StartMoving(children[i]);
    }

    private static DrawItem? ItemOf(Component c) => c switch
    {
        Sprite s => s.DrawItem,
        WorldText t => t.DrawItem,
        ParticlePuff p => p.DrawItem,
        _ => null,
    };

    private bool UnderMovedObject(GameObject o)
    {
        if (movedObjects.Count == 0) return false;
        for (var p = o; p != null; p = p.Parent)
            if (movedObjects.Contains(p)) return true;
        return false;
    }

    /// <summary>Forgets moved objects that are gone, now and then.</summary>
    private void Sweep()
    {
        if (--sweepCountdown > 0) return;
        sweepCountdown = SweepEvery;
        movedObjects.RemoveWhere(static o => !o.IsLive);
    }

    // ---- the grid --------------------------------------------------------------------------

    private void File(DrawItem item)
    {
        var (x0, y0) = Cell(item.Min);
        var (x1, y1) = Cell(item.Max);
        item.CellMinX = x0;
        item.CellMinY = y0;
        item.CellMaxX = x1;
        item.CellMaxY = y1;
        item.Large = (long)x1 - x0 >= LargeCells || (long)y1 - y0 >= LargeCells;
        if (item.Large)
        {
            large.Add(item);
            return;
        }
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                var key = Key(x, y);
                if (!cells.TryGetValue(key, out var list))
                {
                    list = spareCells.Count > 0 ? spareCells.Pop() : new List<DrawItem>();
                    cells[key] = list;
                }
                list.Add(item);
            }
        }
    }

    private void Unfile(DrawItem item)
    {
        if (item.Large)
        {
            large.Remove(item);
            return;
        }
        for (var x = item.CellMinX; x <= item.CellMaxX; x++)
        {
            for (var y = item.CellMinY; y <= item.CellMaxY; y++)
            {
                var key = Key(x, y);
                if (!cells.TryGetValue(key, out var list)) continue;
                list.Remove(item);
                if (list.Count > 0) continue;
                cells.Remove(key);
                spareCells.Push(list);
            }
        }
    }

    private static (int X, int Y) Cell(Vector2 p) => (CellOf(p.X), CellOf(p.Y));

    // Far-off or broken coordinates land in the outermost cells instead of overflowing.
    private static int CellOf(float v)
    {
        var c = MathF.Floor(v / CellSize);
        if (!(c > -1e9f)) return -1_000_000_000;
        return c < 1e9f ? (int)c : 1_000_000_000;
    }

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;
}
