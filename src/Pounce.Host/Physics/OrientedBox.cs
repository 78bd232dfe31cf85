/*
 * Answers whether a rotated rectangle in world space overlaps a circle, a convex polygon or a
 * fixture's shape. Set stores the rectangle as a center, half sizes and two unit axes, and the
 * tests only read that state, so it must run before them and again for each new box. Overlaps
 * carries a fixture's shape into world space through its body's transform and hands it to the
 * circle or polygon test.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Pounce.Host.Physics;

/// <summary>
/// The box of an overlap query, tested against the exact shapes of fixtures (the engine's broad
/// phase only gives padded bounds). Overlap is strict: shapes that only touch do not overlap.
/// </summary>
internal sealed class OrientedBox
{
    private Vector2 center;
    private Vector2 half;
    /// <summary>
    /// Perpendicular unit axes of the box in world space: half.X is measured along u, half.Y along
    /// v.
    /// </summary>
    private Vector2 u;
    private Vector2 v;

    /// <summary>Half size of the axis-aligned bounds of the box.</summary>
    public Vector2 Extents { get; private set; }

    public void Set(Vector2 center, Vector2 halfSize, float angleDegrees)
    {
        this.center = center;
        // A negative size counts as its magnitude; Math.Clamp in the circle test would throw if
        // its lower bound exceeded the upper.
        half = new Vector2(MathF.Abs(halfSize.X), MathF.Abs(halfSize.Y));
        // Whole turns take exact axes, free of the rounding that sine and cosine would bring into
        // touching cases.
        if (angleDegrees % 360f == 0f)
        {
            u = Vector2.UnitX;
            v = Vector2.UnitY;
        }
        else
        {
            var r = angleDegrees * (MathF.PI / 180f);
            var (sin, cos) = MathF.SinCos(r);
            u = new Vector2(cos, sin);
            v = new Vector2(-sin, cos);
        }
        // Each world axis sums the reach of both box axes: half sizes (2, 1) turned 90 degrees
        // give about (1, 2).
        Extents = new Vector2(
            MathF.Abs(u.X) * half.X + MathF.Abs(v.X) * half.Y,
            MathF.Abs(u.Y) * half.X + MathF.Abs(v.Y) * half.Y);
    }

    public bool Overlaps(Fixture fixture)
    {
        fixture.Body.GetTransform(out var xf);
        switch (fixture.Shape)
        {
            case CircleShape circle:
                {
                    var p = nkast.Aether.Physics2D.Common.Transform.Multiply(circle.Position, ref xf);
                    return OverlapsCircle(new Vector2(p.X, p.Y), circle.Radius);
                }
            case PolygonShape polygon:
                {
                    var vertices = polygon.Vertices;
                    Span<Vector2> world = stackalloc Vector2[vertices.Count];
                    for (var i = 0; i < vertices.Count; i++)
                    {
                        var p = nkast.Aether.Physics2D.Common.Transform.Multiply(vertices[i], ref xf);
                        world[i] = new Vector2(p.X, p.Y);
                    }
                    return OverlapsPolygon(world);
                }
            default:
                // Other shape kinds, such as edges, never count as overlapping.
                return false;
        }
    }

    public bool OverlapsCircle(Vector2 c, float radius)
    {
        var d = c - center;
        var x = Vector2.Dot(d, u);
        var y = Vector2.Dot(d, v);
        // What is left after clamping is the offset from the box's nearest point, zero when the
        // center lies inside. With half.X 2, a circle at x = 4 leaves 2, so radius 2 only touches
        // and fails the strict comparison below.
        var dx = x - Math.Clamp(x, -half.X, half.X);
        var dy = y - Math.Clamp(y, -half.Y, half.Y);
        return dx * dx + dy * dy < radius * radius;
    }

    /// <summary>Separating axes: the box's two and each edge normal of the convex polygon.</summary>
    public bool OverlapsPolygon(ReadOnlySpan<Vector2> polygon)
    {
        if (Separated(polygon, u, half.X) || Separated(polygon, v, half.Y)) return false;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            // The edge turned a quarter turn, left unnormalized: both projections scale by its
            // length, so their comparison holds.
            var axis = new Vector2(b.Y - a.Y, a.X - b.X);
            if (SeparatedOnPolygonAxis(polygon, axis)) return false;
        }
        return true;
    }

    private bool Separated(ReadOnlySpan<Vector2> polygon, Vector2 axis, float extent)
    {
        var c = Vector2.Dot(center, axis);
        Project(polygon, axis, out var min, out var max);
        return max <= c - extent || min >= c + extent;
    }

    private bool SeparatedOnPolygonAxis(ReadOnlySpan<Vector2> polygon, Vector2 axis)
    {
        Project(polygon, axis, out var min, out var max);
        var c = Vector2.Dot(center, axis);
        // The box's half-width as projected on this axis.
        var r = MathF.Abs(Vector2.Dot(u, axis)) * half.X + MathF.Abs(Vector2.Dot(v, axis)) * half.Y;
        return max <= c - r || min >= c + r;
    }

    private static void Project(ReadOnlySpan<Vector2> polygon, Vector2 axis, out float min, out float max)
    {
        // Needs at least one vertex.
        min = max = Vector2.Dot(polygon[0], axis);
        for (var i = 1; i < polygon.Length; i++)
        {
            var d = Vector2.Dot(polygon[i], axis);
            if (d < min) min = d;
            else if (d > max) max = d;
        }
    }
}
