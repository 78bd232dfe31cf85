namespace Pounce.Game.Audio.Sounds;

/// <summary>
/// How loud a clip sounds, in the broadcast loudness unit (LUFS): the signal is weighted the way
/// the ear hears (a lift above 1.5 kHz, a cut below 40 Hz), then averaged in 400 ms windows.
/// A short effect is judged by its loudest window, a loop or a song by the gated mean of all
/// windows. The clips are set to these measures when they are made, so effects and music sit
/// together at the same volumes.
/// </summary>
public static class Loudness
{
    private const float Window = 0.4f;
    private const float Hop = 0.05f;

    /// <summary>The loudest 400 ms window (the whole clip when shorter), in LUFS.</summary>
    public static double MomentaryMax(ReadOnlySpan<float> s, int rate = SoundSynth.SampleRate)
    {
        var w = Weighted(s, rate);
        var window = (int)(Window * rate);
        var hop = (int)(Hop * rate);
        double best = 0, sum = 0;
        // A running sum over the window; a clip shorter than the window counts as one window.
        for (var n = 0; n < w.Length; n++)
        {
            sum += w[n];
            if (n >= window) sum -= w[n - window];
            if ((n + 1) % hop == 0 || n == w.Length - 1) best = Math.Max(best, sum);
        }
        return Lufs(best / window);
    }

    /// <summary>The gated loudness of the whole clip (silence and quiet passages count less), in LUFS.</summary>
    public static double Integrated(ReadOnlySpan<float> s, int rate = SoundSynth.SampleRate)
    {
        var w = Weighted(s, rate);
        var window = (int)(Window * rate);
        var hop = window / 4;
        var blocks = new List<double>();
        for (var start = 0; start + window <= w.Length; start += hop)
        {
            double sum = 0;
            for (var n = start; n < start + window; n++) sum += w[n];
            blocks.Add(sum / window);
        }
        if (blocks.Count == 0) return MomentaryMax(s, rate);
        var loud = blocks.Where(b => Lufs(b) > -70).ToList();
        if (loud.Count == 0) return -70;
        var gate = Lufs(loud.Average()) - 10;
        var kept = loud.Where(b => Lufs(b) > gate).ToList();
        return Lufs(kept.Average());
    }

    private static double Lufs(double meanSquare) => meanSquare <= 1e-12 ? -120 : -0.691 + 10 * Math.Log10(meanSquare);

    // The squares of the ear-weighted signal.
    private static float[] Weighted(ReadOnlySpan<float> s, int rate)
    {
        var shelf = Biquad.HighShelf(1681.97, 0.70718, 4.0, rate);
        var cut = Biquad.HighPass(38.135, 0.50033, rate);
        var w = new float[s.Length];
        for (var n = 0; n < s.Length; n++)
        {
            var y = cut.Next(shelf.Next(s[n]));
            w[n] = y * y;
        }
        return w;
    }
}
