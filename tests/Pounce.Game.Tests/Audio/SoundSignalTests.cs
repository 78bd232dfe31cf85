using Pounce.Game.Audio.Sounds;
using Xunit.Abstractions;

namespace Pounce.Game.Tests.Audio;

/// <summary>
/// Measures the game's sounds as a player would hear them: clean (no offset, nothing under 20 Hz,
/// no clipping, no click where an effect starts or stops or where a loop comes round), balanced
/// (effects, voice, rain and songs within a few dB at the same volumes), and music that lasts.
/// </summary>
public sealed class SoundSignalTests(RenderedSounds sounds, ITestOutputHelper output) : IClassFixture<RenderedSounds>
{
    private const int Rate = SoundSynth.SampleRate;

    public static TheoryData<string> ClipNames => new(SoundSynth.ClipNames);

    private static readonly string[] Songs = SoundSynth.ClipNames.Where(n => n.StartsWith("song_", StringComparison.Ordinal)).ToArray();

    public static TheoryData<string> SongNames => new(Songs);

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_clean(string clip)
    {
        var s = sounds.Clips[clip];
        var peak = s.Max(MathF.Abs);
        var rms = Math.Sqrt(s.Average(x => (double)x * x));
        var dc = Math.Abs(s.Average(x => (double)x));
        var sub = Spectrum.ShareBelow(s, 20, Rate);
        output.WriteLine($"{clip}: {s.Length / (double)Rate:0.00} s, peak {20 * Math.Log10(peak):0.0} dBFS, DC {dc / rms:P3} of RMS, under 20 Hz {sub:P3}");

        Assert.True(peak <= 0.891f, $"{clip} peaks at {20 * Math.Log10(peak):0.0} dBFS, over -1 dBFS");
        Assert.True(dc <= 1e-3 * rms, $"{clip} sits off zero by {dc / rms:P2} of its level");
        Assert.True(sub < 5e-3, $"{clip} has {sub:P2} of its energy under 20 Hz");
        if (SoundSynth.Loops(clip))
        {
            // Round the seam the wave moves no more than it does anywhere else.
            var steps = Enumerable.Range(1, s.Length - 1).Select(n => MathF.Abs(s[n] - s[n - 1])).Order().ToArray();
            Assert.True(MathF.Abs(s[0] - s[^1]) <= steps[(int)(steps.Length * 0.999)], $"{clip} clicks where it loops");
        }
        else
        {
            // Faded in and out: the first and last half millisecond stay near silence.
            var edge = Rate / 2000;
            Assert.True(s[..edge].Max(MathF.Abs) <= 0.05f * peak, $"{clip} starts with a click");
            Assert.True(s[^edge..].Max(MathF.Abs) <= 0.05f * peak, $"{clip} stops with a click");
        }
    }

    [Fact]
    public void The_rain_holds_its_level_through_its_seam()
    {
        var rain = sounds.Clips["rain"];
        // Quarter seconds of the loop played twice, the seam in the middle.
        var twice = rain.Concat(rain).ToArray();
        var window = Rate / 4;
        var levels = new List<double>();
        for (var start = 0; start + window <= twice.Length; start += window / 2)
            levels.Add(10 * Math.Log10(twice.Skip(start).Take(window).Average(x => (double)x * x)));
        var median = levels.Order().ElementAt(levels.Count / 2);
        var seam = rain.Length / (window / 2);
        var around = levels.Skip(seam - 4).Take(8).ToArray();
        output.WriteLine($"rain: median {median:0.0} dB, round the seam {string.Join(" ", around.Select(l => (l - median).ToString("+0.0;-0.0")))}");
        Assert.All(around, l => Assert.InRange(l - median, -1.0, 1.0));
        Assert.True(levels.Min() - median > -1.5, $"the rain dips {levels.Min() - median:0.0} dB somewhere in its loop");
    }

    [Fact]
    public void Effects_voice_rain_and_songs_sit_within_six_dB_at_the_same_volumes()
    {
        var levels = new List<(string What, double Lufs)>();
        foreach (var ev in sounds.Project.Events)
        {
            foreach (var clip in ev.Clips)
            {
                var s = sounds.Clips[clip];
                var loudness = SoundSynth.Loops(clip) ? Loudness.Integrated(s) : Loudness.MomentaryMax(s);
                levels.Add(($"{ev.Path} {clip}", loudness + 20 * Math.Log10(ev.Volume)));
            }
        }
        foreach (var (what, lufs) in levels.OrderBy(l => l.Lufs)) output.WriteLine($"{lufs:0.0} LUFS  {what}");
        var spread = levels.Max(l => l.Lufs) - levels.Min(l => l.Lufs);
        Assert.True(spread <= 6, $"{spread:0.0} dB between {levels.MinBy(l => l.Lufs).What} and {levels.MaxBy(l => l.Lufs).What}");
    }

    [Theory]
    [MemberData(nameof(SongNames))]
    public void Each_song_lasts_a_minute_before_it_comes_round(string song)
    {
        var s = sounds.Clips[song];
        var seconds = s.Length / (double)Rate;
        var (likeness, lag) = Spectrum.MostLikeItself(s, Rate, minSeconds: 1);
        output.WriteLine($"{song}: {seconds:0.0} s, most like itself {likeness:0.00} after {lag:0.00} s");
        Assert.True(seconds >= 60, $"{song} comes round after {seconds:0.0} s");
        // A loop that is a shorter one played again correlates at nearly 1 with itself moved by it.
        Assert.True(likeness < 0.75, $"{song} repeats itself after {lag:0.0} s (correlation {likeness:0.00})");
    }

    [Fact]
    public void The_four_songs_sound_different()
    {
        var songs = Songs;
        var shapes = songs.ToDictionary(n => n, n => Spectrum.BandShape(sounds.Clips[n], Rate));
        var closest = double.MaxValue;
        var pair = "";
        for (var i = 0; i < songs.Length; i++)
        {
            for (var j = i + 1; j < songs.Length; j++)
            {
                var d = Spectrum.Distance(shapes[songs[i]], shapes[songs[j]]);
                output.WriteLine($"{songs[i]} / {songs[j]}: {d:0.0} dB");
                if (d < closest) (closest, pair) = (d, $"{songs[i]} and {songs[j]}");
            }
        }
        Assert.True(closest >= 5, $"{pair} have nearly the same spectrum ({closest:0.0} dB apart)");
    }
}
