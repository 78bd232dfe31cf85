using static Pounce.Game.Audio.Sounds.SoundSynth;

namespace Pounce.Game.Audio.Sounds;

/// <summary>
/// The effects, the voice and the rain. Each effect comes in a few variants of the same idea (a
/// little higher, softer, shorter, a different knock), so that heard many times in a climb it
/// never sounds like one sample fired again and again.
/// </summary>
internal static class Effects
{
    private const float Tau = 2 * MathF.PI;

    // A springy boing: a tone gliding up with a wobble, over a breath of air.
    public static float[] Jump(int variant)
    {
        float[] bases = { 260, 290, 240, 275 };
        float[] rises = { 520, 470, 560, 500 };
        float[] wobbles = { 18, 22, 15, 20 };
        float[] lengths = { 0.32f, 0.28f, 0.34f, 0.3f };
        var s = new float[Samples(lengths[variant])];
        var noise = new Noise(101 + (uint)variant);
        var air = Biquad.BandPass(2200 + 300 * variant, 1.2);
        double phase = 0;
        for (var n = 0; n < s.Length; n++)
        {
            var t = n / (float)SampleRate;
            var f = bases[variant] + rises[variant] * (1 - MathF.Exp(-t * 14)) + 40 * MathF.Sin(t * Tau * wobbles[variant]) * MathF.Exp(-t * 6);
            phase += Tau * f / SampleRate;
            var tone = MathF.Sin((float)phase) + 0.15f * MathF.Sin(2 * (float)phase);
            s[n] = (tone * 0.8f + 0.5f * air.Next(noise.Next()) * MathF.Exp(-t * 20)) * Env(t, 0.004f, lengths[variant], 9f);
        }
        return s;
    }

    // A soft thump: a low tone falling under a puff of dust, and the pat of paws.
    public static float[] Land(int variant)
    {
        float[] pitches = { 120, 135, 110, 128 };
        float[] puffs = { 0.08f, 0.12f, 0.06f, 0.1f };
        var length = 0.22f + 0.02f * (variant % 2);
        var s = new float[Samples(length)];
        var noise = new Noise(7 + 13 * (uint)variant);
        var pat = Biquad.BandPass(900 + 250 * variant, 1.5);
        var low = 0f;
        double phase = 0;
        for (var n = 0; n < s.Length; n++)
        {
            var t = n / (float)SampleRate;
            phase += Tau * (pitches[variant] - 55 * t / length) / SampleRate;
            var w = noise.Next();
            low += puffs[variant] * (w - low);
            var paws = pat.Next(w) * MathF.Exp(-t * 70);
            s[n] = ((float)Math.Sin(phase) * 0.8f + low * 1.6f + paws * 0.9f) * Env(t, 0.002f, length, 18f);
        }
        return s;
    }

    // A smack against stone: a bright crack, a knock with some body in the middle of the range
    // (so it is heard over the music), and a short rattle.
    public static float[] Wall(int variant)
    {
        float[] knocks = { 190, 220, 170, 205 };
        float[] bodies = { 1100, 1350, 950, 1250 };
        var length = 0.2f;
        var s = new float[Samples(length)];
        var noise = new Noise(11 + 17 * (uint)variant);
        var crack = Biquad.HighPass(2500, 0.7);
        var body = Biquad.BandPass(bodies[variant], 3);
        double phase = 0;
        for (var n = 0; n < s.Length; n++)
        {
            var t = n / (float)SampleRate;
            var w = noise.Next();
            phase += Tau * knocks[variant] * (1 + 0.3f * MathF.Exp(-t * 80)) / SampleRate;
            var knock = (float)Math.Sin(phase) * 0.6f * MathF.Exp(-t * 28);
            s[n] = (crack.Next(w) * 0.5f * MathF.Exp(-t * 90) + body.Next(w) * 1.4f * MathF.Exp(-t * 35) + knock) * Env(t, 0.0008f, length, 0f);
        }
        return s;
    }

    // A sticky pad takes the cat: a wet squelch, a resonant swoop down, and a small pop.
    public static float[] Sticky(int variant)
    {
        float[] from = { 1400, 1700, 1200 };
        float[] to = { 260, 320, 220 };
        var length = 0.26f + 0.03f * variant;
        var s = new float[Samples(length)];
        var noise = new Noise(211 + (uint)variant * 5);
        double phase = 0;
        float squelchBand = 0, squelchLow = 0;
        for (var n = 0; n < s.Length; n++)
        {
            var t = n / (float)SampleRate;
            var f = to[variant] + (from[variant] - to[variant]) * MathF.Exp(-t * 22);
            // A state-variable band-pass swept by hand: biquads do not sweep smoothly.
            var g = 2 * MathF.Sin(MathF.PI * f / SampleRate);
            squelchBand += g * (noise.Next() - squelchLow - 0.12f * squelchBand);
            squelchLow += g * squelchBand;
            phase += Tau * (420 - 260 * MathF.Min(1, t / 0.05f)) / SampleRate;
            var pop = (float)Math.Sin(phase) * MathF.Exp(-t * 45);
            s[n] = (0.35f * squelchBand + 0.5f * pop) * Env(t, 0.003f, length, 10f);
        }
        return s;
    }

    // A bright rising chime: bell tones one after another, ringing on; three voicings of it.
    public static float[] Chime(int variant)
    {
        float[][] notes =
        {
            new[] { 659.25f, 830.61f, 987.77f, 1318.5f },
            new[] { 587.33f, 739.99f, 880f, 1174.7f },
            new[] { 659.25f, 987.77f, 830.61f, 1318.5f },
        };
        var s = new float[Samples(1.4f)];
        for (var k = 0; k < 4; k++) Instruments.Bell(s, 0.09f * k, notes[variant][k], 0.28f, 1.2f);
        return s;
    }

    // Thunder: a crack or two after the flash, then a low rumble rolling in swells.
    public static float[] Thunder(int variant)
    {
        float[] lengths = { 4.5f, 3.6f, 5.2f };
        float[] cracks = { 0.05f, 0.15f, 0.02f };
        var length = lengths[variant];
        var s = new float[Samples(length)];
        var noise = new Noise(307 + 11 * (uint)variant);
        var swells = new Noise(401 + (uint)variant);
        var rumble = Biquad.LowPass(160 + 40 * variant, 0.8);
        var rumble2 = Biquad.LowPass(160 + 40 * variant, 0.8);
        var crack = Biquad.BandPass(1800, 0.6);
        var brown = 0f;
        // Slow swells: the rumble's level wanders between a few random peaks.
        var peaks = new float[8];
        for (var k = 0; k < peaks.Length; k++) peaks[k] = 0.4f + 0.6f * swells.Unit();
        for (var n = 0; n < s.Length; n++)
        {
            var t = n / (float)SampleRate;
            var w = noise.Next();
            brown = 0.995f * brown + 0.05f * w;
            var at = t / length * (peaks.Length - 1);
            var k = Math.Min(peaks.Length - 2, (int)at);
            var swell = peaks[k] + (peaks[k + 1] - peaks[k]) * (at - k);
            var roll = rumble2.Next(rumble.Next(brown)) * 4f * swell * MathF.Min(1, t / 0.25f) * MathF.Exp(-t * 2.2f / length) * MathF.Min(1, (length - t) / 0.8f);
            var c = t >= cracks[variant] ? crack.Next(w) * MathF.Exp(-(t - cracks[variant]) * 9) : 0f;
            s[n] = roll + 0.5f * c;
        }
        // The rumble's lowest part is felt, not heard: it starts at 40 Hz.
        Biquad.HighPass(40).Run(s);
        Biquad.HighPass(40).Run(s);
        return s;
    }

    // The summit: a short fanfare, up through the chord to a held, shimmering top.
    public static float[] Summit()
    {
        var s = new float[Samples(3.4f)];
        int[] notes = { 72, 76, 79, 84 };
        for (var k = 0; k < notes.Length; k++)
        {
            Instruments.Bell(s, 0.14f * k, Midi(notes[k]), 0.25f, k == 3 ? 1.6f : 0.8f);
            Instruments.Pluck(s, 0.14f * k, 0.3f, Midi(notes[k] - 12), 0.2f, 0.9f, 600 + (uint)k);
        }
        foreach (var note in new[] { 60, 64, 67, 72 })
            Instruments.Saws(s, 0.56f, 1.6f, Midi(note), 0.05f, 0.15f, 1.2f, 2200, 3, 10);
        return s;
    }

    // The win: a longer flourish, a little tune over a rising bass that lands home.
    public static float[] Win()
    {
        var s = new float[Samples(5f)];
        var beat = 0.2f;
        (int Note, float Beats)[] tune = { (67, 1), (72, 1), (76, 1), (79, 2), (76, 1), (79, 1), (84, 4) };
        var at = 0f;
        foreach (var (note, beats) in tune)
        {
            Instruments.Marimba(s, at, Midi(note), 0.3f);
            Instruments.Bell(s, at, Midi(note + 12), 0.08f, 0.6f);
            at += beats * beat;
        }
        (int Note, float At)[] bass = { (48, 0), (53, 0.6f), (55, 1.2f), (48, 2.2f) };
        foreach (var (note, when) in bass) Instruments.RoundBass(s, when, 0.55f, Midi(note), 0.35f);
        foreach (var note in new[] { 60, 64, 67, 72, 76 })
            Instruments.Saws(s, 2.2f, 1.6f, Midi(note), 0.045f, 0.1f, 1.1f, 2600, 3, 12);
        for (var k = 0; k < 6; k++) Instruments.Hat(s, 2.2f + 0.09f * k, 0.1f - 0.012f * k, 18, 700 + (uint)k);
        return s;
    }

    // A babbling voice: short syllables of a buzzy tone through a moving formant, looping. Each
    // variant is another run of syllables around its own pitch; the loop begins in a gap.
    public static float[] Babble(int variant)
    {
        float[] pitches = { 330, 300, 360 };
        var length = 2.4f;
        var s = new float[Samples(length)];
        var rng = new Noise(23 + 19 * (uint)variant);
        var t0 = 0.04f;
        while (t0 < length - 0.25f)
        {
            var len = 0.09f + 0.08f * rng.Unit();
            var pitch = pitches[variant] + 140 * rng.Next();
            var vowel = 600 + 500 * rng.Unit();
            Syllable(s, t0, len, pitch, vowel);
            t0 += len + 0.03f + 0.05f * rng.Unit();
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
            var fade = Env(t, 0.01f, length, 0f) * MathF.Min(1, (length - t) / 0.02f);
            s[first + n] += (bp1 * 0.5f + saw * 0.08f) * fade * 0.7f;
        }
    }

    // Rain: pink-ish noise with scattered drops, eight seconds folded into a seamless loop. The
    // loop starts where the rain is quietest, on a zero crossing, so a start without a fade still
    // does not crack.
    public static float[] Rain()
    {
        var length = Samples(8f);
        var fade = Samples(1f);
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
        // The pink noise's lowest part is a rumble, not rain.
        var hp1 = Biquad.HighPass(120);
        var hp2 = Biquad.HighPass(120);
        for (var n = 0; n < raw.Length; n++) raw[n] = hp2.Next(hp1.Next(raw[n]));
        var drops = new Noise(37);
        for (var k = 0; k < 180; k++)
        {
            var at = drops.Unit() * (raw.Length / (float)SampleRate - 0.05f);
            Instruments.Bell(raw, at, 1800 + 1400 * drops.Next(), 0.12f, 0.03f);
        }
        return Rotate(LoopCrossfade(raw, length, fade), QuietStart(LoopCrossfade(raw, length, fade)));
    }

    // Where in a loop the signal is quietest (50 ms windows), moved to the nearest zero crossing.
    private static int QuietStart(float[] s)
    {
        var window = Samples(0.05f);
        var best = 0;
        var bestEnergy = double.MaxValue;
        for (var start = 0; start + window < s.Length; start += window / 2)
        {
            double e = 0;
            for (var n = start; n < start + window; n++) e += s[n] * s[n];
            if (e < bestEnergy)
            {
                bestEnergy = e;
                best = start;
            }
        }
        var at = best + window / 2;
        for (var n = at; n < s.Length - 1; n++)
        {
            if (s[n] <= 0 && s[n + 1] > 0) return n + 1;
        }
        return 0;
    }

    private static float[] Rotate(float[] s, int start)
    {
        var r = new float[s.Length];
        Array.Copy(s, start, r, 0, s.Length - start);
        Array.Copy(s, 0, r, s.Length - start, start);
        return r;
    }
}
