using System.Numerics;

using Pounce.Host;
using Pounce.Host.Rendering;

using Raylib_cs;

using RlColor = Raylib_cs.Color;

namespace Pounce.Desktop.Rendering;

/// <summary>Draws rain and wind streaks as thin lines; their places come from the parts themselves, so nothing is kept or allocated here.</summary>
internal static class ParticleDrawer
{
    /// <summary>
    /// Rain over the part of the view between <paramref name="viewMin"/> and <paramref name="viewMax"/>
    /// (world units). The rain falls from the sky, not from the top of its box: above the box its
    /// pattern repeats, so a view reaching past the top is filled and shows no flat edge of rain.
    /// Each drop's slant is wrapped back into the box's width, so the rain stays spread across it
    /// however far it has fallen. Drops out of view are not drawn.
    /// </summary>
    public static void DrawRain(RainParticles rain, Func<Vector2, Vector2> toWindow, float pixelsPerUnit, Vector2 viewMin, Vector2 viewMax)
    {
        var n = rain.VisibleCount;
        if (n == 0 || rain.Size.X <= 0 || rain.Size.Y <= 0) return;
        var color = ToRl(rain.Color, 1f);
        var width = MathF.Max(1f, rain.Width * pixelsPerUnit);
        var o = rain.GameObject.Position.XY();
        var bottom = o.Y - rain.Size.Y / 2;
        if (viewMax.Y < bottom || viewMax.X < o.X - rain.Size.X / 2 || viewMin.X > o.X + rain.Size.X / 2) return;
        // The copies of the box, stacked from its own up, that meet the view.
        var first = (int)MathF.Max(0, MathF.Floor((viewMin.Y - bottom) / rain.Size.Y));
        var last = (int)MathF.Floor((viewMax.Y - bottom) / rain.Size.Y);
        for (var copy = first; copy <= last && copy - first < 8; copy++)
        {
            var lift = new Vector2(0, copy * rain.Size.Y);
            for (var i = 0; i < n; i++)
            {
                rain.Drop(i, out var top, out var low);
                if (top.Y + lift.Y < viewMin.Y || low.Y + lift.Y > viewMax.Y) continue;
                var across = top.X - o.X + rain.Size.X / 2;
                var wrap = new Vector2(across - Mod(across, rain.Size.X), 0);
                Raylib.DrawLineEx(toWindow(top + lift - wrap), toWindow(low + lift - wrap), width, color);
            }
        }
    }

    private static float Mod(float v, float m)
    {
        var r = v % m;
        return r < 0 ? r + m : r;
    }

    public static void DrawStreaks(WindStreaks wind, Func<Vector2, Vector2> toWindow, float pixelsPerUnit)
    {
        var width = MathF.Max(1f, wind.Width * pixelsPerUnit);
        for (var i = 0; i < wind.Count; i++)
        {
            wind.Streak(i, out var tail, out var head, out var alpha);
            // Alpha differs per streak, so the colour is converted inside the loop, after nearly
            // invisible streaks are skipped.
            if (alpha <= 0.01f) continue;
            Raylib.DrawLineEx(toWindow(tail), toWindow(head), width, ToRl(wind.Color, alpha));
        }
    }

    /// <summary>
    /// Clamping keeps the byte casts in range, and adding 0.5 rounds to nearest: 0.5 becomes 128.
    /// </summary>
    private static RlColor ToRl(Pounce.Host.Color c, float alpha) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A * alpha, 0f, 1f) * 255f + 0.5f));
}
