using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Unicode;

namespace Pounce.Host.Content;

/// <summary>
/// Lines of a UTF-8 text held as bytes: where a JSON value parsed in place starts, and the first
/// line that is not UTF-8 at all. The JSON parser checks the bytes between values but not inside
/// text values, which it only decodes when one is read; a file is checked whole before it is
/// parsed, so a bad byte is a mistake with a line rather than a surprise later.
/// </summary>
internal static class Utf8Lines
{
    /// <summary>The line (from 1) of the first byte that is not UTF-8 text, or 0 when all of it is.</summary>
    public static int FirstInvalidLine(ReadOnlySpan<byte> text)
    {
        if (Utf8.IsValid(text)) return 0;
        Span<char> scratch = stackalloc char[256];
        var at = 0;
        while (at < text.Length)
        {
            var status = Utf8.ToUtf16(text[at..], scratch, out var read, out _, replaceInvalidSequences: false);
            at += read;
            if (status is System.Buffers.OperationStatus.InvalidData or System.Buffers.OperationStatus.NeedMoreData) break;
        }
        return LineAt(text, at);
    }

    /// <summary>The line (from 1) that holds the byte at <paramref name="offset"/>.</summary>
    public static int LineAt(ReadOnlySpan<byte> text, int offset) =>
        text[..Math.Clamp(offset, 0, text.Length)].Count((byte)'\n') + 1;

    /// <summary>The line (from 1) where a value of a document parsed in place from <paramref name="text"/> starts.</summary>
    public static int LineOf(ReadOnlySpan<byte> text, JsonElement element) => LineAt(text, OffsetOf(text, element));

    /// <summary>The byte offset in <paramref name="text"/> where the value starts, or 0 for a value parsed from elsewhere.</summary>
    public static int OffsetOf(ReadOnlySpan<byte> text, JsonElement element)
    {
        var raw = JsonMarshal.GetRawUtf8Value(element);
        var offset = (long)Unsafe.ByteOffset(ref MemoryMarshal.GetReference(text), ref MemoryMarshal.GetReference(raw));
        return offset < 0 || offset > text.Length ? 0 : (int)offset;
    }
}
