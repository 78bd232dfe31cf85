namespace Pounce.Game.Audio.Sounds;

/// <summary>
/// A second-order filter section (the audio cookbook's forms). Used for the clean-up high-pass
/// every clip gets, for the tone of some instruments and for the loudness meter's weighting.
/// </summary>
internal struct Biquad
{
    private readonly float b0, b1, b2, a1, a2;
    private float x1, x2, y1, y2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        this.b0 = (float)(b0 / a0);
        this.b1 = (float)(b1 / a0);
        this.b2 = (float)(b2 / a0);
        this.a1 = (float)(a1 / a0);
        this.a2 = (float)(a2 / a0);
        x1 = x2 = y1 = y2 = 0;
    }

    public static Biquad HighPass(double hz, double q = 0.70710678, int rate = SoundSynth.SampleRate)
    {
        var (cos, alpha) = Angle(hz, q, rate);
        return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad LowPass(double hz, double q = 0.70710678, int rate = SoundSynth.SampleRate)
    {
        var (cos, alpha) = Angle(hz, q, rate);
        return new Biquad((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Unity gain at the centre frequency; <paramref name="q"/> sets how narrow.</summary>
    public static Biquad BandPass(double hz, double q, int rate = SoundSynth.SampleRate)
    {
        var (cos, alpha) = Angle(hz, q, rate);
        return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad HighShelf(double hz, double q, double gainDb, int rate = SoundSynth.SampleRate)
    {
        var (cos, alpha) = Angle(hz, q, rate);
        var a = Math.Pow(10, gainDb / 40);
        var s = 2 * Math.Sqrt(a) * alpha;
        return new Biquad(
            a * ((a + 1) + (a - 1) * cos + s),
            -2 * a * ((a - 1) + (a + 1) * cos),
            a * ((a + 1) + (a - 1) * cos - s),
            (a + 1) - (a - 1) * cos + s,
            2 * ((a - 1) - (a + 1) * cos),
            (a + 1) - (a - 1) * cos - s);
    }

    private static (double Cos, double Alpha) Angle(double hz, double q, int rate)
    {
        var w = 2 * Math.PI * Math.Min(hz, rate * 0.45) / rate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    public float Next(float x)
    {
        var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1;
        x1 = x;
        y2 = y1;
        // Denormals would slow a long tail of silence to a crawl.
        y1 = MathF.Abs(y) < 1e-20f ? 0f : y;
        return y1;
    }

    public void Run(Span<float> s)
    {
        for (var n = 0; n < s.Length; n++) s[n] = Next(s[n]);
    }
}
