using static Pounce.Game.Audio.Sounds.SoundSynth;

namespace Pounce.Game.Audio.Sounds;

/// <summary>
/// One song being written: its tempo, key and bars, the buffer the instruments play into (with room
/// for the last notes to ring past the end), and a small composer that makes tunes over chords.
/// Pitches are scale degrees: 0 the key's root, 7 the octave above, negative below.
/// </summary>
internal sealed class Score
{
    public static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    public static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    public static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };

    private const float Tail = 5f;

    private readonly int root;
    private readonly int[] scale;

    public Score(float bpm, int bars, int root, int[] scale)
    {
        Beat = 60f / bpm;
        Bars = bars;
        this.root = root;
        this.scale = scale;
        Length = Samples(bars * 4 * Beat);
        Buffer = new float[Length + Samples(Tail)];
    }

    public float Beat { get; }

    public int Bars { get; }

    public int Length { get; }

    public float[] Buffer { get; }

    /// <summary>Seconds from the start to a beat of a bar.</summary>
    public float At(int bar, float beat) => (bar * 4 + beat) * Beat;

    public float Pitch(int degree, int octave = 0)
    {
        var o = (int)Math.Floor(degree / 7.0);
        return Midi(root + 12 * (o + octave) + scale[degree - 7 * o]);
    }

    /// <summary>The loop as it plays: the notes that rang past the end sound again over the start.</summary>
    public float[] Finish() => FoldTail(Buffer, Length);

    /// <summary>A note of a tune: its bar, the beat it starts on, how many beats it lasts, its degree.</summary>
    public readonly record struct Tone(int Bar, float Beat, float Beats, int Degree);

    /// <summary>
    /// A tune over one chord a bar (the chords are the degrees of their roots). The first four bars
    /// make a phrase; the next four answer it, note for note where the chords agree, and every
    /// eighth bar closes on its chord's root, held. Strong beats (1 and 3) take a note of the chord,
    /// the others step along the scale; the tune keeps between <paramref name="low"/> and <paramref name="high"/>.
    /// </summary>
    public static List<Tone> Tune(uint seed, int firstBar, int[] chords, float[][] rhythms, int low, int high)
    {
        var rng = new Noise(seed);
        var tones = new List<Tone>();
        var byBar = new List<List<Tone>>();
        var previous = (low + high) / 2;
        for (var b = 0; b < chords.Length; b++)
        {
            var bar = new List<Tone>();
            var chord = chords[b];
            var closing = b % 8 == 7 || b == chords.Length - 1;
            if (closing)
            {
                bar.Add(new Tone(firstBar + b, 0, 1.5f, Nearest(previous, chord, new[] { 0, 2, 4 }, low, high)));
                bar.Add(new Tone(firstBar + b, 2, 2f, Nearest(previous, chord, new[] { 0 }, low, high)));
            }
            else if (b % 8 >= 4 && chords[b] == chords[b - 4] && b % 8 != 6)
            {
                foreach (var t in byBar[b - 4]) bar.Add(t with { Bar = firstBar + b });
            }
            else
            {
                var rhythm = rhythms[b % rhythms.Length];
                for (var k = 0; k < rhythm.Length; k += 2)
                {
                    var onset = rhythm[k];
                    int degree;
                    if (onset % 2 == 0)
                    {
                        var target = previous + rng.Below(5) - 2;
                        degree = Nearest(target, chord, new[] { 0, 2, 4 }, low, high);
                    }
                    else
                    {
                        // Lean back towards the middle of the range when the tune strays.
                        var up = rng.Unit() < (previous < (low + high) / 2 ? 0.7f : 0.3f);
                        degree = Math.Clamp(previous + (up ? 1 : -1) * (rng.Unit() < 0.8f ? 1 : 2), low, high);
                    }
                    bar.Add(new Tone(firstBar + b, onset, rhythm[k + 1], degree));
                    previous = degree;
                }
            }
            if (bar.Count > 0) previous = bar[^1].Degree;
            byBar.Add(bar);
            tones.AddRange(bar);
        }
        return tones;
    }

    // The degree of the chord's notes (root, third, fifth, in any octave) nearest the target.
    private static int Nearest(int target, int chord, int[] steps, int low, int high)
    {
        var best = chord;
        var distance = int.MaxValue;
        for (var octave = -3; octave <= 3; octave++)
        {
            foreach (var step in steps)
            {
                var d = chord + step + 7 * octave;
                if (d < low || d > high) continue;
                if (Math.Abs(d - target) < distance)
                {
                    distance = Math.Abs(d - target);
                    best = d;
                }
            }
        }
        return best;
    }
}
