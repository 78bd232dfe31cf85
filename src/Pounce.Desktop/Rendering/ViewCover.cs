using System.Numerics;

using Pounce.Host;
using Pounce.Host.Rendering;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// What hides what in a view: the backdrop that covers all of it (whatever lies under a plain
/// opaque rectangle filling the view cannot be seen), and the world box a sprite can cover.
/// </summary>
internal sealed class ViewCover(TextureCache textures, StyleDrawer styles)
{
    /// <summary>
    /// The topmost of these items that is an opaque, unposed plain rectangle covering the whole
    /// view, or covering all of it but a strip at either side (or at the top and bottom) that
    /// opaque rectangles drawn above it cover (a backdrop between two walls); -1 if none.
    /// </summary>
    public int Covering(List<DrawItem> items, Vector2 min, Vector2 max)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            if (!PlainOpaqueRect(items[i], out var low, out var high)) continue;
            if (low.X <= min.X && high.X >= max.X && low.Y <= min.Y && high.Y >= max.Y) return i;
            if (low.Y <= min.Y && high.Y >= max.Y && low.X < max.X && high.X > min.X
                && (low.X <= min.X || CoveredAbove(items, i, min, new Vector2(low.X, max.Y)))
                && (high.X >= max.X || CoveredAbove(items, i, new Vector2(high.X, min.Y), max)))
                return i;
            if (low.X <= min.X && high.X >= max.X && low.Y < max.Y && high.Y > min.Y
                && (low.Y <= min.Y || CoveredAbove(items, i, min, new Vector2(max.X, low.Y)))
                && (high.Y >= max.Y || CoveredAbove(items, i, new Vector2(min.X, high.Y), max)))
                return i;
        }
        return -1;
    }

    /// <summary>Whether one opaque plain rectangle drawn after item <paramref name="below"/> covers the box.</summary>
    private bool CoveredAbove(List<DrawItem> items, int below, Vector2 min, Vector2 max)
    {
        for (var j = below + 1; j < items.Count; j++)
            if (PlainOpaqueRect(items[j], out var low, out var high) && low.X <= min.X && high.X >= max.X && low.Y <= min.Y && high.Y >= max.Y)
                return true;
        return false;
    }

    /// <summary>Whether the item fills its world box with one opaque colour, and that box.</summary>
    private bool PlainOpaqueRect(DrawItem item, out Vector2 low, out Vector2 high)
    {
        low = high = default;
        if (item.Part is not Sprite s || s.Color.A < 1f || item.Animator != null || styles.IsInnerWall(s.Style)) return false;
        if (s.Shape != SpriteShape.Rectangle && !(s.Shape == SpriteShape.Image && !textures.Has(s.Image))) return false;
        var o = s.GameObject;
        var scale = o.WorldScale.XY();
        var center = o.Position.XY() + s.Offset * scale;
        var half = s.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) / 2;
        low = center - half;
        high = center + half;
        return true;
    }

    /// <summary>The world box a sprite can cover, tilted or not.</summary>
    public static (Vector2 Min, Vector2 Max) Bounds(Sprite s)
    {
        var o = s.GameObject;
        var scale = o.WorldScale.XY();
        var center = o.Position.XY() + s.Offset * scale;
        var half = s.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) / 2 + new Vector2(s.Outline);
        if (s.Angle != 0) half = new Vector2(half.Length());
        return (center - half, center + half);
    }
}
