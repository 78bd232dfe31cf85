/*
 * Shows or empties the three saved files of a data folder, which the caller has to name. Show
 * passes the position and statistics files through ShowNumbers, lists zones, then has ShowStore
 * decode the store with StoreReader. These readers go straight to the files and report trouble as
 * a false result, which becomes exit code 1. Wipe instead borrows the running game's code: it
 * connects the static SaveContext to the folder, calls SaveManager, and disconnects again.
 * Failures there come back through the log, not as return values.
 */
using System.Globalization;
using Pounce.Host;
using Pounce.Host.Platform;

namespace SaveManagement;

/// <summary>
/// The `pounce save` commands: reading and wiping the saved files of a data folder from the
/// command line, without a running game. Returns process exit codes.
/// </summary>
public static class SaveTool
{
    /// <summary>Prints the position, the statistics and every store entry. Non-zero when a file is damaged.</summary>
    public static int Show(string dataFolder, TextWriter output, TextWriter error)
    {
        if (!Directory.Exists(dataFolder))
        {
            error.WriteLine(File.Exists(dataFolder)
                ? $"error: the data folder {dataFolder} is a file, not a folder"
                : $"error: there is no data folder at {dataFolder}");
            return 1;
        }
        output.WriteLine($"data folder: {dataFolder}");
        var damaged = false;
        const float far = ProgressFiles.FarthestPlace;
        // The |= operator has no short-circuit, so a damaged file does not keep the later ones
        // from being shown.
        damaged |= !ShowNumbers(dataFolder, "CatData.dat", "position", [new("x", -far, far), new("y", -far, far)], output, error);
        // The order of the entries is the order of lines in the file. For Integer entries the two
        // bounds are ignored, so the 0, 0 here limits nothing.
        damaged |= !ShowNumbers(dataFolder, "UnlockData.dat", "statistics",
            [new("jumps", 0, 0, Integer: true), new("maxHeight", -far, far), new("time", 0, ProgressFiles.LongestTime),
                new("climbJumps", 0, 0, Integer: true)], output, error);
        ShowZones(Path.Combine(dataFolder, "UnlockData.dat"), output);
        damaged |= !ShowStore(Path.Combine(dataFolder, "SaveData.dat"), output, error);
        return damaged ? 1 : 0;
    }

    /// <summary>What a wipe empties, as the prompt and the report say it.</summary>
    public const string WipeScope = "the save store (SaveData.dat), the cat's position (CatData.dat) and the run statistics (UnlockData.dat)";

    /// <summary>
    /// Empties the three saved files, so the next launch starts over at the foot of the tower with
    /// the time at zero, after asking on <paramref name="input"/> (unless <paramref name="yes"/>).
    /// No answer (an empty or closed input) wipes nothing.
    /// </summary>
    public static int Wipe(string dataFolder, bool yes, TextReader input, TextWriter output, TextWriter error)
    {
        if (!Directory.Exists(dataFolder))
        {
            error.WriteLine(File.Exists(dataFolder)
                ? $"error: the data folder {dataFolder} is a file, not a folder"
                : $"error: there is no data folder at {dataFolder}");
            return 1;
        }
        if (!yes)
        {
            output.Write($"This empties {WipeScope} in {dataFolder}: the game starts over. Type \"yes\" to go on: ");
            output.Flush();
            var answer = input.ReadLine()?.Trim();
            // At the end of the input ReadLine gives null, which equals neither word and so counts
            // as a refusal.
            if (!string.Equals(answer, "yes", StringComparison.OrdinalIgnoreCase) && !string.Equals(answer, "y", StringComparison.OrdinalIgnoreCase))
            {
                // After a prompt with no line ended by the person, start on a line of its own.
                if (answer == null) output.WriteLine();
                output.WriteLine("Nothing was wiped.");
                // A refusal exits non-zero too, so a script can tell that the files were not
                // emptied.
                return 1;
            }
        }
        using var log = new Log { WriteToConsole = false };
        var failed = false;
        // The wipe methods return nothing, so any message other than Info marks the whole wipe as
        // failed. With console writing off, this handler is what shows the message to the user.
        log.Written += (level, message) =>
        {
            if (level == LogLevel.Info) return;
            failed = true;
            error.WriteLine("error: " + message);
        };
        // SaveManager builds its file paths from the connected folder, so this must come before
        // the wipe calls.
        SaveContext.Connect(dataFolder, log);
        try
        {
            // WipeFile covers only the store and the position; ResetStats adds the statistics,
            // which completes what WipeScope promises.
            SaveManager.WipeFile();
            SaveManager.ResetStats();
        }
        finally
        {
            SaveContext.Reset();
        }
        // Nothing is rolled back: files emptied before the failure stay empty.
        if (failed) return 1;
        output.WriteLine("Wiped: SaveData.dat, CatData.dat and UnlockData.dat are now empty.");
        return 0;
    }

    /// <summary>One line of a progress file: its name and the numbers it may hold.</summary>
    private readonly record struct Line(string Name, float Lowest, float Highest, bool Integer = false);

    /// <summary>The zones the climb under way has reached, by name and the clock there, when the statistics keep any.</summary>
    private static void ShowZones(string path, TextWriter output)
    {
        List<string> lines;
        try { lines = File.Exists(path) ? File.ReadAllLines(path).ToList() : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; } // said with the numbers
        // Zones begin at the seventh line and are listed only when the fifth is blank.
        if (lines.Count < 7 || lines[4].Trim().Length > 0) return;
        // The last two tab-separated fields are split off from the right, so a name may itself
        // contain tabs. "A", "B", "12", "3" gives the name "A", tab, "B", followed by 12; the
        // final field is not shown.
        var zones = lines.Skip(6).Select(l => l.Split('\t')).Where(f => f.Length >= 3).Select(f => string.Join('\t', f[..^2]) + " " + f[^2]);
        output.WriteLine("zones reached: " + string.Join(", ", zones));
    }

    /// <summary>
    /// Returns false only when the file cannot be read or a line does not parse; a missing, empty
    /// or short file passes.
    /// </summary>
    private static bool ShowNumbers(string folder, string fileName, string label, Line[] names, TextWriter output, TextWriter error)
    {
        var path = Path.Combine(folder, fileName);
        // A folder bearing the file's name gets past this test, so that the read below fails and
        // reports it.
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            output.WriteLine($"{label}: no {fileName}");
            return true;
        }
        List<string> lines;
        try
        {
            lines = File.ReadAllLines(path).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: {fileName} cannot be read ({ProgressFiles.Describe(e, path)})");
            return false;
        }
        if (lines.Count == 0)
        {
            output.WriteLine($"{label}: {fileName} is empty");
            return true;
        }
        var parts = new List<string>();
        var problems = new List<string>();
        for (var i = 0; i < names.Length; i++)
        {
            var name = names[i];
            // A file with fewer lines than names is not damaged: a position file holding only "3"
            // prints "x=3 y=(none)".
            if (i >= lines.Count)
            {
                parts.Add($"{name.Name}=(none)");
                continue;
            }
            // The type of the out argument picks the overload: the integer one takes no range.
            var ok = name.Integer ? ProgressFiles.TryParse(lines[i], out int _) : ProgressFiles.TryParse(lines[i], name.Lowest, name.Highest, out _);
            parts.Add($"{name.Name}={(ok ? lines[i].Trim() : "?")}");
            if (!ok) problems.Add($"line {i + 1} \"{lines[i]}\" is not {(name.Integer ? "an integer" : "a usable number")}");
        }
        // Printed even when some lines are bad, so the usable numbers still appear, with "?" for
        // the others.
        output.WriteLine($"{label}: {string.Join(' ', parts)}");
        if (problems.Count == 0) return true;
        error.WriteLine($"error: {fileName} is damaged ({string.Join("; ", problems)})");
        return false;
    }

    private static bool ShowStore(string path, TextWriter output, TextWriter error)
    {
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            output.WriteLine("store: no SaveData.dat");
            return true;
        }
        Data data;
        try
        {
            // A zero-length file, as a wipe leaves it, decodes to no entries and prints "0
            // entries".
            data = StoreReader.ReadFile(path);
        }
        catch (SaveFileException e)
        {
            // The message already names the file and says whether it is damaged or unreadable.
            error.WriteLine("error: " + e.Message);
            return false;
        }
        var count = data.savedObjectsArray.Length;
        output.WriteLine($"store: {count} {(count == 1 ? "entry" : "entries")}");
        foreach (var entry in data.savedObjectsArray)
            output.WriteLine($"  {Quote(entry.Key)}  {KindOf(entry.Value)}  {Show(entry.Value)}");
        return true;
    }

    private static string KindOf(object? value) => value switch
    {
        null => "null",
        int => "Int32",
        float => "Single",
        DateTime => "DateTime",
        string => "String",
        _ => value.GetType().FullName!,
    };

    /// <summary>
    /// Calls itself for each field of a stored record, so text inside a record is quoted like a
    /// plain entry.
    /// </summary>
    private static string Show(object? value)
    {
        var culture = CultureInfo.CurrentCulture;
        switch (value)
        {
            case null: return "-";
            case int i: return i.ToString(culture);
            case float f: return f.ToString(culture);
            // The fixed format ignores the user's culture, unlike the numbers above. Trailing
            // zeros of the fraction are dropped, so half a second prints as ".5" and a whole
            // second has no fraction.
            case DateTime d: return $"{d.ToString("yyyy-MM-dd HH:mm:ss.FFFFFFF", CultureInfo.InvariantCulture)} ({d.Kind})";
            case string s: return Quote(s);
        }
        var layout = RecordLayout.Of(value.GetType(), out _);
        if (layout == null) return value.ToString() ?? "";
        var fields = new List<string>();
        // Fields and MemberNames run in parallel: the same index gives a field and its name.
        for (var i = 0; i < layout.Fields.Length; i++)
            fields.Add($"{layout.MemberNames[i]}={Show(layout.Fields[i].GetValue(value))}");
        return "{ " + string.Join(", ", fields) + " }";
    }

    /// <summary>
    /// Backslashes must be doubled first, or those added by the later replacements would be doubled
    /// as well. Escaping line breaks keeps each entry on one line.
    /// </summary>
    private static string Quote(string s) =>
        "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r").Replace("\t", "\\t") + "\"";
}
