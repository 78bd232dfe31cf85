using System.IO.Compression;

namespace Pounce.Game.Replay;

/// <summary>
/// The pieces a replay file is made of, each written whole at the end of the file: a kind letter,
/// the length of what follows, that much deflate-compressed data, and its CRC-32. A file is the
/// magic bytes, the format's number, one header, then per launch a segment start followed by its
/// frames (in as many pieces as there were saves), the ghost's track of those frames and its
/// results. A piece cut short by a crash is the file's end. Format 1 had no track; it is still read.
/// </summary>
internal static class ReplayChunks
{
    public static ReadOnlySpan<byte> Magic => "POUNCE-REPLAY\n"u8;

    public const byte FormatVersion = 2;

    /// <summary>The oldest format this game reads: replays from before the ghost's track.</summary>
    public const byte OldestFormat = 1;

    public const byte Header = (byte)'H';
    public const byte Segment = (byte)'S';
    public const byte Frames = (byte)'F';
    public const byte Result = (byte)'R';
    public const byte Track = (byte)'T';

    /// <summary>The most a piece may unpack to; a piece of 30 minutes of frames is well under a megabyte.</summary>
    public const int MaxUnpacked = 64 * 1024 * 1024;

    public static byte[] FileStart(string version, string contentHash, DateTime recordedUtc)
    {
        var body = new ByteBuffer(256);
        body.Text(version);
        body.Text(contentHash);
        body.Text(recordedUtc.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture));
        var start = new ByteBuffer(512);
        start.Bytes(Magic);
        start.Byte(FormatVersion);
        Piece(start, Header, body.Span);
        return start.Span.ToArray();
    }

    public static void SegmentStart(ByteBuffer to, int launch, int seed, string culture, string scene, long climbStartFrame, LaunchFiles files)
    {
        var body = new ByteBuffer(1024);
        body.Varint((ulong)launch);
        body.Signed(seed);
        body.Text(culture);
        body.Text(scene);
        body.Varint((ulong)climbStartFrame);
        body.Varint((ulong)files.NotKept.Count);
        foreach (var n in files.NotKept) body.Text(n);
        body.Varint((ulong)files.Files.Count);
        foreach (var (name, content) in files.Files)
        {
            body.Text(name);
            body.Varint((ulong)content.Length);
            body.Bytes(content);
        }
        Piece(to, Segment, body.Span);
    }

    public static void FramesPiece(ByteBuffer to, long firstFrame, int count, ReadOnlySpan<byte> frames)
    {
        var body = new ByteBuffer(frames.Length + 16);
        body.Varint((ulong)firstFrame);
        body.Varint((ulong)count);
        body.Bytes(frames);
        Piece(to, Frames, body.Span);
    }

    public static void TrackPiece(ByteBuffer to, GhostTrack track)
    {
        var body = new ByteBuffer(16 + track.Count * 6);
        track.Write(body);
        Piece(to, Track, body.Span);
    }

    public static void ResultPiece(ByteBuffer to, long frame, ClimbResult result)
    {
        var body = new ByteBuffer(256);
        body.Varint((ulong)frame);
        result.Write(body);
        Piece(to, Result, body.Span);
    }

    private static void Piece(ByteBuffer to, byte kind, ReadOnlySpan<byte> body)
    {
        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(body);
        var bytes = packed.GetBuffer().AsSpan(0, (int)packed.Length);
        to.Byte(kind);
        to.Varint((ulong)bytes.Length);
        to.Bytes(bytes);
        Span<byte> crc = stackalloc byte[4];
        BitConverter.TryWriteBytes(crc, Crc32.Of(bytes));
        to.Bytes(crc);
    }

    /// <summary>Unpacks a piece's data, refusing more than <see cref="MaxUnpacked"/> bytes.</summary>
    public static byte[] Unpack(ReadOnlySpan<byte> packed)
    {
        using var input = new MemoryStream(packed.ToArray());
        using var deflate = new DeflateStream(input, CompressionMode.Decompress);
        var output = new MemoryStream();
        var block = new byte[64 * 1024];
        int n;
        while ((n = deflate.Read(block)) > 0)
        {
            if (output.Length + n > MaxUnpacked) throw new FormatException($"a piece of it unpacks to more than {MaxUnpacked / (1024 * 1024)} MB");
            output.Write(block, 0, n);
        }
        return output.ToArray();
    }
}
