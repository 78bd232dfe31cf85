namespace Pounce.Game.Replay;

/// <summary>
/// A growing run of bytes with the little-endian and variable-length numbers a replay is made of.
/// It doubles when full, so a long climb allocates a handful of times, never every frame.
/// </summary>
internal sealed class ByteBuffer(int capacity = 4096)
{
    private byte[] bytes = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => bytes.AsSpan(0, Length);

    public ReadOnlySpan<byte> From(int start) => bytes.AsSpan(start, Length - start);

    public void Clear() => Length = 0;

    public void Byte(byte b)
    {
        Room(1);
        bytes[Length++] = b;
    }

    public void Bytes(ReadOnlySpan<byte> data)
    {
        Room(data.Length);
        data.CopyTo(bytes.AsSpan(Length));
        Length += data.Length;
    }

    public void Varint(ulong v)
    {
        Room(10);
        while (v >= 0x80)
        {
            bytes[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        bytes[Length++] = (byte)v;
    }

    public void Signed(long v) => Varint((ulong)((v << 1) ^ (v >> 63)));

    public void Float(float f)
    {
        Room(4);
        BitConverter.TryWriteBytes(bytes.AsSpan(Length), BitConverter.SingleToInt32Bits(f));
        Length += 4;
    }

    public void Text(string s)
    {
        var count = System.Text.Encoding.UTF8.GetByteCount(s);
        Varint((ulong)count);
        Room(count);
        Length += System.Text.Encoding.UTF8.GetBytes(s, bytes.AsSpan(Length));
    }

    private void Room(int more)
    {
        if (Length + more <= bytes.Length) return;
        Array.Resize(ref bytes, Math.Max(bytes.Length * 2, Length + more));
    }
}
