using static Pounce.Game.Audio.Sounds.Instruments;

namespace Pounce.Game.Audio.Sounds;

/// <summary>
/// The four songs the music event switches between with its "Type": 0 the intro, 1 the menu,
/// 2 the climb, 3 the storm. Each runs over a minute before it comes round, in sections (a tune,
/// its answer, a change of colour, the tune again), with its own band: a music box, flute and pad
/// for the intro; marimba, plucked strings and a shaker for the menu; an arpeggio, a reedy lead,
/// a synth bass and drums for the climb; strings, choir, timpani and piano for the storm.
/// </summary>
internal static class Songs
{
    private static readonly float[][] Flowing = { new[] { 0f, 1.5f, 1.5f, 0.5f, 2f, 1f, 3f, 1f }, new[] { 0f, 1f, 1f, 1f, 2f, 2f } };
    private static readonly float[][] Lilting = { new[] { 0f, 1f, 1f, 0.5f, 1.5f, 0.5f, 2f, 1.5f, 3.5f, 0.5f }, new[] { 0f, 0.5f, 0.5f, 0.5f, 1f, 1f, 2f, 2f } };
    private static readonly float[][] Driving = { new[] { 0f, 0.75f, 0.75f, 0.75f, 1.5f, 0.5f, 2f, 1f, 3f, 0.5f, 3.5f, 0.5f }, new[] { 0f, 1.5f, 1.5f, 1f, 2.5f, 1.5f } };
    private static readonly float[][] Soaring = { new[] { 0f, 2f, 2f, 2f }, new[] { 0f, 3f, 3f, 1f } };
    private static readonly float[][] Slow = { new[] { 0f, 3f, 3f, 1f }, new[] { 0f, 4f } };

    /// <summary>The intro: 76 bpm in A major; music box tune, flute answer, the tune again with the flute under it.</summary>
    public static float[] Intro()
    {
        var score = new Score(76, 24, 57, Score.Major);
        var s = score.Buffer;
        int[] a = { 0, 5, 3, 4, 0, 2, 3, 4 };
        int[] b = { 5, 3, 0, 4, 5, 3, 1, 4 };
        var chords = a.Concat(b).Concat(a).ToArray();
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var c = chords[bar];
            foreach (var step in new[] { 0, 2, 4 })
                Saws(s, score.At(bar, 0), 4 * score.Beat, score.Pitch(c + step), 0.05f, 1.2f, 1.5f, 900, 3, 9);
            var bassBeats = bar is >= 8 and < 16 ? new[] { 0, 2 } : new[] { 0 };
            foreach (var beat in bassBeats)
                RoundBass(s, score.At(bar, beat), (4f / bassBeats.Length - 0.1f) * score.Beat, score.Pitch(c, -2), 0.28f);
            if (bar is >= 8 and < 16)
            {
                // In the middle the music box turns to broken chords, softly, under the flute.
                for (var k = 0; k < 8; k++)
                    MusicBox(s, score.At(bar, k * 0.5f), score.Pitch(c + (new[] { 0, 2, 4, 7, 4, 2, 0, 2 })[k], 1), 0.09f, 1.2f);
            }
        }
        var tune = Score.Tune(76, 0, a, Flowing, 5, 14);
        foreach (var t in tune.Concat(tune.Select(t => t with { Bar = t.Bar + 16 })))
            MusicBox(s, score.At(t.Bar, t.Beat), score.Pitch(t.Degree, 1), 0.24f);
        foreach (var t in Score.Tune(77, 8, b, Soaring, 4, 11))
            Flute(s, score.At(t.Bar, t.Beat), t.Beats * score.Beat * 0.95f, score.Pitch(t.Degree, 1), 0.16f, (uint)t.Bar);
        // Under the returning tune the flute holds each chord's third, an octave down.
        for (var bar = 16; bar < 23; bar++)
            Flute(s, score.At(bar, 0), 3.6f * score.Beat, score.Pitch(chords[bar] + 2), 0.08f, (uint)bar + 100);
        return score.Finish();
    }

    /// <summary>The menu: 100 bpm in C major; plucked strums and a walking bass, a marimba tune, a turn to the minor.</summary>
    public static float[] Menu()
    {
        var score = new Score(100, 28, 60, Score.Major);
        var s = score.Buffer;
        int[] intro = { 0, 3, 0, 4 };
        int[] a = { 0, 4, 5, 3, 0, 4, 3, 4 };
        int[] b = { 5, 1, 4, 0, 5, 1, 3, 4 };
        int[] again = { 0, 4, 5, 3, 0, 3, 4, 4 };
        var chords = intro.Concat(a).Concat(b).Concat(again).ToArray();
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var c = chords[bar];
            var next = chords[(bar + 1) % chords.Length];
            // The strum on the off-beats, like a ukulele.
            for (var k = 0; k < 4; k++)
            {
                foreach (var (step, spread) in new[] { (0, 0f), (2, 0.012f), (4, 0.024f) })
                    Pluck(s, score.At(bar, k + 0.5f) + spread, 0.35f * score.Beat, score.Pitch(c + step), 0.22f, 0.55f, (uint)(bar * 16 + k * 4 + step));
            }
            // A walking bass: root, fifth, third, and a step into the next chord.
            int[] walk = { c, c + 4, c + 2, next + (next > c ? -1 : 1) };
            for (var k = 0; k < 4; k++) RoundBass(s, score.At(bar, k), 0.85f * score.Beat, score.Pitch(walk[k], -1), 0.2f);
            for (var k = 0; k < 8; k++) Shaker(s, score.At(bar, k * 0.5f), k % 2 == 0 ? 0.05f : 0.09f, (uint)(bar * 8 + k));
        }
        var tune = Score.Tune(100, 4, a, Lilting, 2, 11);
        foreach (var t in tune) Marimba(s, score.At(t.Bar, t.Beat), score.Pitch(t.Degree, 1), 0.3f);
        // The minor turn: the marimba drops an octave and the strings answer it higher up.
        foreach (var t in Score.Tune(101, 12, b, Flowing, 0, 9)) Marimba(s, score.At(t.Bar, t.Beat), score.Pitch(t.Degree), 0.34f);
        foreach (var t in Score.Tune(102, 12, b, Slow, 7, 14))
            Pluck(s, score.At(t.Bar, t.Beat + 0.25f), t.Beats * score.Beat, score.Pitch(t.Degree), 0.12f, 0.9f, (uint)(t.Bar + 500));
        // The tune comes back doubled at the octave.
        foreach (var t in Score.Tune(100, 20, again, Lilting, 2, 11))
        {
            Marimba(s, score.At(t.Bar, t.Beat), score.Pitch(t.Degree, 1), 0.28f);
            Marimba(s, score.At(t.Bar, t.Beat), score.Pitch(t.Degree, 2), 0.1f);
        }
        return score.Finish();
    }

    /// <summary>The climb: 112 bpm in D dorian; a build, the tune, a higher tune, a breakdown, the tune again.</summary>
    public static float[] Tower()
    {
        var score = new Score(112, 40, 62, Score.Dorian);
        var s = score.Buffer;
        int[] build = { 0, 0, 3, 3, 0, 0, 6, 6 };
        int[] a = { 0, 3, 6, 0, 0, 3, 2, 4 };
        int[] b = { 2, 6, 3, 0, 2, 6, 3, 4 };
        int[] down = { 0, 6, 2, 3, 0, 6, 3, 4 };
        var chords = build.Concat(a).Concat(b).Concat(down).Concat(a).ToArray();
        int[] arp = { 0, 2, 4, 7, 4, 2, 4, 7 };
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var c = chords[bar];
            var breakdown = bar is >= 24 and < 32;
            // The arpeggio runs in sixteenths, halved in the breakdown.
            var notes = breakdown ? 8 : 16;
            for (var k = 0; k < notes; k++)
            {
                var vel = (k % 4 == 0 ? 0.2f : 0.13f) * (bar < 4 ? 0.6f + 0.1f * bar : 1f);
                Pluck(s, score.At(bar, k * 4f / notes), 0.2f * score.Beat, score.Pitch(c + arp[k % arp.Length]), vel, 0.85f, (uint)(bar * 32 + k));
            }
            if (breakdown)
            {
                foreach (var step in new[] { 0, 2, 4, 6 })
                    Saws(s, score.At(bar, 0), 4 * score.Beat, score.Pitch(c + step), 0.045f, 0.8f, 1.2f, 1300, 4, 14);
                RoundBass(s, score.At(bar, 0), 3.8f * score.Beat, score.Pitch(c, -2), 0.25f);
            }
            else
            {
                // A synth bass in eighths, pushing.
                for (var k = 0; k < 8; k++)
                {
                    var degree = k == 7 ? c + 4 : c;
                    Saws(s, score.At(bar, k * 0.5f), 0.4f * score.Beat, score.Pitch(degree, -2), k % 2 == 0 ? 0.75f : 0.55f, 0.004f, 0.05f, 380, 2, 6);
                }
            }
            Drums(s, score, bar, breakdown);
        }
        var tune = Score.Tune(112, 8, a, Driving, 3, 11);
        foreach (var t in tune) Pulse(s, score.At(t.Bar, t.Beat), t.Beats * score.Beat * 0.9f, score.Pitch(t.Degree, 1), 0.2f, 0.25f, 2400);
        foreach (var t in Score.Tune(113, 16, b, Driving, 6, 14)) Pulse(s, score.At(t.Bar, t.Beat), t.Beats * score.Beat * 0.9f, score.Pitch(t.Degree, 1), 0.18f, 0.4f, 2800);
        foreach (var t in Score.Tune(114, 24, down, Soaring, 4, 11)) Pulse(s, score.At(t.Bar, t.Beat), t.Beats * score.Beat * 0.95f, score.Pitch(t.Degree, 1), 0.14f, 0.5f, 1600);
        // The last section plays the tune again, its answer an octave up.
        foreach (var t in tune)
        {
            var up = t.Bar % 8 >= 4 ? 1 : 0;
            Pulse(s, score.At(t.Bar + 24, t.Beat), t.Beats * score.Beat * 0.9f, score.Pitch(t.Degree, 1 + up), up == 1 ? 0.15f : 0.2f, 0.25f, 2400);
        }
        return score.Finish();
    }

    // The menu's shaker: a soft band of noise, duller than the climb's hi-hat.
    private static void Shaker(float[] s, float start, float vel, uint seed)
    {
        var first = SoundSynth.Samples(start);
        var count = Math.Min(s.Length - first, SoundSynth.Samples(0.09f));
        var noise = new SoundSynth.Noise(seed);
        var band = Biquad.BandPass(4200, 1.2);
        for (var n = 0; n < count; n++)
        {
            var t = n / (float)SoundSynth.SampleRate;
            s[first + n] += vel * MathF.Min(1, t / 0.02f) * MathF.Exp(-t * 40) * band.Next(noise.Next());
        }
    }

    private static void Drums(float[] s, Score score, int bar, bool breakdown)
    {
        for (var k = 0; k < 8; k++) Hat(s, score.At(bar, k * 0.5f), breakdown ? 0.06f : k % 2 == 1 ? 0.2f : 0.12f, 45, (uint)(bar * 8 + k + 9000));
        if (breakdown) return;
        if (bar >= 4 || bar % 2 == 1)
        {
            Kick(s, score.At(bar, 0), 0.9f);
            Kick(s, score.At(bar, 2), 0.8f);
            if (bar % 2 == 1) Kick(s, score.At(bar, 2.75f), 0.4f);
        }
        if (bar >= 8)
        {
            Snare(s, score.At(bar, 1), 0.35f, (uint)bar * 2);
            Snare(s, score.At(bar, 3), 0.35f, (uint)bar * 2 + 1);
            // A fill at the end of each section.
            if (bar % 8 == 7)
                foreach (var beat in new[] { 3.25f, 3.5f, 3.75f }) Snare(s, score.At(bar, beat), 0.22f, (uint)(bar * 7 + beat * 4));
        }
    }

    /// <summary>The storm: 66 bpm in F minor; a drone and strings, a piano over timpani, a choir, and the drone alone.</summary>
    public static float[] Storm()
    {
        var score = new Score(66, 20, 53, Score.Minor);
        var s = score.Buffer;
        int[] a = { 0, 0, 5, 5, 3, 4 };
        int[] b = { 0, 5, 2, 6, 3, 4 };
        int[] c = { 5, 2, 6, 0, 3, 4 };
        int[] close = { 0, 4 };
        var chords = a.Concat(b).Concat(c).Concat(close).ToArray();
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var ch = chords[bar];
            // The drone on the key's root, under everything.
            Saws(s, score.At(bar, 0), 4 * score.Beat, score.Pitch(0, -2), 0.12f, 1.5f, 2f, 220, 2, 5);
            if (bar < 18)
            {
                foreach (var step in new[] { 0, 2, 4 })
                    Saws(s, score.At(bar, 0), 4 * score.Beat, score.Pitch(ch + step, step == 0 ? -1 : 0), 0.06f, 1.1f, 1.6f, 1400, 5, 11, vibrato: 0.003f);
            }
            if (bar >= 6)
            {
                Timpani(s, score.At(bar, 0), score.Pitch(ch, -2), 0.45f, (uint)bar);
                if (bar < 18) Timpani(s, score.At(bar, 2), score.Pitch(ch + 4, -3), 0.3f, (uint)bar + 50);
                // Rolls swelling into each new phrase.
                if (bar % 6 == 5)
                    for (var k = 0; k < 12; k++) Timpani(s, score.At(bar, 3 + k / 12f), score.Pitch(ch, -2), 0.015f + 0.006f * k, (uint)(bar * 40 + k));
            }
            else if (bar % 2 == 0)
            {
                Timpani(s, score.At(bar, 0), score.Pitch(0, -2), 0.2f, (uint)bar + 200);
            }
            if (bar is >= 6 and < 12 || bar >= 18)
            {
                // The piano's figure: the chord broken in eighths, climbing and falling back.
                int[] figure = { 0, 4, 7, 9, 7, 4, 2, 4 };
                var count = bar >= 18 ? 4 : 8;
                for (var k = 0; k < count; k++)
                    Piano(s, score.At(bar, k * 0.5f), 0.45f * score.Beat, score.Pitch(ch + figure[k]), 0.3f);
            }
        }
        foreach (var t in Score.Tune(66, 12, c, Slow, 4, 11))
            Choir(s, score.At(t.Bar, t.Beat), t.Beats * score.Beat, score.Pitch(t.Degree), 0.28f, (uint)t.Bar);
        foreach (var t in Score.Tune(67, 0, a, Slow, 2, 9))
            Piano(s, score.At(t.Bar, t.Beat), t.Beats * score.Beat * 0.8f, score.Pitch(t.Degree, 1), 0.18f);
        return score.Finish();
    }
}
