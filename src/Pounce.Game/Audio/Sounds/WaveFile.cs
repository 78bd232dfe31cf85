/*
 * Builds a fixed 44-byte header and the samples after it, all little-endian; Encode returns the
 * bytes in memory, and Write puts the same bytes on disk.
 */
using System.Buffers.Binary;

namespace Pounce.Game.Audio.Sounds;

/// <summary>Writes mono float samples as a 16-bit PCM WAV file.</summary>
public static class WaveFile
{
    /// <summary>The whole file in one array, written in place.</summary>
    public static byte[] Encode(float[] samples, int sampleRate)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes, so it is 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + samples.Length * 2);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        // Bytes per second: 44100 mono samples of 2 bytes give 88200.
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], samples.Length * 2);
        // Without the clamp a loud sample would overflow the cast; 1.5 becomes 32767 and -1.5
        // becomes -32767.
        for (var n = 0; n < samples.Length; n++)
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + 2 * n)..], (short)Math.Round(Math.Clamp(samples[n], -1f, 1f) * short.MaxValue));
        return bytes;
    }

    /// <summary>
    /// An existing file is overwritten; the folder must already exist.
    /// </summary>
    public static void Write(string file, float[] samples, int sampleRate) => File.WriteAllBytes(file, Encode(samples, sampleRate));
}
