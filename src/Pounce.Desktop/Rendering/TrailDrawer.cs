using System.Numerics;
using Pounce.Host;
using Pounce.Host.Rendering;
using Raylib_cs;
using HostColor = Pounce.Host.Color;
using RlColor = Raylib_cs.Color;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// Draws the trails that are on as ribbons: a quad per segment, from the head at its object to
/// the oldest point, width and colour blended from the material's start to its end. "stripes"
/// darkens every other band; "dots" draws beads at the points instead of a ribbon.
/// </summary>
internal static class TrailDrawer
{
    /// <summary>Where trails sit among the world's drawables: just under the cat's sprites.</summary>
    public const int SortingOrder = 8;

    public static void Draw(GameHost host, Vector2 origin, Vector2 center, float pixelsPerUnit)
    {
        var trails = host.Trails;
        for (var t = 0; t < trails.Count; t++)
        {
            var trail = trails[t];
            if (trail.Material is not { } m || trail.Count == 0) continue;
            var head = trail.GameObject.Position.XY();
            var previous = head;
            for (var k = trail.Count - 1; k >= 0; k--)
            {
                var p = trail.Point(k);
                var age = trail.Age(k);
                var width = (m.StartWidth + (m.EndWidth - m.StartWidth) * age) * pixelsPerUnit;
                var colour = Blend(m.StartColor, m.EndColor, age);
                if (m.Texture == "stripes" && (k & 2) != 0) colour = new RlColor((byte)(colour.R * 0.6f), (byte)(colour.G * 0.6f), (byte)(colour.B * 0.6f), colour.A);
                var a = ToWindow(previous, origin, center, pixelsPerUnit);
                var b = ToWindow(p, origin, center, pixelsPerUnit);
                if (m.Texture == "dots")
                {
                    if ((k & 1) == 0) Raylib.DrawCircleV(b, MathF.Max(width / 2, 1f), colour);
                }
                else Segment(a, b, width, colour);
                previous = p;
            }
        }
    }

    private static void Segment(Vector2 a, Vector2 b, float width, RlColor colour)
    {
        var d = b - a;
        var length = d.Length();
        if (length < 0.01f) return;
        var n = new Vector2(-d.Y, d.X) / length * (width / 2);
        // Both windings: raylib draws only counter-clockwise triangles, and the turn of the
        // ribbon decides which way round these are.
        Raylib.DrawTriangle(a + n, a - n, b - n, colour);
        Raylib.DrawTriangle(a + n, b - n, a - n, colour);
        Raylib.DrawTriangle(a + n, b - n, b + n, colour);
        Raylib.DrawTriangle(a + n, b + n, b - n, colour);
        Raylib.DrawCircleV(b, width / 2, colour); // rounds the joint to the next segment
    }

    private static Vector2 ToWindow(Vector2 world, Vector2 origin, Vector2 center, float ppu) =>
        new(origin.X + (world.X - center.X) * ppu, origin.Y - (world.Y - center.Y) * ppu);

    private static RlColor Blend(HostColor a, HostColor b, float t) => new(
        (byte)(Math.Clamp(a.R + (b.R - a.R) * t, 0, 1) * 255),
        (byte)(Math.Clamp(a.G + (b.G - a.G) * t, 0, 1) * 255),
        (byte)(Math.Clamp(a.B + (b.B - a.B) * t, 0, 1) * 255),
        (byte)(Math.Clamp(a.A + (b.A - a.A) * t, 0, 1) * 255));
}
