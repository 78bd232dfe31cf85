/*
 * Checks that raylib and the game's own QOA code agree. A stretch of a rendered song is encoded in
 * memory and decoded by both, and the samples must be identical.
 */
using Pounce.Game.Audio.Sounds;
using Raylib_cs;

namespace Pounce.Desktop.Tests;

public sealed class QoaPlaybackTests
{
    [Fact]
    public unsafe void Raylib_reads_a_song_as_compressed_exactly_as_it_was_written()
    {
        // A few seconds of the climb's song, a whole number of frames and then some.
        var song = SoundSynth.Render("song_tower")![..(5120 * 9 + 77)];
        var bytes = QoaFile.Encode(song, SoundSynth.SampleRate);
        var wave = Raylib.LoadWaveFromMemory(".qoa", bytes);
        try
        {
            Assert.True(Raylib.IsWaveValid(wave));
            Assert.Equal(((uint)song.Length, (uint)SoundSynth.SampleRate, 1u, 16u), (wave.SampleCount, wave.SampleRate, wave.Channels, wave.SampleSize));
            var ours = QoaFile.Decode(bytes);
            // This span looks straight into raylib's memory, so it must be compared before
            // UnloadWave; its length is right because the wave has one channel.
            var theirs = new ReadOnlySpan<short>(wave.Data, song.Length);
            Assert.True(theirs.SequenceEqual(ours), "raylib decodes the file otherwise than it was meant");
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
