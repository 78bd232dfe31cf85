using System.Numerics;

using Pounce.Host;
using Pounce.Host.Rendering;

using Raylib_cs;

using RlColor = Raylib_cs.Color;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// Draws the edge markers: a small arrowhead, dark-rimmed so it reads on any backdrop, at the edge
/// of the play area pointing to where its target is out of sight.
/// </summary>
internal static class MarkerDrawer
{
    private static readonly RlColor Rim = new(20, 16, 24, 220);

    public static void Draw(GameHost host)
    {
        var markers = host.Drawing.Markers;
        if (markers.Count == 0) return;
        var screen = host.Screen;
        for (var i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (!m.Place(out var at, out var toward)) continue;
            // Viewport (y up) to window pixels (y down).
            var centre = new Vector2(screen.PlayX + at.X * screen.Width, screen.PlayY + (1f - at.Y) * screen.Height);
            var dir = new Vector2(toward.X, -toward.Y);
            var length = MathF.Max(m.Size * screen.Height, 4f);
            Arrow(centre, dir, length * 1.35f, Rim);
            Arrow(centre, dir, length, ToRl(m.Color));
        }
    }

    private static void Arrow(Vector2 centre, Vector2 dir, float length, RlColor color)
    {
        var side = new Vector2(-dir.Y, dir.X);
        var tip = centre + dir * (length * 0.5f);
        var back = centre - dir * (length * 0.5f);
        var a = back + side * (length * 0.45f);
        var b = back - side * (length * 0.45f);
        // Either winding: raylib drops a triangle wound the other way.
        Raylib.DrawTriangle(tip, a, b, color);
        Raylib.DrawTriangle(tip, b, a, color);
    }

    private static RlColor ToRl(Pounce.Host.Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));
}
