using System.Globalization;
using System.Text;

namespace SaveManagement;

/// <summary>
/// File and number handling shared by the saved files: whole-file replacement that survives a crash
/// mid-write, line reading, and numbers in the player's own conventions. Each failure is logged
/// once per file until it changes or the file works again.
/// </summary>
internal static class ProgressFiles
{
    /// <summary>No place in the tower, nor any height, is this far from the origin.</summary>
    public const float FarthestPlace = 1e6f;

    /// <summary>Longer than anyone plays (about thirty years, in seconds).</summary>
    public const float LongestTime = 1e9f;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>General format, at most 7 significant digits, the current culture (772.09, 1.234568E+07, 1E-05).</summary>
    public static string Format(float value) => value.ToString("G7", CultureInfo.CurrentCulture);

    public static string Format(int value) => value.ToString(CultureInfo.CurrentCulture);

    public static bool TryParse(string line, out float value) =>
        float.TryParse(line, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out value);

    /// <summary>A number that is finite and between the bounds: anything else is a damaged line.</summary>
    public static bool TryParse(string line, float lowest, float highest, out float value) =>
        TryParse(line, out value) && value >= lowest && value <= highest;

    public static bool TryParse(string line, out int value) =>
        int.TryParse(line, NumberStyles.Integer, CultureInfo.CurrentCulture, out value);

    /// <summary>Why a file operation on this path failed, in the same few words each time for the same cause.</summary>
    public static string Describe(Exception e, string path) => Directory.Exists(path) ? "it is a folder, not a file" : e switch
    {
        UnauthorizedAccessException => "permission denied",
        FileNotFoundException or DirectoryNotFoundException => "its folder is gone",
        _ when e.HResult == 28 || e.HResult == unchecked((int)0x80070070) => "the disk is full",
        _ when e.HResult == 30 => "the disk is read-only",
        _ => e.Message,
    };

    /// <summary>Every line of a text file, or null (with the reason logged) when it cannot be read.</summary>
    public static List<string>? ReadLines(string path)
    {
        try
        {
            var lines = new List<string>();
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite), Utf8);
            while (reader.ReadLine() is { } line) lines.Add(line);
            return lines;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var reason = Describe(e, path);
            var name = Path.GetFileName(path);
            SaveContext.Problem(name, "read: " + reason, $"{name} cannot be read ({reason}); its values are not used");
            return null;
        }
    }

    /// <summary>Replaces a file with these lines, each ended by a line feed. False (logged) when it failed.</summary>
    public static bool WriteLines(string path, params string[] lines)
    {
        var text = new StringBuilder();
        foreach (var line in lines) text.Append(line).Append('\n');
        return Replace(path, Utf8.GetBytes(text.ToString()));
    }

    /// <summary>
    /// Replaces a file's whole content. The bytes go to a temporary file beside it, reach the disk,
    /// and only then take the old file's place by rename: a crash or power cut leaves the old file
    /// or the new one, never half of each. A symbolic link is written through to its target, and
    /// the file keeps its permissions. Where no temporary file can be made (a folder that takes no
    /// new files), an existing file is written over in place instead. On failure the old file stays
    /// and the reason is logged.
    /// </summary>
    public static bool Replace(string path, ReadOnlySpan<byte> content)
    {
        var name = Path.GetFileName(path);
        var target = FinalTarget(path);
        var temporary = target + ".tmp";
        FileStream stream;
        try
        {
            stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (File.Exists(target)) return WriteInPlace(target, name, content, Describe(e, temporary));
            if (TakesNoNewFiles(target, e)) return false;
            return Failed(name, Describe(e, target));
        }
        try
        {
            using (stream)
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            KeepMode(target, temporary);
            File.Move(temporary, target, overwrite: true);
            SaveContext.Solved(name);
            SaveContext.Solved(InPlaceSubject);
            SaveContext.Solved(NewFilesSubject);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            return Failed(name, Describe(e, target));
        }
    }

    private const string InPlaceSubject = "(written in place)";

    private const string NewFilesSubject = "(new files)";

    /// <summary>
    /// A missing file could not be made because its folder refuses new files: that is one problem
    /// of the folder, said once for every file it stops.
    /// </summary>
    private static bool TakesNoNewFiles(string path, Exception e)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        var reason = Describe(e, path);
        if (reason is not ("permission denied" or "the disk is read-only") || File.Exists(path) || !Directory.Exists(folder)) return false;
        SaveContext.Problem(NewFilesSubject, reason,
            $"data folder {folder} takes no new files ({reason}): the saved files that are missing cannot be made, and the game is not saved until they can");
        return true;
    }

    private static bool WriteInPlace(string target, string name, ReadOnlySpan<byte> content, string whyNoTemporary)
    {
        SaveContext.Problem(InPlaceSubject, whyNoTemporary,
            $"no temporary file can be made beside {name} ({whyNoTemporary}): the saved files are written over in place, so a crash mid-save can damage one",
            warning: true);
        try
        {
            using var stream = new FileStream(target, FileMode.Open, FileAccess.Write, FileShare.None);
            stream.Write(content);
            stream.SetLength(content.Length);
            stream.Flush(flushToDisk: true);
            SaveContext.Solved(name);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(name, Describe(e, target));
        }
    }

    private static bool Failed(string name, string reason)
    {
        SaveContext.Problem(name, "write: " + reason, $"{name} could not be written ({reason}); the values stay in memory and each save tries again");
        return false;
    }

    /// <summary>The file a path ends at once symbolic links are followed; the path itself when it is no link.</summary>
    private static string FinalTarget(string path)
    {
        try
        {
            if (new FileInfo(path).LinkTarget == null) return path;
            return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        }
        catch (IOException)
        {
            // A loop of links: the write fails at the path itself and says why.
            return path;
        }
    }

    /// <summary>The new file gets the permissions the player set on the old one.</summary>
    private static void KeepMode(string target, string temporary)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(target)) return;
        File.SetUnixFileMode(temporary, File.GetUnixFileMode(target));
    }

    /// <summary>Creates an empty file, replacing one that is there. False (logged) when it failed.</summary>
    public static bool CreateEmpty(string path)
    {
        var name = Path.GetFileName(path);
        try
        {
            using (new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { }
            SaveContext.Solved(name);
            SaveContext.Solved(NewFilesSubject);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (TakesNoNewFiles(path, e)) return false;
            var reason = Describe(e, path);
            SaveContext.Problem(name, "create: " + reason, $"{name} could not be created ({reason})");
            return false;
        }
    }

    /// <summary>Deletes a file; a missing one is no error. False (logged) when it failed.</summary>
    public static bool Delete(string path)
    {
        var name = Path.GetFileName(path);
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var reason = Describe(e, path);
            SaveContext.Problem(name, "delete: " + reason, $"{name} could not be deleted ({reason})");
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
