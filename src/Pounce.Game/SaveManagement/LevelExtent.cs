using System.Numerics;
using Pounce.Host;
using Pounce.Host.Physics;

namespace SaveManagement;

/// <summary>
/// The box around the solid shapes of the cat's level (its own shapes left out): the tower as far
/// as anything can stand in it. A saved place outside it is not used, and a cat that gets outside
/// it in play is brought back.
/// </summary>
internal static class LevelExtent
{
    /// <summary>Measures the box; false when the level has no solid shape (nothing to check against).</summary>
    public static bool Measure(GameObject cat, out Vector2 low, out Vector2 high)
    {
        low = new Vector2(float.MaxValue);
        high = new Vector2(float.MinValue);
        var any = false;
        foreach (var o in cat.Host.Objects.All)
        {
            if (o.Scene != cat.Scene || o.IsTemplate || IsPartOf(o, cat)) continue;
            foreach (var c in o.Components)
            {
                if (c is not BoxCollider { IsTrigger: false } box || !Extent(box, out var l, out var h)) continue;
                low = Vector2.Min(low, l);
                high = Vector2.Max(high, h);
                any = true;
            }
        }
        return any;
    }

    /// <summary>The world box of a box collider; false when it is not finite.</summary>
    public static bool Extent(BoxCollider box, out Vector2 low, out Vector2 high)
    {
        var o = box.GameObject;
        var scale = new Vector2(o.WorldScale.X, o.WorldScale.Y);
        var centre = new Vector2(o.Position.X, o.Position.Y) + box.Offset * scale;
        var half = Vector2.Abs(box.Size * scale) / 2;
        low = centre - half;
        high = centre + half;
        return float.IsFinite(low.X) && float.IsFinite(low.Y) && float.IsFinite(high.X) && float.IsFinite(high.Y);
    }

    private static bool IsPartOf(GameObject o, GameObject cat)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == cat) return true;
        return false;
    }
}
