/*
 * Decodes replay bytes by walking one span from front to back, with Position marking the next
 * unread byte. Text builds on Count and Bytes, Count and Signed on Varint, and Varint on Byte. The
 * bytes carry no type marks, so callers must ask for values in the order they were written.
 */
namespace Pounce.Game.Replay;

/// <summary>Reads what <see cref="ByteBuffer"/> writes; running off the end or a number too long is a damaged replay.</summary>
internal ref struct ByteReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> data = data;

    public int Position { get; private set; }

    public readonly bool AtEnd => Position >= data.Length;

    public byte Byte()
    {
        if (Position >= data.Length) throw new FormatException("it ends in the middle of a record");
        return data[Position++];
    }

    /// <summary>
    /// Seven bits a byte, lowest first, ending at a byte under 0x80: AC 02 gives 0x2C + (2 &lt;&lt;
    /// 7) = 300. Ten bytes without an end throw.
    /// </summary>
    public ulong Varint()
    {
        ulong v = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new FormatException("a number in it runs on too long");
    }

    /// <summary>
    /// Undoes the zigzag of ByteBuffer.Signed: 0, 1, 2, 3 become 0, -1, 1, -2.
    /// </summary>
    public long Signed()
    {
        var v = Varint();
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    /// <summary>A count or size, at most <paramref name="max"/>.</summary>
    public int Count(int max)
    {
        // Compared before the cast, so a huge number cannot wrap into a small int.
        var v = Varint();
        if (v > (ulong)max) throw new FormatException($"it gives {v} where at most {max} may be");
        return (int)v;
    }

    public float Float()
    {
        if (Position + 4 > data.Length) throw new FormatException("it ends in the middle of a record");
        var f = BitConverter.Int32BitsToSingle(BitConverter.ToInt32(data.Slice(Position, 4)));
        Position += 4;
        return f;
    }

    public ReadOnlySpan<byte> Bytes(int count)
    {
        if (Position + count > data.Length) throw new FormatException("it ends in the middle of a record");
        var s = data.Slice(Position, count);
        Position += count;
        return s;
    }

    public string Text(int maxBytes = 4096) => System.Text.Encoding.UTF8.GetString(Bytes(Count(maxBytes)));
}
