using System.Numerics;

namespace Pounce.Game.Tests.Audio;

/// <summary>What the signal tests measure in a clip: its spectrum, in bands, and how soon it repeats.</summary>
internal static class Spectrum
{
    /// <summary>In-place radix-2 FFT; the length must be a power of two.</summary>
    public static void Fft(Complex[] a, bool inverse = false)
    {
        var n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var angle = 2 * Math.PI / len * (inverse ? 1 : -1);
            var w = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (var i = 0; i < n; i += len)
            {
                var u = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    var x = a[i + k];
                    var y = a[i + k + len / 2] * u;
                    a[i + k] = x + y;
                    a[i + k + len / 2] = x - y;
                    u *= w;
                }
            }
        }
        if (inverse) for (var i = 0; i < n; i++) a[i] /= n;
    }

    private static int PowerOfTwo(int atLeast)
    {
        var n = 1;
        while (n < atLeast) n <<= 1;
        return n;
    }

    /// <summary>The share of a clip's energy below a frequency (meant for low ones: the clip is averaged down first).</summary>
    public static double ShareBelow(float[] s, double hz, int rate)
    {
        const int factor = 32;
        var small = new Complex[PowerOfTwo(s.Length / factor + 1)];
        for (var n = 0; n < s.Length; n++) small[n / factor] += s[n] / (double)factor;
        Fft(small);
        var binHz = rate / (double)factor / small.Length;
        double below = 0;
        // Both halves of the spectrum, as the total counts every sample.
        for (var k = 0; k * binHz < hz && k < small.Length / 2; k++)
            below += small[k].Magnitude * small[k].Magnitude * (k == 0 ? 1 : 2);
        below = below / small.Length * factor; // Parseval, back to the full rate's sample count
        var total = s.Sum(x => (double)x * x);
        return total > 0 ? below / total : 0;
    }

    /// <summary>
    /// The mean level in third-octave bands from 50 Hz to 12.5 kHz, in dB (40 dB under the loudest
    /// band at the least), less its average over the bands: the shape of the sound with its loudness taken out.
    /// </summary>
    public static double[] BandShape(float[] s, int rate)
    {
        const int size = 4096;
        var edges = Enumerable.Range(0, 25).Select(k => 50 * Math.Pow(2, k / 3.0)).ToArray();
        var power = new double[edges.Length - 1];
        var frame = new Complex[size];
        for (var start = 0; start + size <= s.Length; start += size)
        {
            for (var n = 0; n < size; n++) frame[n] = s[start + n] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * n / size));
            Fft(frame);
            for (var k = 1; k < size / 2; k++)
            {
                var f = k * rate / (double)size;
                var band = Array.FindLastIndex(edges, e => e <= f);
                if (band >= 0 && band < power.Length) power[band] += frame[k].Magnitude * frame[k].Magnitude;
            }
        }
        // Bands far under the loudest one count as equally quiet: what is not heard is not compared.
        var top = power.Max();
        var db = power.Select(p => 10 * Math.Log10(Math.Max(p, top * 1e-4) + 1e-30)).ToArray();
        var mean = db.Average();
        return db.Select(d => d - mean).ToArray();
    }

    /// <summary>The root-mean-square difference of two band shapes, in dB.</summary>
    public static double Distance(double[] a, double[] b) => Math.Sqrt(a.Zip(b, (x, y) => (x - y) * (x - y)).Average());

    /// <summary>
    /// How closely a loop resembles itself moved on by any lag between <paramref name="minSeconds"/>
    /// and half its length (the correlation of the loop played round, 1 for a loop that is a shorter
    /// one played again). Measured on a copy averaged down to a few kilohertz, where the notes are.
    /// </summary>
    public static (double Correlation, double AtSeconds) MostLikeItself(float[] s, int rate, double minSeconds)
    {
        const int factor = 8;
        var m = s.Length / factor;
        var x = new double[m];
        for (var n = 0; n < m * factor; n++) x[n / factor] += s[n];
        var mean = x.Average();
        var a = new Complex[PowerOfTwo(2 * m)];
        for (var n = 0; n < m; n++) a[n] = x[n] - mean;
        Fft(a);
        for (var k = 0; k < a.Length; k++) a[k] = a[k] * Complex.Conjugate(a[k]);
        Fft(a, inverse: true);
        var zero = a[0].Real;
        var best = (Correlation: double.MinValue, AtSeconds: 0.0);
        var lagRate = rate / (double)factor;
        for (var lag = (int)(minSeconds * lagRate); lag <= m / 2; lag++)
        {
            // Round the loop: the linear correlation at the lag plus the part that wraps.
            var r = (a[lag].Real + a[m - lag].Real) / zero;
            if (r > best.Correlation) best = (r, lag / lagRate);
        }
        return best;
    }
}
