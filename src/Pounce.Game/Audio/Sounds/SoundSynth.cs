namespace Pounce.Game.Audio.Sounds;

/// <summary>
/// Makes every clip of the game's sound project from oscillators, noise, envelopes and simple
/// filters: nothing is recorded or downloaded. Clips are mono floats at <see cref="SampleRate"/>;
/// the same name always gives the same samples.
///
/// Every clip leaves here finished the same way: nothing below 20 Hz (a steep high-pass, which
/// also takes any offset away), an effect fades in and out over a few milliseconds so it never
/// clicks, a loop runs from its end into its start with no seam, and each is set to its loudness
/// so effects, voice, rain and songs sit together at the same volumes (and peak at -1 dBFS at most).
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>The highest a clip's samples go: -1 dBFS, less a little for rounding to 16 bits.</summary>
    public const float PeakLimit = 0.88f;

    // Where each kind of clip sits, in LUFS: effects by their loudest moment, loops and songs by
    // their whole. The songs sit a little under the effects so a landing is heard over them; the
    // rain under the storm's song, which it joins; the thunder and the cues a touch over the rest.
    internal const double EffectLoudness = -20;
    internal const double SongLoudness = -22;
    internal const double VoiceLoudness = -21;
    internal const double RainLoudness = -24;
    internal const double ThunderLoudness = -19;
    internal const double CueLoudness = -19;

    private enum Kind { Effect, Loop, Song }

    private sealed record Maker(Func<float[]> Make, Kind Kind, double Loudness);

    private static readonly (string Name, Maker Maker)[] Clips =
    {
        ("jump", new(() => Effects.Jump(0), Kind.Effect, EffectLoudness)),
        ("jump_2", new(() => Effects.Jump(1), Kind.Effect, EffectLoudness)),
        ("jump_3", new(() => Effects.Jump(2), Kind.Effect, EffectLoudness)),
        ("jump_4", new(() => Effects.Jump(3), Kind.Effect, EffectLoudness)),
        ("land", new(() => Effects.Land(0), Kind.Effect, EffectLoudness)),
        ("land_2", new(() => Effects.Land(1), Kind.Effect, EffectLoudness)),
        ("land_3", new(() => Effects.Land(2), Kind.Effect, EffectLoudness)),
        ("land_4", new(() => Effects.Land(3), Kind.Effect, EffectLoudness)),
        ("wall", new(() => Effects.Wall(0), Kind.Effect, EffectLoudness)),
        ("wall_2", new(() => Effects.Wall(1), Kind.Effect, EffectLoudness)),
        ("wall_3", new(() => Effects.Wall(2), Kind.Effect, EffectLoudness)),
        ("wall_4", new(() => Effects.Wall(3), Kind.Effect, EffectLoudness)),
        ("sticky", new(() => Effects.Sticky(0), Kind.Effect, EffectLoudness)),
        ("sticky_2", new(() => Effects.Sticky(1), Kind.Effect, EffectLoudness)),
        ("sticky_3", new(() => Effects.Sticky(2), Kind.Effect, EffectLoudness)),
        ("chime", new(() => Effects.Chime(0), Kind.Effect, EffectLoudness)),
        ("chime_2", new(() => Effects.Chime(1), Kind.Effect, EffectLoudness)),
        ("chime_3", new(() => Effects.Chime(2), Kind.Effect, EffectLoudness)),
        ("thunder", new(() => Effects.Thunder(0), Kind.Effect, ThunderLoudness)),
        ("thunder_2", new(() => Effects.Thunder(1), Kind.Effect, ThunderLoudness)),
        ("thunder_3", new(() => Effects.Thunder(2), Kind.Effect, ThunderLoudness)),
        ("summit", new(Effects.Summit, Kind.Effect, CueLoudness)),
        ("win", new(Effects.Win, Kind.Effect, CueLoudness)),
        ("babble", new(() => Effects.Babble(0), Kind.Loop, VoiceLoudness)),
        ("babble_2", new(() => Effects.Babble(1), Kind.Loop, VoiceLoudness)),
        ("babble_3", new(() => Effects.Babble(2), Kind.Loop, VoiceLoudness)),
        ("rain", new(Effects.Rain, Kind.Loop, RainLoudness)),
        ("song_intro", new(Songs.Intro, Kind.Song, SongLoudness)),
        ("song_menu", new(Songs.Menu, Kind.Song, SongLoudness)),
        ("song_tower", new(Songs.Tower, Kind.Song, SongLoudness)),
        ("song_rain", new(Songs.Storm, Kind.Song, SongLoudness)),
    };

    public static readonly IReadOnlyList<string> ClipNames = Clips.Select(c => c.Name).ToArray();

    /// <summary>The samples of a clip, or null for a name this synthesiser does not know.</summary>
    public static float[]? Render(string clip)
    {
        foreach (var (name, maker) in Clips)
        {
            if (name == clip) return Finish(maker.Make(), maker.Kind, maker.Loudness);
        }
        return null;
    }

    /// <summary>Whether a clip is meant to loop (its end runs into its start).</summary>
    public static bool Loops(string clip) => Clips.Any(c => c.Name == clip && c.Maker.Kind != Kind.Effect);

    /// <summary>Whether a clip is one of the songs: minutes long, so the game keeps it compressed (see <see cref="QoaFile"/>).</summary>
    public static bool IsSong(string clip) => Clips.Any(c => c.Name == clip && c.Maker.Kind == Kind.Song);

    /// <summary>The loudness a clip is made at, by the measure that suits its kind (see <see cref="Loudness"/>).</summary>
    public static double TargetLoudness(string clip) => Clips.First(c => c.Name == clip).Maker.Loudness;

    private static float[] Finish(float[] s, Kind kind, double loudness)
    {
        if (kind != Kind.Effect)
        {
            CircularHighPass(s);
        }
        else
        {
            HighPass(s);
            Ramp(s, 0.003f, 0.008f);
            Centre(s, 0.003f, 0.008f);
        }
        var measured = kind == Kind.Effect ? Loudness.MomentaryMax(s) : Loudness.Integrated(s);
        var gain = (float)Math.Pow(10, (loudness - measured) / 20);
        var peak = 0f;
        foreach (var x in s) peak = MathF.Max(peak, MathF.Abs(x));
        if (peak * gain > PeakLimit) gain = PeakLimit / peak;
        for (var n = 0; n < s.Length; n++) s[n] *= gain;
        return s;
    }

    // Two passes of a 25 Hz high-pass: a steep enough slope that what lies under 20 Hz is gone,
    // while the thump of a landing (60 Hz and up) is left alone.
    private static void HighPass(Span<float> s)
    {
        var a = Biquad.HighPass(25);
        var b = Biquad.HighPass(25);
        for (var n = 0; n < s.Length; n++) s[n] = b.Next(a.Next(s[n]));
    }

    // A loop is filtered as the endless signal it plays as: the filters run over its last two
    // seconds first, so they are settled when the loop starts and the end still meets the start.
    private static void CircularHighPass(float[] s)
    {
        var a = Biquad.HighPass(25);
        var b = Biquad.HighPass(25);
        var warm = Math.Min(s.Length, 2 * SampleRate);
        for (var n = s.Length - warm; n < s.Length; n++) b.Next(a.Next(s[n]));
        for (var n = 0; n < s.Length; n++) s[n] = b.Next(a.Next(s[n]));
    }

    /// <summary>Raised-cosine fades at both ends, so a clip starts and stops without a click.</summary>
    internal static void Ramp(Span<float> s, float inSeconds, float outSeconds)
    {
        for (var n = 0; n < s.Length; n++) s[n] *= Fades(n, s.Length, inSeconds, outSeconds);
    }

    // A short burst can still lean to one side on the whole, however it was filtered. The lean is
    // taken off in the shape of the fades, so the ends stay at silence.
    private static void Centre(Span<float> s, float inSeconds, float outSeconds)
    {
        double sum = 0, weight = 0;
        for (var n = 0; n < s.Length; n++)
        {
            sum += s[n];
            weight += Fades(n, s.Length, inSeconds, outSeconds);
        }
        if (weight <= 0) return;
        var lean = sum / weight;
        for (var n = 0; n < s.Length; n++) s[n] -= (float)(lean * Fades(n, s.Length, inSeconds, outSeconds));
    }

    private static float Fades(int n, int length, float inSeconds, float outSeconds)
    {
        var rampIn = Math.Max(1, Math.Min(length / 2, Samples(inSeconds)));
        var rampOut = Math.Max(1, Math.Min(length / 2, Samples(outSeconds)));
        if (n < rampIn) return Rise(n / (float)rampIn);
        var fromEnd = length - 1 - n;
        return fromEnd < rampOut ? Rise(fromEnd / (float)rampOut) : 1f;
    }

    private static float Rise(float x) => 0.5f - 0.5f * MathF.Cos(MathF.PI * x);

    /// <summary>
    /// Folds a rendered tail back over the start, adding: notes that ring past the loop's end go on
    /// sounding at its start, as they would when it plays round.
    /// </summary>
    internal static float[] FoldTail(float[] raw, int length)
    {
        var s = new float[length];
        Array.Copy(raw, s, length);
        for (var n = length; n < raw.Length; n++) s[(n - length) % length] += raw[n];
        return s;
    }

    /// <summary>
    /// Folds the last <paramref name="fade"/> samples over the start with an equal-power crossfade,
    /// for noise: the two halves are unrelated, so their powers add and the level holds through the seam.
    /// </summary>
    internal static float[] LoopCrossfade(float[] raw, int length, int fade)
    {
        var s = new float[length];
        Array.Copy(raw, s, length);
        for (var n = 0; n < fade; n++)
        {
            var a = MathF.PI / 2 * n / fade;
            s[n] = s[n] * MathF.Sin(a) + raw[length + n] * MathF.Cos(a);
        }
        return s;
    }

    /// <summary>Attack, then an exponential fall (or none when <paramref name="decay"/> is 0), and a short release to the end.</summary>
    internal static float Env(float t, float attack, float length, float decay)
    {
        var a = MathF.Min(1f, t / attack);
        var d = decay > 0 ? MathF.Exp(-t * decay) : 1f;
        var r = MathF.Min(1f, (length - t) / 0.01f);
        return MathF.Max(0f, a * d * r);
    }

    internal static int Samples(float seconds) => (int)(seconds * SampleRate);

    internal static float Semitones(float semitones) => MathF.Pow(2f, semitones / 12f);

    internal static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>A small seeded noise source, -1..1, the same on every machine.</summary>
    internal struct Noise(uint seed)
    {
        private uint state = seed * 2654435761u + 1;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state & 0xFFFFFF) / (float)0x800000 - 1f;
        }

        /// <summary>0..1.</summary>
        public float Unit() => Next() * 0.5f + 0.5f;

        public int Below(int n) => Math.Min(n - 1, (int)(Unit() * n));
    }
}
