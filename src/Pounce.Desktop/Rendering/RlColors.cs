using HostColor = Pounce.Host.Color;
using RlColor = Raylib_cs.Color;

namespace Pounce.Desktop.Rendering;

/// <summary>The host's colours as raylib's bytes, and mixes of them.</summary>
internal static class RlColors
{
    public static RlColor ToRl(HostColor c, float alpha = 1f) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A * alpha, 0f, 1f) * 255f + 0.5f));

    /// <summary>From <paramref name="a"/> to <paramref name="b"/> by <paramref name="t"/> (clamped), opaque.</summary>
    public static RlColor Mix(RlColor a, RlColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new RlColor((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)255);
    }
}
