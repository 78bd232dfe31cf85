/*
 * Encodes samples with QoaFile, decodes them again and compares the two, as the format is lossy
 * and an exact match cannot be expected. The rendered songs test size and quality; a short made-up
 * signal tests odd lengths and silence.
 */
using Pounce.Game.Audio.Sounds;

namespace Pounce.Game.Tests.Audio;

public sealed class QoaFileTests(RenderedSounds sounds) : IClassFixture<RenderedSounds>
{
    public static TheoryData<string> Songs => new(SoundSynth.ClipNames.Where(SoundSynth.IsSong));

    [Theory]
    [MemberData(nameof(Songs))]
    public void A_song_comes_back_from_its_qoa_file_close_to_its_samples_and_as_long(string clip)
    {
        var s = sounds.Clips[clip];
        var bytes = QoaFile.Encode(s, SoundSynth.SampleRate);
        Assert.True(QoaFile.IsQoa(bytes));
        Assert.InRange(bytes.Length, s.Length * 3 / 8, s.Length * 2 / 4); // about a fifth of 16-bit WAV
        var back = QoaFile.Decode(bytes);
        Assert.Equal(s.Length, back.Length);
        double signal = 0, noise = 0;
        for (var n = 0; n < s.Length; n++)
        {
            // Decoded samples are on the 16-bit scale, so the floats are brought to it before the
            // difference is taken.
            var x = s[n] * short.MaxValue;
            signal += x * x;
            noise += (x - back[n]) * (x - back[n]);
        }
        var snr = 10 * Math.Log10(signal / noise);
        // 28 dB means the signal has about 630 times the power of the error.
        Assert.True(snr > 28, $"{clip}: {snr:0.0} dB signal to noise");
    }

    [Fact]
    public void A_length_that_is_no_whole_slice_or_frame_and_silence_survive()
    {
        // A frame holds 5120 samples and a slice 20, so the 33 extra make one full slice and 13
        // samples of another.
        var s = new float[5120 + 33];
        for (var n = 0; n < 200; n++) s[n] = MathF.Sin(n * 0.3f) * 0.5f;
        var back = QoaFile.Decode(QoaFile.Encode(s, 44100));
        Assert.Equal(s.Length, back.Length);
        // Sound ends at sample 200; the decoder gets 100 samples to settle before near-silence is
        // demanded.
        Assert.All(back[300..], x => Assert.InRange(x, -2, 2));
    }
}
