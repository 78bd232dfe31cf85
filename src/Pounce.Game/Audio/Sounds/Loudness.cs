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

    /// <summary>The loudest 400 ms window (the whole clip when shorter), in LUFS.</summary>
    public static double MomentaryMax(ReadOnlySpan<float> s, int rate = SoundSynth.SampleRate)
    {
        var blocks = Blocks(s, rate);
        // A window is four hops; a clip shorter than the window counts as one window, padded with silence.
        double best = 0;
        for (var k = 0; k < Math.Max(1, blocks.Count - 3); k++)
        {
            double sum = 0;
            for (var j = k; j < Math.Min(blocks.Count, k + 4); j++) sum += blocks[j];
            best = Math.Max(best, sum);
        }
        return Lufs(best / (4 * Hop(rate)));
    }

    /// <summary>The gated loudness of the whole clip (silence and quiet passages count less), in LUFS.</summary>
    public static double Integrated(ReadOnlySpan<float> s, int rate = SoundSynth.SampleRate)
    {
        var sums = Blocks(s, rate);
        if (sums.Count < 4) return MomentaryMax(s, rate);
        var blocks = new List<double>();
        for (var k = 0; k + 4 <= sums.Count; k++) blocks.Add((sums[k] + sums[k + 1] + sums[k + 2] + sums[k + 3]) / (4 * Hop(rate)));
        var loud = blocks.Where(b => Lufs(b) > -70).ToList();
        if (loud.Count == 0) return -70;
        var gate = Lufs(loud.Average()) - 10;
        var kept = loud.Where(b => Lufs(b) > gate).ToList();
        return Lufs(kept.Average());
    }

    // A quarter of the 400 ms window: windows overlap by three quarters, as the broadcast meters do.
    private static int Hop(int rate) => (int)(Window * rate) / 4;

    // The ear-weighted energy of each hop, the last one padded with silence.
    private static List<double> Blocks(ReadOnlySpan<float> s, int rate)
    {
        var shelf = Biquad.HighShelf(1681.97, 0.70718, 4.0, rate);
        var cut = Biquad.HighPass(38.135, 0.50033, rate);
        var hop = Hop(rate);
        var sums = new List<double>(s.Length / hop + 1);
        double sum = 0;
        for (var n = 0; n < s.Length; n++)
        {
            var y = cut.Next(shelf.Next(s[n]));
            sum += y * y;
            if ((n + 1) % hop == 0)
            {
                sums.Add(sum);
                sum = 0;
            }
        }
        if (s.Length % hop != 0 || sums.Count == 0) sums.Add(sum);
        return sums;
    }

    private static double Lufs(double meanSquare) => meanSquare <= 1e-12 ? -120 : -0.691 + 10 * Math.Log10(meanSquare);
}
