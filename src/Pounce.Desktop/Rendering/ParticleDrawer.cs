/*
 * Turns world-space segments into raylib lines: each method asks its part for a segment's two ends
 * by index, maps both through the caller's toWindow and draws at once, in index order.
 */
using System.Numerics;

using Pounce.Host.Rendering;

using Raylib_cs;

using RlColor = Raylib_cs.Color;

namespace Pounce.Desktop.Rendering;

/// <summary>Draws rain and wind streaks as thin lines; their places come from the parts themselves, so nothing is kept or allocated here.</summary>
internal static class ParticleDrawer
{
    public static void DrawRain(RainParticles rain, Func<Vector2, Vector2> toWindow, float pixelsPerUnit)
    {
        var n = rain.VisibleCount;
        if (n == 0) return;
        var color = ToRl(rain.Color, 1f);
        // Never thinner than one pixel: 0.02 units at 40 pixels per unit gives 0.8, drawn as 1.
        var width = MathF.Max(1f, rain.Width * pixelsPerUnit);
        for (var i = 0; i < n; i++)
        {
            rain.Drop(i, out var top, out var bottom);
            Raylib.DrawLineEx(toWindow(top), toWindow(bottom), width, color);
        }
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
