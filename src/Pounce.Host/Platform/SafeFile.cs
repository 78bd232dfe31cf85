using System.Buffers;
using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Pounce.Host.Platform;

/// <summary>
/// Reading and writing the game's own files so that no file can hurt the game or the machine.
/// A read looks at what the path names before opening it (a FIFO, a device or a folder is refused
/// at once, so nothing hangs), refuses a file bigger than its limit without reading it, and never
/// reads past the limit (a file that grows while it is read stops there). A write replaces the
/// file whole, by rename, and writes through a symbolic link only when nobody else could have
/// planted it: the link's target is a regular file of the link's own owner, and the folder that
/// holds the link cannot be written by other users. The file written keeps the owner, group and
/// permissions the old one had.
/// </summary>
public static class SafeFile
{
    private const uint WritableByOthers = 0b000_010_010; // group or other may write

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>What a path names; a link is reported as one when <paramref name="followLinks"/> is off.</summary>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        if (UnixFiles.Available)
            return UnixFiles.Stat(path, followLinks, out var stat) == 0 ? stat.Kind : FileKind.Missing;
        if (!followLinks && new FileInfo(path) is { Exists: true, LinkTarget: not null }) return FileKind.SymbolicLink;
        if (Directory.Exists(path)) return FileKind.Folder;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// The whole content of a regular file of at most <paramref name="maxBytes"/> bytes. With
    /// <paramref name="plantedLinkRule"/>, a symbolic link is followed only where it could be
    /// written through (a saved file's content can end up quoted in the log).
    /// </summary>
    /// <exception cref="UnreadableFileException">not a regular file, or too big</exception>
    /// <exception cref="LinkRefusedException">a link the rule refuses</exception>
    /// <exception cref="FileNotFoundException">no such file</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes, bool plantedLinkRule = false)
    {
        if (plantedLinkRule && KindOf(path, followLinks: false) == FileKind.SymbolicLink) FollowLink(path);
        if (!UnixFiles.Available) return ReadManaged(path, maxBytes);

        Check(UnixFiles.Stat(path, followLinks: true, out var stat), path);
        Refuse(stat, path, maxBytes);
        Check(UnixFiles.OpenForReading(path, out var handle), path);
        using (handle)
        {
            // The path may have been swapped between the look and the open: what was opened counts.
            Check(UnixFiles.Stat(handle, out stat), path);
            Refuse(stat, path, maxBytes);
            return ReadBounded(handle, path, stat.Size, maxBytes);
        }
    }

    /// <summary>As <see cref="ReadAllBytes"/>, as strict UTF-8 text (a leading byte-order mark is dropped).</summary>
    /// <exception cref="UnreadableFileException">also when the bytes are not UTF-8 text, with the line of the first bad one</exception>
    public static string ReadAllText(string path, long maxBytes, bool plantedLinkRule = false)
    {
        var bytes = ReadAllBytes(path, maxBytes, plantedLinkRule);
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        try
        {
            return Utf8.GetString(text);
        }
        catch (DecoderFallbackException)
        {
            var line = LineOfFirstBadByte(text);
            throw new UnreadableFileException(path, $"line {line} is not UTF-8 text", line);
        }
    }

    /// <summary>
    /// Replaces a file's content. The bytes go to a temporary file beside the target, reach the
    /// disk, get the old file's owner, group and permissions, and take its place by rename: a crash
    /// or power cut leaves the old file or the new one, never half of each. Where no temporary file
    /// can be made (a folder that takes no new files), an existing file is written over in place.
    /// </summary>
    /// <exception cref="LinkRefusedException">the path is a link the planted-link rule refuses</exception>
    /// <exception cref="UnreadableFileException">the path is a FIFO, a device or a folder</exception>
    public static ReplaceResult Replace(string path, ReadOnlySpan<byte> content) => Replace(path, content, out _);

    /// <summary>As <see cref="Replace(string, ReadOnlySpan{byte})"/>, saying why a file was written in place.</summary>
    public static ReplaceResult Replace(string path, ReadOnlySpan<byte> content, out string? whyInPlace)
    {
        whyInPlace = null;
        var target = WritableTarget(path);
        var old = OwnerOf(target);
        var temporary = target + ".tmp";
        FileStream stream;
        try
        {
            // A stale temporary file (or a link planted under its name) goes first; the new one is
            // made only if nothing has taken the name since.
            if (KindOf(temporary, followLinks: false) is FileKind.Regular or FileKind.SymbolicLink) File.Delete(temporary);
            stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (old == null) throw;
            whyInPlace = Describe(e, temporary);
            WriteInPlace(target, content);
            return ReplaceResult.WrittenInPlace;
        }
        try
        {
            using (stream)
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            if (old is { } owner && !TakeOwner(temporary, owner))
            {
                // This user may not hand the file back to its owner: writing it where it stands
                // keeps owner, group and permissions as they were.
                File.Delete(temporary);
                whyInPlace = "the new file could not be given the old one's owner";
                WriteInPlace(target, content);
                return ReplaceResult.WrittenInPlace;
            }
            File.Move(temporary, target, overwrite: true);
            return ReplaceResult.Replaced;
        }
        catch
        {
            try { File.Delete(temporary); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Opens a file for adding to its end (a log), made when missing; a link under the same rule
    /// as <see cref="Replace(string, ReadOnlySpan{byte})"/>, and never a FIFO or a device.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        var target = WritableTarget(path);
        return new FileStream(target, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    /// <summary>Why a file operation on this path failed, in the same few words each time for the same cause.</summary>
    public static string Describe(Exception e, string path) => e switch
    {
        UnreadableFileException u => u.Reason,
        LinkRefusedException l => "it is a symbolic link that is not written through: " + l.Reason,
        _ when KindOf(path) == FileKind.Folder => "it is a folder, not a file",
        UnauthorizedAccessException => "permission denied",
        FileNotFoundException or DirectoryNotFoundException => "its folder is gone",
        _ when e.HResult == 28 || e.HResult == unchecked((int)0x80070070) => "the disk is full",
        _ when e.HResult == 30 => "the disk is read-only",
        _ => e.Message,
    };

    /// <summary>The words for a path that is there but is no regular file.</summary>
    public static string NotAFile(FileKind kind) => kind switch
    {
        FileKind.Folder => "it is a folder, not a file",
        FileKind.Fifo => "it is a FIFO, not a file",
        FileKind.Device => "it is a device, not a file",
        FileKind.Socket => "it is a socket, not a file",
        _ => "it is not a regular file",
    };

    // ---- reading --------------------------------------------------------------------------

    private static void Refuse(UnixStat stat, string path, long maxBytes)
    {
        if (stat.Kind != FileKind.Regular) throw new UnreadableFileException(path, NotAFile(stat.Kind));
        if (stat.Size > maxBytes) throw TooBig(path, stat.Size, maxBytes);
    }

    private static UnreadableFileException TooBig(string path, long size, long maxBytes) =>
        new(path, size < 0
            ? $"it is more than the {maxBytes.ToString(CultureInfo.InvariantCulture)} bytes it may be"
            : $"it is {size.ToString(CultureInfo.InvariantCulture)} bytes, more than the {maxBytes.ToString(CultureInfo.InvariantCulture)} it may be",
            tooBig: true);

    private static byte[] ReadBounded(SafeFileHandle handle, string path, long expected, long maxBytes)
    {
        // One byte past the limit tells a file that grew from one that is exactly at it.
        var buffer = new byte[(int)Math.Min(Math.Max(expected, 0), maxBytes) + 1];
        var length = 0;
        while (true)
        {
            var read = RandomAccess.Read(handle, buffer.AsSpan(length), length);
            if (read == 0) break;
            length += read;
            if (length > maxBytes) throw TooBig(path, -1, maxBytes);
            if (length == buffer.Length) Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1));
        }
        return length == buffer.Length ? buffer : buffer.AsSpan(0, length).ToArray();
    }

    private static byte[] ReadManaged(string path, long maxBytes)
    {
        if (Directory.Exists(path)) throw new UnreadableFileException(path, NotAFile(FileKind.Folder));
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var length = RandomAccess.GetLength(handle);
        if (length > maxBytes) throw TooBig(path, length, maxBytes);
        return ReadBounded(handle, path, length, maxBytes);
    }

    private static void Check(int errno, string path)
    {
        switch (errno)
        {
            case 0: return;
            case UnixFiles.ENOENT: throw new FileNotFoundException($"no such file: {path}", path);
            case UnixFiles.ENOTDIR: throw new DirectoryNotFoundException($"its folder is gone: {path}");
            case UnixFiles.EACCES: throw new UnauthorizedAccessException($"permission denied: {path}");
            default: throw new IOException($"{UnixFiles.Describe(errno)}: {path}", errno);
        }
    }

    private static int LineOfFirstBadByte(ReadOnlySpan<byte> text)
    {
        var chars = ArrayPool<char>.Shared.Rent(Math.Max(text.Length, 1));
        try
        {
            System.Text.Unicode.Utf8.ToUtf16(text, chars, out var good, out _, replaceInvalidSequences: false);
            return text[..good].Count((byte)'\n') + 1;
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }

    // ---- writing --------------------------------------------------------------------------

    /// <summary>
    /// The file a write to this path goes to: the path itself, or a link's final target where the
    /// planted-link rule allows it.
    /// </summary>
    /// <exception cref="LinkRefusedException">a link the rule refuses</exception>
    /// <exception cref="UnreadableFileException">a FIFO, a device or a folder</exception>
    public static string WritableTarget(string path)
    {
        var kind = KindOf(path, followLinks: false);
        if (kind == FileKind.SymbolicLink) return FollowLink(path);
        if (kind is FileKind.Missing or FileKind.Regular) return path;
        throw new UnreadableFileException(path, NotAFile(kind));
    }

    /// <summary>The link's final target, if the planted-link rule lets the game write through it.</summary>
    private static string FollowLink(string path)
    {
        string target;
        try
        {
            target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        }
        catch (IOException)
        {
            throw new LinkRefusedException(path, "it is a loop of links");
        }
        if (!UnixFiles.Available) return target;
        if (UnixFiles.Stat(path, followLinks: false, out var link) != 0) throw new LinkRefusedException(path, "it cannot be looked at");
        if (UnixFiles.Stat(target, followLinks: false, out var end) != 0) throw new LinkRefusedException(path, "it points at nothing");
        if (end.Kind != FileKind.Regular) throw new LinkRefusedException(path, $"it points at {target}, and {NotAFile(end.Kind)}");
        if (end.Uid != link.Uid)
            throw new LinkRefusedException(path, $"it points at {target}, which belongs to another user than the link (uid {end.Uid}, not {link.Uid})");
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? "/";
        if (UnixFiles.Stat(folder, followLinks: true, out var holder) != 0 || (holder.Mode & WritableByOthers) != 0)
            throw new LinkRefusedException(path, $"its folder {folder} can be written by other users, so anyone could have put the link there");
        return target;
    }

    private static UnixStat? OwnerOf(string target)
    {
        if (UnixFiles.Available) return UnixFiles.Stat(target, followLinks: false, out var stat) == 0 ? stat : null;
        return File.Exists(target) ? new UnixStat(FileKind.Regular, 0, 0, 0, 0) : null;
    }

    /// <summary>Gives the new file the old one's owner, group and permissions; false when this user may not.</summary>
    private static bool TakeOwner(string temporary, UnixStat old)
    {
        if (!UnixFiles.Available) return true;
        if (UnixFiles.Stat(temporary, followLinks: false, out var made) != 0) return false;
        if ((made.Uid != old.Uid || made.Gid != old.Gid) && UnixFiles.ChangeOwner(temporary, old.Uid, old.Gid) != 0) return false;
        File.SetUnixFileMode(temporary, (UnixFileMode)(old.Mode & 0xfff));
        return true;
    }

    private static void WriteInPlace(string target, ReadOnlySpan<byte> content)
    {
        using var stream = new FileStream(target, FileMode.Open, FileAccess.Write, FileShare.None);
        stream.Write(content);
        stream.SetLength(content.Length);
        stream.Flush(flushToDisk: true);
    }
}
