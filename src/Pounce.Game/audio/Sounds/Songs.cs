namespace Pounce.Game.Audio.Sounds;

/// <summary>
/// The four short looping songs the music event switches between with its "Type": 0 the intro,
/// 1 the menu, 2 the climb, 3 the rain. Each is a few bars of bass and bells; notes that ring past
/// the end wrap round to the start, so the loop has no seam.
/// </summary>
internal static class Songs
{
    public static float[] Intro() => Song(bpm: 76, bars: 4, root: 220f, new[] { 0, 4, 7, 11, 12, 11, 7, 4 }, new[] { 0, 5, 3, 4 }, 1.6f, 0.16f);

    public static float[] Menu() => Song(bpm: 92, bars: 4, root: 261.63f, new[] { 0, 2, 4, 7, 9, 7, 4, 2 }, new[] { 0, 3, 5, 4 }, 0.9f, 0.15f);

    public static float[] Tower() => Song(bpm: 118, bars: 4, root: 196f, new[] { 0, 7, 12, 7, 3, 10, 15, 10 }, new[] { 0, 0, 3, 5 }, 0.5f, 0.14f);

    public static float[] RainSong() => Song(bpm: 70, bars: 4, root: 174.61f, new[] { 0, 3, 7, 10, 7, 3, 2, 3 }, new[] { 0, 3, 0, 4 }, 2.0f, 0.12f);

    // Scale degrees are semitones above the root; chords move the bass by scale steps each bar.
    private static float[] Song(int bpm, int bars, float root, int[] melody, int[] chordSteps, float ring, float gain)
    {
        var beat = 60f / bpm;
        var length = SoundSynth.Samples(bars * 4 * beat);
        var s = new float[length];
        int[] minor = { 0, 2, 3, 5, 7, 8, 10, 12 };
        for (var bar = 0; bar < bars; bar++)
        {
            var shift = minor[chordSteps[bar % chordSteps.Length] % minor.Length];
            var barStart = bar * 4 * beat;
            Bass(s, barStart, 4 * beat, root / 2 * Semi(shift), gain * 1.4f);
            for (var k = 0; k < 8; k++)
            {
                var note = melody[(k + bar * 3) % melody.Length] + shift;
                SoundSynth.Bell(s, barStart + k * beat / 2, root * Semi(note), ring, gain * (k % 2 == 0 ? 1f : 0.7f), wrap: true);
            }
        }
        var peak = s.Max(MathF.Abs);
        if (peak > 0.9f) for (var n = 0; n < s.Length; n++) s[n] *= 0.9f / peak;
        return s;
    }

    // A round bass note, swelling in and out within its bar so bars meet at silence.
    private static void Bass(float[] s, float start, float length, float freq, float gain)
    {
        var first = SoundSynth.Samples(start);
        var count = SoundSynth.Samples(length);
        for (var n = 0; n < count && first + n < s.Length; n++)
        {
            var t = n / (float)SoundSynth.SampleRate;
            var e = MathF.Sin(MathF.PI * t / length);
            s[first + n] += gain * e * (MathF.Sin(2 * MathF.PI * freq * t) + 0.25f * MathF.Sin(4 * MathF.PI * freq * t));
        }
    }

    private static float Semi(int semitones) => MathF.Pow(2f, semitones / 12f);
}
