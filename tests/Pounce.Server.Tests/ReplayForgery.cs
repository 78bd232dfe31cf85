using System.IO.Compression;
using System.Text;

namespace Pounce.Server.Tests;

/// <summary>
/// Makes a real replay look recorded by another version of the game: its header piece (the file's
/// first, after the magic and the format byte) is written again with another version text, packed
/// and checksummed as the game does, so that only the version differs.
/// </summary>
internal static class ReplayForgery
{
    private const int HeaderAt = 15; // "POUNCE-REPLAY\n" and the format byte

    public static byte[] OfVersion(byte[] replay, string version)
    {
        var at = HeaderAt;
        Assert.Equal((byte)'H', replay[at++]);
        var length = (int)Varint(replay, ref at);
        var body = Unpack(replay.AsSpan(at, length));
        var rest = replay[(at + length + 4)..];

        var b = 0;
        var oldVersion = (int)Varint(body, ref b);
        var newBody = new List<byte>();
        WriteVarint(newBody, (ulong)Encoding.UTF8.GetByteCount(version));
        newBody.AddRange(Encoding.UTF8.GetBytes(version));
        newBody.AddRange(body[(b + oldVersion)..]);

        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(newBody.ToArray());
        var file = new List<byte>(replay[..HeaderAt]) { (byte)'H' };
        WriteVarint(file, (ulong)packed.Length);
        file.AddRange(packed.ToArray());
        file.AddRange(BitConverter.GetBytes(Crc32(packed.ToArray())));
        file.AddRange(rest);
        return [.. file];
    }

    /// <summary>The replay with one more piece of this kind at its end, holding <paramref name="body"/> packed.</summary>
    public static byte[] WithPiece(byte[] replay, char kind, byte[] body)
    {
        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(body);
        var file = new List<byte>(replay) { (byte)kind };
        WriteVarint(file, (ulong)packed.Length);
        file.AddRange(packed.ToArray());
        file.AddRange(BitConverter.GetBytes(Crc32(packed.ToArray())));
        return [.. file];
    }

    private static byte[] Unpack(ReadOnlySpan<byte> packed)
    {
        using var deflate = new DeflateStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
        var output = new MemoryStream();
        deflate.CopyTo(output);
        return output.ToArray();
    }

    private static ulong Varint(byte[] from, ref int at)
    {
        ulong v = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = from[at++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
    }

    private static void WriteVarint(List<byte> to, ulong v)
    {
        for (; v >= 0x80; v >>= 7) to.Add((byte)(v | 0x80));
        to.Add((byte)v);
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var d in data)
        {
            crc ^= d;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
