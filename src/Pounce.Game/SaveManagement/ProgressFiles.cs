using System.Globalization;
using System.Text;
using Pounce.Host.Platform;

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

    /// <summary>
    /// The most a position or statistics file may hold: a few numbers. A bigger file is no file
    /// the game wrote, and is refused without being read.
    /// </summary>
    public const long MaxLinesFileSize = 4096;

    /// <summary>Why a file operation on this path failed, in the same few words each time for the same cause.</summary>
    public static string Describe(Exception e, string path) => SafeFile.Describe(e, path);

    /// <summary>
    /// Every line of a small text file, or null (with the reason logged) when it cannot be read: a
    /// file too big for its kind, a FIFO or a device in its place, or a link someone else planted
    /// is refused at once.
    /// </summary>
    public static List<string>? ReadLines(string path)
    {
        try
        {
            var lines = new List<string>();
            using var reader = new StringReader(SafeFile.ReadAllText(path, MaxLinesFileSize, plantedLinkRule: true));
            while (reader.ReadLine() is { } line) lines.Add(line);
            return lines;
        }
        catch (Exception e) when (NotUsable(e, path))
        {
            return null;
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
    /// Replaces a file's whole content, so that a crash or power cut leaves the old file or the new
    /// one, never half of each (see <see cref="SafeFile.Replace(string, ReadOnlySpan{byte})"/>: a
    /// link is written through only where nobody else could have planted it, and the file keeps
    /// its owner, group and permissions). Where no temporary file can be made (a folder that takes
    /// no new files), an existing file is written over in place instead. On failure the old file
    /// stays and the reason is logged.
    /// </summary>
    public static bool Replace(string path, ReadOnlySpan<byte> content)
    {
        var name = Path.GetFileName(path);
        try
        {
            if (SafeFile.Replace(path, content, out var whyInPlace) == ReplaceResult.WrittenInPlace)
                SaveContext.Problem(InPlaceSubject, whyInPlace ?? "",
                    $"no temporary file can be made beside {name} ({whyInPlace}): the saved files are written over in place, so a crash mid-save can damage one",
                    warning: true);
            else
            {
                SaveContext.Solved(InPlaceSubject);
                SaveContext.Solved(NewFilesSubject);
            }
            SaveContext.Solved(name);
            return true;
        }
        catch (Exception e) when (NotUsable(e, path))
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (TakesNoNewFiles(path, e)) return false;
            return Failed(name, Describe(e, path));
        }
    }

    /// <summary>
    /// Something that is no file of ours stands where a saved file belongs (a FIFO, a device, a
    /// folder, a link someone else could have planted): it is neither read nor written, and that is
    /// said once, the same for the read at start-up and every save after it.
    /// </summary>
    private static bool NotUsable(Exception e, string path)
    {
        var reason = e switch
        {
            // A folder is said as any failed write is, since it is as likely a slip as a trap.
            UnreadableFileException { TooBig: false, Line: 0 } u when u.Reason != SafeFile.NotAFile(FileKind.Folder) => u.Reason,
            LinkRefusedException l => "it is a symbolic link, and " + l.Reason,
            _ => null,
        };
        if (reason == null) return false;
        var name = Path.GetFileName(path);
        SaveContext.Problem(name, "not usable: " + reason, $"{name} is neither read nor written ({reason}); the game keeps its values in memory");
        return true;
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

    private static bool Failed(string name, string reason)
    {
        SaveContext.Problem(name, "write: " + reason, $"{name} could not be written ({reason}); the values stay in memory and each save tries again");
        return false;
    }

    /// <summary>Creates an empty file, replacing one that is there. False (logged) when it failed.</summary>
    public static bool CreateEmpty(string path)
    {
        var name = Path.GetFileName(path);
        try
        {
            // What is there already is emptied as any write is (a link under the rule, never a FIFO);
            // a missing file is made new, and nothing that appears in the meantime is followed.
            if (SafeFile.KindOf(path, followLinks: false) != FileKind.Missing) return Replace(path, ReadOnlySpan<byte>.Empty);
            using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite)) { }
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
}
