using System.Globalization;
using System.IO.Compression;

namespace Pounce.Server.Climbs;

/// <summary>
/// How much a submitted replay unpacks to, found before it is read whole: a replay is pieces
/// (a kind byte, a length, the packed bytes, a checksum) after its magic and format byte, and a
/// megabyte of packed zeros could otherwise unpack to a gigabyte in the service. Real play packs
/// to about two thirds of its size (its frames are already coded as changes), so a budget of many
/// times the file's limit refuses only the crafted ones. A file whose pieces do not line up is left
/// to the replay reader, which says what is wrong and where.
/// </summary>
internal static class ReplayBudget
{
    private const int PiecesStart = 15; // "POUNCE-REPLAY\n" and the format byte

    /// <summary>Why the replay is refused (it unpacks to more than <paramref name="maxUnpacked"/> bytes), or null.</summary>
    public static string? Problem(byte[] replay, long maxUnpacked)
    {
        long unpacked = 0;
        var at = PiecesStart;
        var block = new byte[64 * 1024];
        while (at < replay.Length)
        {
            at++; // the kind
            if (!Length(replay, ref at, out var length) || length > replay.Length - at) return null;
            using (var deflate = new DeflateStream(new MemoryStream(replay, at, (int)length, writable: false), CompressionMode.Decompress))
            {
                try
                {
                    int n;
                    while ((n = deflate.Read(block)) > 0)
                    {
                        unpacked += n;
                        if (unpacked > maxUnpacked)
                            return string.Create(CultureInfo.InvariantCulture, $"the replay unpacks to more than {maxUnpacked / (1024 * 1024)} MB, far more than any climb");
                    }
                }
                catch (InvalidDataException) { return null; }
            }
            at += (int)length + 4;
        }
        return null;
    }

    private static bool Length(byte[] from, ref int at, out long length)
    {
        length = 0;
        for (var shift = 0; shift < 35 && at < from.Length; shift += 7)
        {
            var b = from[at++];
            length |= (long)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }
}
