namespace Pounce.Game.Audio.Sounds;

/// <summary>
/// Makes every clip of the game's sound project from oscillators, noise, envelopes and simple
/// filters: nothing is recorded or downloaded. Clips are mono floats at <see cref="SampleRate"/>;
/// the same name always gives the same samples. Looping clips (the rain, the voice, the songs) are
/// rendered so their end runs into their start without a click.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    public static readonly IReadOnlyList<string> ClipNames = new[]
    {
        "jump", "land", "wall", "chime", "babble", "rain", "song_intro", "song_menu", "song_tower", "song_rain",
    };

    /// <summary>The samples of a clip, or null for a name this synthesiser does not know.</summary>
    public static float[]? Render(string clip) => Limit(clip switch
    {
        "jump" => Jump(),
        "land" => Land(),
        "wall" => Wall(),
        "chime" => Chime(),
        "babble" => Babble(),
        "rain" => Rain(),
        "song_intro" => Songs.Intro(),
        "song_menu" => Songs.Menu(),
        "song_tower" => Songs.Tower(),
        "song_rain" => Songs.RainSong(),
        _ => null,
    });

    // Keeps a clip's peak at 0.95 at most, so nothing clips when written as 16-bit samples.
    private static float[]? Limit(float[]? s)
    {
        if (s == null) return null;
        var peak = 0f;
        foreach (var x in s) peak = MathF.Max(peak, MathF.Abs(x));
        if (peak > 0.95f)
        {
            for (var n = 0; n < s.Length; n++) s[n] *= 0.95f / peak;
        }
        return s;
    }

    // A springy boing: a sine gliding up with a wobble, fading fast.
    private static float[] Jump()
    {
        var s = new float[Samples(0.32f)];
        double phase = 0;
        for (var n = 0; n < s.Length; n++)
        {
            var t = n / (float)SampleRate;
            var f = 260 + 520 * (1 - MathF.Exp(-t * 14)) + 40 * MathF.Sin(t * 2 * MathF.PI * 18) * MathF.Exp(-t * 6);
            phase += 2 * Math.PI * f / SampleRate;
            s[n] = (float)Math.Sin(phase) * Env(t, 0.004f, 0.32f, 9f) * 0.8f;
        }
        return s;
    }

    // A soft thump: a low sine falling in pitch under a puff of filtered noise.
    private static float[] Land()
    {
        var s = new float[Samples(0.22f)];
        var noise = new Noise(7);
        var low = 0f;
        double phase = 0;
        for (var n = 0; n < s.Length; n++)
        {
            var t = n / (float)SampleRate;
            phase += 2 * Math.PI * (110 - 50 * t / 0.22f) / SampleRate;
            low += 0.08f * (noise.Next() - low);
            s[n] = ((float)Math.Sin(phase) * 0.8f + low * 1.5f) * Env(t, 0.003f, 0.22f, 18f);
        }
        return s;
    }

    // A smack: a bright crack of noise and a short knock.
    private static float[] Wall()
    {
        var s = new float[Samples(0.18f)];
        var noise = new Noise(11);
        var prev = 0f;
        double phase = 0;
        for (var n = 0; n < s.Length; n++)
        {
            var t = n / (float)SampleRate;
            var w = noise.Next();
            var high = w - prev; // crude high-pass: the slap
            prev = w;
            phase += 2 * Math.PI * 180 / SampleRate;
            s[n] = (high * 0.45f * MathF.Exp(-t * 60) + (float)Math.Sin(phase) * 0.5f * MathF.Exp(-t * 30)) * Env(t, 0.001f, 0.18f, 0f);
        }
        return s;
    }

    // A bright rising chime: three bell tones one after another, ringing on.
    private static float[] Chime()
    {
        var s = new float[Samples(1.4f)];
        float[] notes = { 659.25f, 830.61f, 987.77f, 1318.5f };
        for (var k = 0; k < notes.Length; k++) Bell(s, 0.09f * k, notes[k], 1.2f, 0.28f);
        return s;
    }

    // A babbling voice: short syllables of a buzzy tone through a moving formant, looping.
    private static float[] Babble()
    {
        var s = new float[Samples(2.4f)];
        var rng = new Noise(23);
        var t0 = 0f;
        while (t0 < 2.2f)
        {
            var len = 0.09f + 0.08f * (rng.Next() * 0.5f + 0.5f);
            var pitch = 330 + 140 * rng.Next();
            var vowel = 600 + 500 * (rng.Next() * 0.5f + 0.5f);
            Syllable(s, t0, len, pitch, vowel);
            t0 += len + 0.03f + 0.05f * (rng.Next() * 0.5f + 0.5f);
        }
        return s;
    }

    private static void Syllable(float[] s, float start, float length, float pitch, float formant)
    {
        var first = Samples(start);
        var count = Samples(length);
        double phase = 0;
        float bp1 = 0, bp2 = 0;
        var f = 2 * MathF.Sin(MathF.PI * formant / SampleRate);
        for (var n = 0; n < count && first + n < s.Length; n++)
        {
            var t = n / (float)SampleRate;
            phase += 2 * Math.PI * pitch * (1 + 0.15f * t / length) / SampleRate;
            var saw = (float)(2 * (phase / (2 * Math.PI) % 1.0) - 1);
            // state-variable band-pass around the vowel
            bp1 += f * (saw - bp2 - 0.3f * bp1);
            bp2 += f * bp1;
            s[first + n] += (bp1 * 0.5f + saw * 0.08f) * Env(t, 0.01f, length, 0f) * 0.7f;
        }
    }

    // Rain: pink-ish noise with scattered drops; the ends are crossfaded so it loops.
    private static float[] Rain()
    {
        var length = Samples(4f);
        var fade = Samples(0.5f);
        var raw = new float[length + fade];
        var noise = new Noise(31);
        float b0 = 0, b1 = 0, b2 = 0;
        for (var n = 0; n < raw.Length; n++)
        {
            var w = noise.Next();
            b0 = 0.99765f * b0 + w * 0.0990460f;
            b1 = 0.96300f * b1 + w * 0.2965164f;
            b2 = 0.57000f * b2 + w * 1.0526913f;
            raw[n] = (b0 + b1 + b2 + w * 0.1848f) * 0.12f;
        }
        var drops = new Noise(37);
        for (var k = 0; k < 90; k++)
        {
            var at = (drops.Next() * 0.5f + 0.5f) * (raw.Length / (float)SampleRate - 0.05f);
            Bell(raw, at, 1800 + 1400 * drops.Next(), 0.03f, 0.12f);
        }
        return LoopCrossfade(raw, length, fade);
    }

    /// <summary>Folds the last <paramref name="fade"/> samples over the start so the clip loops without a seam.</summary>
    internal static float[] LoopCrossfade(float[] raw, int length, int fade)
    {
        var s = new float[length];
        Array.Copy(raw, s, length);
        for (var n = 0; n < fade; n++)
        {
            var a = n / (float)fade;
            s[n] = s[n] * a + raw[length + n] * (1 - a);
        }
        return s;
    }

    /// <summary>Adds a bell-like tone (a sine with a quiet overtone, decaying) starting at a time.</summary>
    internal static void Bell(float[] s, float start, float freq, float decaySeconds, float gain, bool wrap = false)
    {
        var first = Samples(start);
        var count = Samples(decaySeconds * 2.5f);
        for (var n = 0; n < count; n++)
        {
            var at = first + n;
            if (at >= s.Length)
            {
                if (!wrap) break;
                at %= s.Length;
            }
            var t = n / (float)SampleRate;
            var e = MathF.Exp(-t * 3f / decaySeconds) * MathF.Min(1f, t / 0.003f);
            s[at] += gain * e * (MathF.Sin(2 * MathF.PI * freq * t) + 0.3f * MathF.Sin(2 * MathF.PI * 2.01f * freq * t) * MathF.Exp(-t * 6));
        }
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
    }
}
