namespace Pounce.Host.Audio;

/// <summary>
/// Volume controls as an ear hears them. Our hearing follows level in decibels, not amplitude: a
/// slider that scaled the amplitude straight would do almost nothing over its top half and fall
/// off a cliff near the bottom. Squaring the slider's value (40·log10 of it in dB) gives a
/// roughly even step in loudness per step of the slider, and still reaches silence at 0.
/// </summary>
public static class Loudness
{
    /// <summary>The amplitude for a volume control at <paramref name="level"/> (0..1, clamped).</summary>
    public static float Gain(float level)
    {
        if (float.IsNaN(level)) return 0f;
        var x = Math.Clamp(level, 0f, 1f);
        return x * x;
    }

    /// <summary>The amplitude that raises a sound by <paramref name="decibels"/> (negative lowers it).</summary>
    public static float FromDecibels(float decibels) => MathF.Pow(10f, decibels / 20f);

    /// <summary>The level in decibels of an amplitude (minus infinity at 0).</summary>
    public static float ToDecibels(float gain) => 20f * MathF.Log10(gain);
}
