using static Pounce.Game.Audio.Sounds.SoundSynth;

namespace Pounce.Game.Audio.Sounds;

/// <summary>
/// The players of the songs and cues: each adds one note (start and length in seconds, pitch in
/// hertz, velocity 0..1) into a buffer, cut off at its end. Each song has its own few of these,
/// so no two songs share a sound.
/// </summary>
internal static class Instruments
{
    private const float Tau = 2 * MathF.PI;

    /// <summary>A music box: a pure tone with the tines' high, out-of-tune partials, fading long.</summary>
    public static void MusicBox(float[] s, float start, float freq, float vel, float ring = 2.2f)
    {
        Partials(s, start, ring * 2.5f, freq, vel, stackalloc[] { (1f, 1f, 1f), (3.98f, 0.32f, 3.2f), (9.4f, 0.12f, 7f) }, ring, 0.002f);
    }

    /// <summary>A marimba: the bar's tone and its fourth partial (two octaves and a bit), short and woody.</summary>
    public static void Marimba(float[] s, float start, float freq, float vel)
    {
        Partials(s, start, 1.4f, freq, vel, stackalloc[] { (1f, 1f, 1f), (3.93f, 0.35f, 4.5f), (9.2f, 0.08f, 12f) }, 0.55f, 0.0015f);
    }

    /// <summary>A plain bell, for cues.</summary>
    public static void Bell(float[] s, float start, float freq, float vel, float ring = 1.2f)
    {
        Partials(s, start, ring * 2.5f, freq, vel, stackalloc[] { (1f, 1f, 1f), (2.01f, 0.3f, 2.5f), (3.0f, 0.12f, 4f), (5.43f, 0.06f, 6f) }, ring, 0.002f);
    }

    /// <summary>A struck string, piano-like: slightly stretched partials, the high ones dying first.</summary>
    public static void Piano(float[] s, float start, float dur, float freq, float vel)
    {
        const float stretch = 0.0004f;
        Span<(float, float, float)> p = stackalloc (float, float, float)[6];
        for (var k = 0; k < p.Length; k++)
        {
            var h = k + 1;
            p[k] = (h * MathF.Sqrt(1 + stretch * h * h), 1f / (h * 1.3f), 1 + 0.8f * k);
        }
        var first = Samples(start);
        var count = Math.Min(s.Length - first, Samples(Math.Min(dur + 0.3f, 5f)));
        var buffer = new float[Math.Max(0, count)];
        Partials(buffer, 0, 5f, freq, vel * 0.5f, p, 1.6f, 0.002f);
        // Let go of the key: a short damping after the note's length.
        var held = Samples(dur);
        for (var n = held; n < count; n++) buffer[n] *= MathF.Exp(-(n - held) / (0.06f * SampleRate));
        for (var n = 0; n < count; n++) s[first + n] += buffer[n];
    }

    // Sines at ratios of the pitch, each with its own level and a decay that many times faster.
    private static void Partials(float[] s, float start, float length, float freq, float vel, ReadOnlySpan<(float Ratio, float Level, float Speed)> partials, float ring, float attack)
    {
        var first = Samples(start);
        var count = Math.Min(s.Length - first, Samples(length));
        if (count <= 0) return;
        foreach (var (ratio, level, speed) in partials)
        {
            var f = freq * ratio;
            if (f > SampleRate * 0.45f) continue;
            // A rotating phasor: a sine without a sine call per sample.
            var w = Tau * f / SampleRate;
            float c = MathF.Cos(w), sn = MathF.Sin(w), x = 1, y = 0;
            var decay = MathF.Exp(-3f * speed / (ring * SampleRate));
            var g = vel * level;
            var a = Samples(attack);
            for (var n = 0; n < count; n++)
            {
                var nx = x * c - y * sn;
                y = x * sn + y * c;
                x = nx;
                var env = n < a ? n / (float)a : 1f;
                s[first + n] += g * env * y;
                g *= decay;
                if (g < 1e-5f) break;
            }
        }
    }

    /// <summary>A plucked string (Karplus-Strong): a burst of noise ringing in a tuned delay line.</summary>
    public static void Pluck(float[] s, float start, float dur, float freq, float vel, float brightness, uint seed)
    {
        var first = Samples(start);
        var count = Math.Min(s.Length - first, Samples(dur + 0.15f));
        if (count <= 0) return;
        var period = SampleRate / freq;
        var size = (int)period;
        var frac = period - size;
        var line = new float[size + 2];
        var noise = new Noise(seed);
        // A softened burst: brightness 0..1 sets how much of the noise's top survives.
        var lp = 0f;
        for (var k = 0; k < line.Length; k++)
        {
            lp += (0.2f + 0.8f * brightness) * (noise.Next() - lp);
            line[k] = lp;
        }
        var mean = line.Average();
        for (var k = 0; k < line.Length; k++) line[k] -= mean;
        // Each trip round the line loses a little: brighter strings ring longer.
        var loss = 0.994f + 0.004f * brightness;
        var held = Samples(dur);
        var pos = 0;
        var g = vel;
        for (var n = 0; n < count; n++)
        {
            var a = line[pos];
            var b = line[(pos + 1) % line.Length];
            var outSample = a + frac * (b - a);
            var next = (a + b) * 0.5f * loss;
            line[pos] = next;
            pos = (pos + 1) % size;
            if (n > held) g *= 0.9992f;
            s[first + n] += g * outSample;
        }
    }

    /// <summary>
    /// A soft synth voice: a few detuned saws through a low-pass whose opening follows the
    /// envelope. Slow attack for a pad or strings, quick for a lead or a bass.
    /// </summary>
    public static void Saws(float[] s, float start, float dur, float freq, float vel, float attack, float release, float cutoff, int voices, float detuneCents, float vibrato = 0f)
    {
        var first = Samples(start);
        var count = Math.Min(s.Length - first, Samples(dur + release));
        if (count <= 0) return;
        Span<double> phase = stackalloc double[Math.Max(1, voices)];
        Span<double> step = stackalloc double[phase.Length];
        for (var v = 0; v < phase.Length; v++)
        {
            var cents = phase.Length == 1 ? 0 : detuneCents * (2.0 * v / (phase.Length - 1) - 1);
            step[v] = freq * Math.Pow(2, cents / 1200) / SampleRate;
            phase[v] = (v * 0.37) % 1.0;
        }
        float lp1 = 0, lp2 = 0;
        var heldEnd = Samples(dur);
        var aSamples = Math.Max(1, Samples(attack));
        var rSamples = Math.Max(1, Samples(release));
        var g = vel / phase.Length;
        for (var n = 0; n < count; n++)
        {
            var env = n < aSamples ? n / (float)aSamples : 1f;
            if (n > heldEnd) env *= MathF.Max(0, 1 - (n - heldEnd) / (float)rSamples);
            var wobble = vibrato > 0 ? 1 + vibrato * MathF.Sin(Tau * 5.2f * n / SampleRate) * MathF.Min(1, n / (0.4f * SampleRate)) : 1;
            var sum = 0f;
            for (var v = 0; v < phase.Length; v++)
            {
                phase[v] += step[v] * wobble;
                if (phase[v] >= 1) phase[v] -= 1;
                sum += (float)(2 * phase[v] - 1);
            }
            // Two one-pole stages: a gentle slope that keeps the saws warm, not buzzing.
            var k = 1 - MathF.Exp(-Tau * cutoff * (0.35f + 0.65f * env) / SampleRate);
            lp1 += k * (sum - lp1);
            lp2 += k * (lp1 - lp2);
            s[first + n] += g * env * lp2;
        }
    }

    /// <summary>A pulse-wave lead, hollow and reedy, with a little vibrato.</summary>
    public static void Pulse(float[] s, float start, float dur, float freq, float vel, float width, float cutoff)
    {
        var first = Samples(start);
        var release = 0.08f;
        var count = Math.Min(s.Length - first, Samples(dur + release));
        if (count <= 0) return;
        double phase = 0;
        float lp1 = 0, lp2 = 0;
        var held = Samples(dur);
        for (var n = 0; n < count; n++)
        {
            var t = n / (float)SampleRate;
            var env = MathF.Min(1, t / 0.01f) * (0.75f + 0.25f * MathF.Exp(-t * 6));
            if (n > held) env *= MathF.Max(0, 1 - (n - held) / (release * SampleRate));
            var vib = 1 + 0.004f * MathF.Sin(Tau * 5.5f * t) * MathF.Min(1, t / 0.3f);
            phase += freq * vib / SampleRate;
            if (phase >= 1) phase -= 1;
            var x = phase < width ? 1f : -1f;
            var k = 1 - MathF.Exp(-Tau * cutoff / SampleRate);
            lp1 += k * (x - lp1);
            lp2 += k * (lp1 - lp2);
            s[first + n] += vel * 0.5f * env * lp2;
        }
    }

    /// <summary>A breathy flute: a sine with its octave, a wisp of noise and a slow vibrato.</summary>
    public static void Flute(float[] s, float start, float dur, float freq, float vel, uint seed)
    {
        var first = Samples(start);
        var count = Math.Min(s.Length - first, Samples(dur + 0.12f));
        if (count <= 0) return;
        var noise = new Noise(seed);
        var breath = Biquad.BandPass(freq * 2, 2);
        double phase = 0;
        var held = Samples(dur);
        for (var n = 0; n < count; n++)
        {
            var t = n / (float)SampleRate;
            var env = MathF.Min(1, t / 0.06f);
            if (n > held) env *= MathF.Max(0, 1 - (n - held) / (0.12f * SampleRate));
            var vib = 1 + 0.006f * MathF.Sin(Tau * 4.8f * t) * MathF.Min(1, t / 0.5f);
            phase += Tau * freq * vib / SampleRate;
            var tone = MathF.Sin((float)phase) + 0.18f * MathF.Sin(2 * (float)phase) + 0.05f * MathF.Sin(3 * (float)phase);
            s[first + n] += vel * env * (0.6f * tone + 0.5f * breath.Next(noise.Next()));
        }
    }

    /// <summary>A sung "ah": a buzzing source through two vowel formants, slow to swell.</summary>
    public static void Choir(float[] s, float start, float dur, float freq, float vel, uint seed)
    {
        var first = Samples(start);
        var release = 0.8f;
        var count = Math.Min(s.Length - first, Samples(dur + release));
        if (count <= 0) return;
        var f1 = Biquad.BandPass(700, 4);
        var f2 = Biquad.BandPass(1150, 5);
        var noise = new Noise(seed);
        Span<double> phase = stackalloc double[3];
        var held = Samples(dur);
        for (var n = 0; n < count; n++)
        {
            var t = n / (float)SampleRate;
            var env = MathF.Min(1, t / 0.7f);
            if (n > held) env *= MathF.Max(0, 1 - (n - held) / (release * SampleRate));
            var sum = 0f;
            for (var v = 0; v < 3; v++)
            {
                var detune = 1 + 0.004f * (v - 1) + 0.003f * MathF.Sin(Tau * (4.5f + v * 0.7f) * t);
                phase[v] += freq * detune / SampleRate;
                if (phase[v] >= 1) phase[v] -= 1;
                sum += (float)(2 * phase[v] - 1);
            }
            sum = sum / 3 + 0.05f * noise.Next();
            s[first + n] += vel * env * (1.6f * f1.Next(sum) + 1.0f * f2.Next(sum));
        }
    }

    /// <summary>A round bass: a sine with its second harmonic, plucked, then held softly.</summary>
    public static void RoundBass(float[] s, float start, float dur, float freq, float vel)
    {
        var first = Samples(start);
        var count = Math.Min(s.Length - first, Samples(dur + 0.05f));
        if (count <= 0) return;
        var held = Samples(dur);
        double phase = 0;
        for (var n = 0; n < count; n++)
        {
            var t = n / (float)SampleRate;
            var env = MathF.Min(1, t / 0.008f) * (0.55f + 0.45f * MathF.Exp(-t * 5));
            if (n > held) env *= MathF.Max(0, 1 - (n - held) / (0.05f * SampleRate));
            phase += Tau * freq / SampleRate;
            s[first + n] += vel * env * (MathF.Sin((float)phase) + 0.3f * MathF.Sin(2 * (float)phase) + 0.08f * MathF.Sin(3 * (float)phase));
        }
    }

    // ---- drums -------------------------------------------------------------------------------

    /// <summary>A kick: a sine dropping fast from a knock to a low thud.</summary>
    public static void Kick(float[] s, float start, float vel)
    {
        var first = Samples(start);
        var count = Math.Min(s.Length - first, Samples(0.35f));
        double phase = 0;
        for (var n = 0; n < count; n++)
        {
            var t = n / (float)SampleRate;
            var f = 48 + 110 * MathF.Exp(-t * 30);
            phase += Tau * f / SampleRate;
            s[first + n] += vel * MathF.Exp(-t * 9) * MathF.Min(1, t / 0.001f) * MathF.Sin((float)phase);
        }
    }

    /// <summary>A snare: a short tone under a band of noise.</summary>
    public static void Snare(float[] s, float start, float vel, uint seed)
    {
        var first = Samples(start);
        var count = Math.Min(s.Length - first, Samples(0.25f));
        var noise = new Noise(seed);
        var band = Biquad.BandPass(2600, 0.8);
        for (var n = 0; n < count; n++)
        {
            var t = n / (float)SampleRate;
            var tone = MathF.Sin(Tau * 190 * t) * MathF.Exp(-t * 30);
            s[first + n] += vel * MathF.Min(1, t / 0.001f) * (0.5f * tone + 1.4f * band.Next(noise.Next()) * MathF.Exp(-t * 18));
        }
    }

    /// <summary>A hi-hat or shaker: high noise, short.</summary>
    public static void Hat(float[] s, float start, float vel, float decay, uint seed)
    {
        var first = Samples(start);
        var count = Math.Min(s.Length - first, Samples(Math.Min(0.5f, 6f / decay)));
        var noise = new Noise(seed);
        var high = Biquad.HighPass(7000, 0.9);
        for (var n = 0; n < count; n++)
        {
            var t = n / (float)SampleRate;
            s[first + n] += vel * MathF.Min(1, t / 0.0015f) * MathF.Exp(-t * decay) * high.Next(noise.Next());
        }
    }

    /// <summary>A timpani or low tom: a tuned, slightly falling boom with a soft stick noise.</summary>
    public static void Timpani(float[] s, float start, float freq, float vel, uint seed)
    {
        var first = Samples(start);
        var count = Math.Min(s.Length - first, Samples(2.2f));
        var noise = new Noise(seed);
        var low = Biquad.LowPass(600, 0.7);
        double phase = 0, phase2 = 0;
        for (var n = 0; n < count; n++)
        {
            var t = n / (float)SampleRate;
            var f = freq * (1 + 0.06f * MathF.Exp(-t * 12));
            phase += Tau * f / SampleRate;
            phase2 += Tau * f * 1.5f / SampleRate;
            var body = MathF.Sin((float)phase) * MathF.Exp(-t * 1.8f) + 0.3f * MathF.Sin((float)phase2) * MathF.Exp(-t * 4f);
            s[first + n] += vel * MathF.Min(1, t / 0.002f) * (body + 0.4f * low.Next(noise.Next()) * MathF.Exp(-t * 25));
        }
    }
}
