using System.Buffers.Binary;

namespace Pounce.Game.Audio.Sounds;

/// <summary>
/// Writes mono samples in the "Quite OK Audio" format (QOA), which raylib plays from memory: 3.2
/// bits a sample instead of WAV's 16, so the game holds its five minutes of songs in about 5 MB
/// rather than 27. Each slice of 20 samples is predicted by a small adaptive filter and its errors
/// stored in 3 bits with the best of 16 scales. The WAV export stays the way to listen closely.
/// </summary>
public static class QoaFile
{
    private const int SliceLength = 20;
    private const int SlicesPerFrame = 256;
    private const int FrameLength = SliceLength * SlicesPerFrame;

    private static readonly int[] QuantTab = { 7, 7, 7, 5, 5, 3, 3, 1, 0, 0, 2, 2, 4, 4, 6, 6, 6 };
    private static readonly int[] Reciprocal = { 65536, 9363, 3121, 1457, 781, 475, 311, 216, 156, 117, 90, 71, 57, 47, 39, 32 };
    internal static readonly int[,] Dequant = MakeDequant();

    /// <summary>Whether the bytes start as a QOA file does.</summary>
    public static bool IsQoa(ReadOnlySpan<byte> bytes) => bytes.Length >= 8 && bytes[..4].SequenceEqual("qoaf"u8);

    public static byte[] Encode(float[] samples, int sampleRate)
    {
        var frames = (samples.Length + FrameLength - 1) / FrameLength;
        var slices = (samples.Length + SliceLength - 1) / SliceLength;
        var bytes = new byte[8 + frames * (8 + 16) + slices * 8];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(span, 0x716f6166); // "qoaf"
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], (uint)samples.Length);
        var p = 8;
        // The filter starts leaning on the last two samples, which suits the first milliseconds.
        var lms = new Lms { W2 = -(1 << 13), W3 = 1 << 14 };
        var previousScale = 0;
        for (var start = 0; start < samples.Length; start += FrameLength)
        {
            var length = Math.Min(FrameLength, samples.Length - start);
            // The frame stores the filter in 16 bits a number: the encoder goes on from exactly
            // what a decoder will read, should a weight ever have outgrown that.
            lms = Lms.Unpack(lms.PackedHistory(), lms.PackedWeights());
            var frameSlices = (length + SliceLength - 1) / SliceLength;
            var header = (1UL << 56) | ((ulong)(uint)sampleRate << 32) | ((ulong)(uint)length << 16) | (uint)(8 + 16 + frameSlices * 8);
            BinaryPrimitives.WriteUInt64BigEndian(span[p..], header);
            BinaryPrimitives.WriteUInt64BigEndian(span[(p + 8)..], lms.PackedHistory());
            BinaryPrimitives.WriteUInt64BigEndian(span[(p + 16)..], lms.PackedWeights());
            p += 24;
            for (var s = start; s < start + length; s += SliceLength)
            {
                var count = Math.Min(SliceLength, start + length - s);
                var slice = EncodeSlice(samples, s, count, ref lms, ref previousScale);
                BinaryPrimitives.WriteUInt64BigEndian(span[p..], slice);
                p += 8;
            }
        }
        return bytes;
    }

    // Every scale is tried (starting from the last slice's, the likeliest) and the one whose
    // reconstruction strays least is kept, with the filter state it leaves.
    private static ulong EncodeSlice(float[] samples, int start, int count, ref Lms lms, ref int previousScale)
    {
        var bestRank = ulong.MaxValue;
        ulong bestSlice = 0;
        var bestLms = lms;
        var bestScale = 0;
        for (var k = 0; k < 16; k++)
        {
            var scale = (k + previousScale) % 16;
            var trial = lms;
            var slice = (ulong)scale;
            ulong rank = 0;
            for (var n = start; n < start + count; n++)
            {
                var sample = ToShort(samples[n]);
                var predicted = trial.Predict();
                var residual = sample - predicted;
                var scaled = Math.Clamp(Divide(residual, scale), -8, 8);
                var quantized = QuantTab[scaled + 8];
                var dequantized = Dequant[scale, quantized];
                var reconstructed = Math.Clamp(predicted + dequantized, short.MinValue, short.MaxValue);
                // Weights that grow too big make clicks: they count against a scale.
                var penalty = Math.Max(0, ((trial.W0 * trial.W0 + trial.W1 * trial.W1 + trial.W2 * trial.W2 + trial.W3 * trial.W3) >> 18) - 0x8ff);
                long error = sample - reconstructed;
                rank += (ulong)(error * error) + (ulong)((long)penalty * penalty);
                if (rank > bestRank) break;
                trial.Update(reconstructed, dequantized);
                slice = (slice << 3) | (uint)quantized;
            }
            if (rank < bestRank)
            {
                bestRank = rank;
                bestSlice = slice;
                bestLms = trial;
                bestScale = scale;
            }
        }
        previousScale = bestScale;
        lms = bestLms;
        return bestSlice << ((SliceLength - count) * 3);
    }

    /// <summary>Decodes a mono QOA file to 16-bit samples (to check the encoder against).</summary>
    public static short[] Decode(ReadOnlySpan<byte> bytes)
    {
        var total = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes[4..]);
        var output = new short[total];
        var p = 8;
        var at = 0;
        while (at < total)
        {
            var header = BinaryPrimitives.ReadUInt64BigEndian(bytes[p..]);
            var length = (int)((header >> 16) & 0xffff);
            var lms = Lms.Unpack(BinaryPrimitives.ReadUInt64BigEndian(bytes[(p + 8)..]), BinaryPrimitives.ReadUInt64BigEndian(bytes[(p + 16)..]));
            p += 24;
            for (var s = 0; s < length; s += SliceLength)
            {
                var slice = BinaryPrimitives.ReadUInt64BigEndian(bytes[p..]);
                p += 8;
                var scale = (int)(slice >> 60);
                for (var n = 0; n < Math.Min(SliceLength, length - s); n++)
                {
                    var predicted = lms.Predict();
                    var quantized = (int)((slice >> (57 - 3 * n)) & 7);
                    var dequantized = Dequant[scale, quantized];
                    var reconstructed = Math.Clamp(predicted + dequantized, short.MinValue, short.MaxValue);
                    output[at + s + n] = (short)reconstructed;
                    lms.Update(reconstructed, dequantized);
                }
            }
            at += length;
        }
        return output;
    }

    private static int ToShort(float x) => (int)Math.Round(Math.Clamp(x, -1f, 1f) * short.MaxValue);

    // Rounds away from zero, as the format's tables assume.
    private static int Divide(int v, int scale)
    {
        var n = (v * Reciprocal[scale] + (1 << 15)) >> 16;
        return n + Math.Sign(v) - Math.Sign(n);
    }

    private static int[,] MakeDequant()
    {
        double[] steps = { 0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7 };
        var table = new int[16, 8];
        for (var s = 0; s < 16; s++)
        {
            var factor = Math.Round(Math.Pow(s + 1, 2.75));
            for (var q = 0; q < 8; q++) table[s, q] = (int)Math.Round(factor * steps[q], MidpointRounding.AwayFromZero);
        }
        return table;
    }

    /// <summary>The format's predictor: four weights over the last four samples, nudged by each error.</summary>
    private struct Lms
    {
        public int H0, H1, H2, H3, W0, W1, W2, W3;

        public readonly int Predict() => (W0 * H0 + W1 * H1 + W2 * H2 + W3 * H3) >> 13;

        public void Update(int sample, int residual)
        {
            var delta = residual >> 4;
            W0 += H0 < 0 ? -delta : delta;
            W1 += H1 < 0 ? -delta : delta;
            W2 += H2 < 0 ? -delta : delta;
            W3 += H3 < 0 ? -delta : delta;
            (H0, H1, H2) = (H1, H2, H3);
            H3 = sample;
        }

        public readonly ulong PackedHistory() => Pack(H0, H1, H2, H3);

        public readonly ulong PackedWeights() => Pack(W0, W1, W2, W3);

        private static ulong Pack(int a, int b, int c, int d) =>
            ((ulong)(ushort)a << 48) | ((ulong)(ushort)b << 32) | ((ulong)(ushort)c << 16) | (ushort)d;

        public static Lms Unpack(ulong history, ulong weights) => new()
        {
            H0 = (short)(history >> 48), H1 = (short)(history >> 32), H2 = (short)(history >> 16), H3 = (short)history,
            W0 = (short)(weights >> 48), W1 = (short)(weights >> 32), W2 = (short)(weights >> 16), W3 = (short)weights,
        };
    }
}
