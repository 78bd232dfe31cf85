namespace SaveManagement;

/// <summary>
/// The run statistics shared by the whole process and kept in "UnlockData.dat": the jump count,
/// the greatest height and the total time, one per line.
/// </summary>
public static class Unlockdata
{
    public static string Filepath = "";

    /// <summary>Drags released while grounded in this launch, jump or not.</summary>
    public static int totalJumpCountStat;

    /// <summary>Greatest y of the player object in this launch.</summary>
    public static float maxHeightStat;

    /// <summary>The run time in seconds, copied from the run timer every frame.</summary>
    public static float totalTimeStat;

    public static int getTotalJumpCountStat()
    {
        if (ReadLine(0) is { } line)
        {
            if (ProgressFiles.TryParse(line, out int value)) totalJumpCountStat = value;
            else Damaged(1, line, ProgressFiles.Format(totalJumpCountStat));
        }
        return totalJumpCountStat;
    }

    public static float getMaxHeightStat()
    {
        if (ReadLine(1) is { } line)
        {
            if (ProgressFiles.TryParse(line, -ProgressFiles.FarthestPlace, ProgressFiles.FarthestPlace, out var value)) maxHeightStat = value;
            else Damaged(2, line, ProgressFiles.Format(maxHeightStat));
        }
        return maxHeightStat;
    }

    /// <summary>The stored total time in seconds; the in-memory value when the file has none.</summary>
    public static float getTotalTimeStat()
    {
        if (ReadLine(2) is { } line)
        {
            if (ProgressFiles.TryParse(line, 0, ProgressFiles.LongestTime, out var value)) totalTimeStat = value;
            else Damaged(3, line, ProgressFiles.Format(totalTimeStat));
        }
        return totalTimeStat;
    }

    /// <summary>Writes the three statistics; a missing file is only created (the next call fills it).</summary>
    public static void UpdateFile()
    {
        if (!SetPath() || !SaveContext.FolderUsable()) return;
        if (!File.Exists(Filepath))
        {
            ProgressFiles.CreateEmpty(Filepath);
            return;
        }
        ProgressFiles.WriteLines(Filepath,
            ProgressFiles.Format(totalJumpCountStat), ProgressFiles.Format(maxHeightStat), ProgressFiles.Format(totalTimeStat));
    }

    /// <summary>Creates an empty statistics file when there is none (the store's start-up).</summary>
    internal static void CreateFileIfMissing()
    {
        if (SetPath() && SaveContext.FolderUsable() && !File.Exists(Filepath)) ProgressFiles.CreateEmpty(Filepath);
    }

    private static string? ReadLine(int index)
    {
        if (!SetPath() || !SaveContext.FolderUsable() || !File.Exists(Filepath)) return null;
        var lines = ProgressFiles.ReadLines(Filepath);
        return lines != null && lines.Count > index ? lines[index] : null;
    }

    private static bool SetPath()
    {
        if (!SaveContext.HasFolder) return false;
        Filepath = SaveContext.Folder + "/UnlockData.dat";
        return true;
    }

    private static void Damaged(int lineNumber, string line, string kept) =>
        SaveContext.Warning($"UnlockData.dat line {lineNumber} (\"{line}\") is not a usable number; keeping {kept}");

    /// <summary>Back to a fresh launch's values (tests).</summary>
    internal static void ResetForTests()
    {
        Filepath = "";
        totalJumpCountStat = 0;
        maxHeightStat = 0;
        totalTimeStat = 0;
    }
}
