using System.Numerics;

using Pounce.Host.Rendering;

using Raylib_cs;

using RlColor = Raylib_cs.Color;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// Draws the sprite shapes as convex polygons in window pixels, so every shape can be tilted and
/// outlined the same way: the fill is one triangle fan and the outline one triangle strip around
/// it, two calls whatever the shape. Points live in reused buffers.
/// </summary>
internal sealed unsafe class ShapeDrawer
{
    private const int EllipseSegments = 40;
    private const int CapSegments = 16;

    private readonly Vector2[] points = new Vector2[64];
    private readonly Vector2[] outer = new Vector2[64];
    private readonly Vector2[] fan = new Vector2[64];
    private readonly Vector2[] strip = new Vector2[130];

    /// <summary>
    /// Fills (and outlines) a shape of <paramref name="size"/> pixels centred on <paramref name="center"/>,
    /// tilted counter-clockwise on screen by <paramref name="tiltDegrees"/>.
    /// </summary>
    public void Draw(SpriteShape shape, Vector2 center, Vector2 size, float tiltDegrees, RlColor fill, float outlinePixels, RlColor outline)
    {
        var n = Build(shape, size);
        var rad = tiltDegrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(rad);
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            // Screen y grows downward, so a counter-clockwise tilt flips the sign of the y term.
            points[i] = center + new Vector2(p.X * cos + p.Y * sin, -p.X * sin + p.Y * cos);
        }
        if (fill.A > 0) Fan(n, fill);
        if (outlinePixels > 0 && outline.A > 0) Outline(n, outlinePixels, outline);
    }

    /// <summary>The fill: raylib wants a fan's points counter-clockwise as seen on screen, ours go clockwise.</summary>
    private void Fan(int n, RlColor color)
    {
        for (var i = 0; i < n; i++) fan[i] = points[n - 1 - i];
        fixed (Vector2* p = fan) Raylib.DrawTriangleFan(p, n, color);
    }

    /// <summary>Local outline of a shape, y down, clockwise on screen.</summary>
    private int Build(SpriteShape shape, Vector2 size)
    {
        var hx = size.X / 2;
        var hy = size.Y / 2;
        switch (shape)
        {
            case SpriteShape.Ellipse:
                var segments = Segments(MathF.Max(MathF.Abs(hx), MathF.Abs(hy)), EllipseSegments);
                for (var i = 0; i < segments; i++)
                {
                    var a = i * 2f * MathF.PI / segments;
                    points[i] = new Vector2(MathF.Cos(a) * hx, MathF.Sin(a) * hy);
                }
                return segments;
            case SpriteShape.Capsule:
                return Capsule(hx, hy);
            case SpriteShape.Triangle:
                points[0] = new Vector2(0, -hy);
                points[1] = new Vector2(hx, hy);
                points[2] = new Vector2(-hx, hy);
                return 3;
            default:
                points[0] = new Vector2(-hx, -hy);
                points[1] = new Vector2(hx, -hy);
                points[2] = new Vector2(hx, hy);
                points[3] = new Vector2(-hx, hy);
                return 4;
        }
    }

    private int Capsule(float hx, float hy)
    {
        var n = 0;
        var vertical = hy >= hx;
        var r = vertical ? hx : hy;
        var reach = (vertical ? hy : hx) - r;
        var cap = Math.Max(4, Segments(MathF.Abs(r), 2 * CapSegments) / 2);
        // Two half circles joined by straight sides, walked in one direction.
        for (var half = 0; half < 2; half++)
        {
            var baseAngle = vertical ? (half == 0 ? MathF.PI : 0f) : (half == 0 ? -MathF.PI / 2 : MathF.PI / 2);
            var c = vertical ? new Vector2(0, half == 0 ? -reach : reach) : new Vector2(half == 0 ? reach : -reach, 0);
            for (var i = 0; i <= cap; i++)
            {
                var a = baseAngle + i * MathF.PI / cap;
                points[n++] = c + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            }
        }
        return n;
    }

    /// <summary>
    /// Sides for a full turn of this many pixels' radius: enough that no side strays more than a
    /// fifth of a pixel from the curve, so a small eye costs a few triangles and a big body looks round.
    /// </summary>
    internal static int Segments(float radiusPixels, int most)
    {
        const int Fewest = 8;
        const float Tolerance = 0.2f;
        if (!(radiusPixels > Tolerance)) return Fewest;
        var side = 2f * MathF.Acos(1f - Tolerance / radiusPixels);
        return Math.Clamp((int)MathF.Ceiling(2f * MathF.PI / side), Fewest, most);
    }

    private void Outline(int n, float width, RlColor color)
    {
        // Push each corner out along the bisector of its two edge normals (a mitre).
        for (var i = 0; i < n; i++)
        {
            var prev = points[(i + n - 1) % n];
            var here = points[i];
            var next = points[(i + 1) % n];
            var n1 = EdgeNormal(prev, here);
            var n2 = EdgeNormal(here, next);
            var m = n1 + n2;
            var len = m.Length();
            if (len < 1e-4f) m = n1;
            else m /= len;
            var d = Vector2.Dot(m, n1);
            outer[i] = here + m * (width / MathF.Max(d, 0.25f));
        }
        // One strip that zigzags between the shape's edge and the pushed-out edge, closed on itself.
        var count = 0;
        for (var i = 0; i <= n; i++)
        {
            var k = i % n;
            strip[count++] = outer[k];
            strip[count++] = points[k];
        }
        fixed (Vector2* p = strip) Raylib.DrawTriangleStrip(p, count, color);
    }

    // Outward normal of an edge of a polygon walked clockwise on screen (y down).
    private static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var e = b - a;
        var len = e.Length();
        return len < 1e-6f ? Vector2.Zero : new Vector2(e.Y, -e.X) / len;
    }
}
