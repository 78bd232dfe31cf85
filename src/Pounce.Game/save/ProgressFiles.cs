using System.Globalization;
using System.Text;

namespace SaveManagement;

/// <summary>
/// File and number handling shared by the saved files: whole-file replacement that survives a crash
/// mid-write, line reading, and numbers in the player's own conventions.
/// </summary>
internal static class ProgressFiles
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>General format, at most 7 significant digits, the current culture (772.09, 1.234568E+07, 1E-05).</summary>
    public static string Format(float value) => value.ToString("G7", CultureInfo.CurrentCulture);

    public static string Format(int value) => value.ToString(CultureInfo.CurrentCulture);

    public static bool TryParse(string line, out float value) =>
        float.TryParse(line, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out value);

    public static bool TryParse(string line, out int value) =>
        int.TryParse(line, NumberStyles.Integer, CultureInfo.CurrentCulture, out value);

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
            SaveContext.Warning($"{Path.GetFileName(path)} cannot be read ({e.Message}); its values are not used");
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
    /// or the new one, never half of each. On failure the old file stays and the reason is logged.
    /// </summary>
    public static bool Replace(string path, ReadOnlySpan<byte> content)
    {
        var temporary = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveContext.Error($"{Path.GetFileName(path)} could not be written ({e.Message}); the values stay in memory and the next save tries again");
            TryDelete(temporary);
            return false;
        }
    }

    /// <summary>Creates an empty file, replacing one that is there. False (logged) when it failed.</summary>
    public static bool CreateEmpty(string path)
    {
        try
        {
            using (new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveContext.Error($"{Path.GetFileName(path)} could not be created ({e.Message})");
            return false;
        }
    }

    /// <summary>Deletes a file; a missing one is no error. False (logged) when it failed.</summary>
    public static bool Delete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveContext.Error($"{Path.GetFileName(path)} could not be deleted ({e.Message})");
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
