using System.Numerics;

namespace Pounce.Host.Rendering;

/// <summary>
/// One world drawable as the draw index keeps it: the part to draw, its draw order, the animator
/// that poses it and the world box it can cover. Owned by its part for the part's whole life.
/// </summary>
public sealed class DrawItem
{
    internal DrawItem(Component part, DrawKind kind)
    {
        Part = part;
        Kind = kind;
    }

    public Component Part { get; }

    public DrawKind Kind { get; }

    /// <summary>Higher draws on top; ties go by <see cref="Sequence"/>.</summary>
    public int Order { get; internal set; }

    /// <summary>When the part joined the world: earlier draws first among equal orders.</summary>
    public long Sequence { get; internal set; }

    // The world box, y up, grown to cover every pose the animator can show.
    internal Vector2 Min, Max;

    // Where the box is filed: in grid cells (inclusive range), in the large list, or in the moving list.
    internal int CellMinX, CellMinY, CellMaxX, CellMaxY;
    internal bool Indexed, Moving, Large;

    // The last query that took this item, so an item in several cells is taken once.
    internal int Stamp;

    private Animator? animator;
    private Sprite? feetSprite;
    private int hierarchyVersion = -1;

    /// <summary>The animator that poses this item: the nearest active one on its object or an ancestor.</summary>
    public Animator? Animator
    {
        get
        {
            Refresh();
            return animator;
        }
    }

    /// <summary>The sprite on the animator's own object, whose bottom edge the poses squash about.</summary>
    public Sprite? FeetSprite
    {
        get
        {
            Refresh();
            return feetSprite;
        }
    }

    private void Refresh()
    {
        var version = Part.Host.Drawing.HierarchyVersion;
        if (version == hierarchyVersion) return;
        hierarchyVersion = version;
        animator = null;
        feetSprite = null;
        for (var o = Part.GameObject; o != null; o = o.Parent)
        {
            if (o.GetComponent<Animator>() is { } a && a.IsActiveAndEnabled)
            {
                animator = a;
                feetSprite = o.GetComponent<Sprite>();
                return;
            }
        }
    }

    /// <summary>Works out the world box from the part as it stands now.</summary>
    internal void UpdateBounds()
    {
        var o = Part.GameObject;
        Order = Part switch
        {
            Sprite s => s.SortingOrder,
            WorldText t => t.SortingOrder,
            RainParticles r => r.SortingOrder,
            WindStreaks w => w.SortingOrder,
            _ => 0,
        };
        var position = o.Position.XY();
        var scale = o.WorldScale.XY();
        var absScale = new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        Vector2 center, half;
        switch (Part)
        {
            case Sprite s:
                center = position + s.Offset * scale;
                half = s.Size * absScale / 2;
                if (s.Angle != 0)
                {
                    var (sin, cos) = MathF.SinCos(s.Angle * MathF.PI / 180f);
                    (sin, cos) = (MathF.Abs(sin), MathF.Abs(cos));
                    half = new Vector2(MathF.Abs(half.X) * cos + MathF.Abs(half.Y) * sin, MathF.Abs(half.X) * sin + MathF.Abs(half.Y) * cos);
                }
                half += new Vector2(MathF.Max(s.Outline, 0));
                break;
            case WorldText t:
                // Drawn centred on one line; no glyph is wider than the line is high.
                var height = t.Size * absScale.Y;
                center = position;
                var oneLine = height * MathF.Max(t.Text.Length, 1);
                half = t.WrapWidth > 0 && oneLine > t.WrapWidth * absScale.X
                    ? new Vector2(t.WrapWidth * absScale.X / 2, height * 1.25f * MathF.Ceiling(oneLine / (t.WrapWidth * absScale.X) + 1) / 2)
                    : new Vector2(oneLine / 2, height / 2);
                break;
            case ParticlePuff p:
                var duration = MathF.Max(p.Duration, 0);
                var reach = MathF.Abs(p.Speed) * duration + MathF.Abs(p.Gravity) * duration * duration / 2 + MathF.Max(p.StartSize, p.EndSize);
                center = position;
                half = new Vector2(reach);
                break;
            case RainParticles r:
                center = position;
                half = new Vector2(r.Size.X / 2 + MathF.Abs(r.Slant) * (r.Size.Y + r.Length), r.Size.Y / 2 + r.Length);
                break;
            case WindStreaks w:
                center = position;
                half = w.Size / 2;
                break;
            default:
                center = position;
                half = Vector2.Zero;
                break;
        }
        if (Kind == DrawKind.Sprite && Animator is { } a) (center, half) = Posed(a, Feet(a.GameObject, FeetSprite), center, half);
        Min = center - half;
        Max = center + half;
    }

    /// <summary>A box around every place the poses can put the part: scaled and tilted about the feet, then moved.</summary>
    private static (Vector2 Center, Vector2 Half) Posed(Animator animator, Vector2 pivot, Vector2 center, Vector2 half)
    {
        var scale = 1f;
        var offset = 0f;
        foreach (var pose in animator.Poses)
        {
            scale = MathF.Max(scale, MathF.Max(MathF.Abs(pose.Scale.X), MathF.Abs(pose.Scale.Y)));
            offset = MathF.Max(offset, pose.Offset.Length());
        }
        if (scale == 1f && offset == 0f && !HasTilt(animator)) return (center, half);
        var reach = (Vector2.Distance(center, pivot) + half.Length()) * scale + offset;
        return (pivot, new Vector2(reach));
    }

    /// <summary>Poses squash and stretch about the bottom of the posed object's own sprite, so a landing squash keeps the feet on the ground.</summary>
    public static Vector2 Feet(GameObject o, Sprite? sprite)
    {
        var p = o.Position.XY();
        if (sprite == null) return p;
        var scale = o.WorldScale.XY();
        return p + new Vector2(sprite.Offset.X * scale.X, sprite.Offset.Y * scale.Y - sprite.Size.Y * MathF.Abs(scale.Y) / 2);
    }

    private static bool HasTilt(Animator animator)
    {
        foreach (var pose in animator.Poses)
            if (pose.Tilt != 0) return true;
        return false;
    }

    internal bool Overlaps(Vector2 min, Vector2 max) =>
        Max.X >= min.X && Min.X <= max.X && Max.Y >= min.Y && Min.Y <= max.Y;
}
