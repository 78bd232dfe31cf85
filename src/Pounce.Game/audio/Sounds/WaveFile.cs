/*
 * Builds a 44-byte header and two bytes per sample in memory, so the disk is touched only once the
 * encoding is complete.
 */
namespace Pounce.Game.Audio.Sounds;

/// <summary>Writes mono float samples as a 16-bit PCM WAV file.</summary>
public static class WaveFile
{
    public static byte[] Encode(float[] samples, int sampleRate)
    {
        using var stream = new MemoryStream(44 + samples.Length * 2);
        using (var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            // Counts the bytes after this field: 36 of header plus the data, so 100 samples give
            // 236.
            w.Write(36 + samples.Length * 2);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1); // PCM
            w.Write((short)1); // mono
            w.Write(sampleRate);
            w.Write(sampleRate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(samples.Length * 2);
            // Clamping before scaling keeps the cast from overflowing: 1.5 is written as 32767, -1
            // as -32767.
            foreach (var x in samples) w.Write((short)Math.Round(Math.Clamp(x, -1f, 1f) * short.MaxValue));
        }
        return stream.ToArray();
    }

    public static void Write(string file, float[] samples, int sampleRate) => File.WriteAllBytes(file, Encode(samples, sampleRate));
}
