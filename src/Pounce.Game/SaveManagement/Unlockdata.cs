using System.Globalization;

namespace SaveManagement;

/// <summary>
/// The run statistics shared by the whole process and kept in "UnlockData.dat": the jump count,
/// the greatest height and the total time, one per line, then the jumps of the climb so far, and
/// between a win and its restart a fifth line "won". A climb under way that has reached a zone
/// keeps its zones after that: an empty fifth line, the jumps since the last zone, then one line
/// a zone in the order reached (its name, the clock there and the jumps it took, between tabs).
///
/// The file is taken in once per launch before anything is written to it: until then the time in
/// memory is not the climb's, and writing it would put the clock back (a quit in the frame the
/// tower appears did that). A file that cannot be read is not written over.
/// </summary>
public static class Unlockdata
{
    public static string Filepath = "";

    /// <summary>
    /// Jumps of the climb in progress, across launches (the fourth line). Files written before
    /// there was a fourth line hold the last launch's count on the first: that is taken instead.
    /// </summary>
    public static int climbJumpCountStat;

    /// <summary>
    /// The climb has been won and not yet restarted. Saved, so that a game closed on the win
    /// screen starts the next climb at its next launch wherever the cat came to rest.
    /// </summary>
    public static bool climbWon;

    private const string WonLine = "won";

    // The fields of a zone's line; a tab is in no zone's name nor in the clock's text.
    private const char ZoneFieldSeparator = '\t';

    /// <summary>
    /// The zones the climb has reached, in order, across launches: a climb carried over from the
    /// last launch shows no zone's banner again. Replaced whole when a zone is reached, never
    /// changed in place, so a save in the background writes one consistent list.
    /// </summary>
    public static Pounce.Game.Replay.Split[] climbZonesStat = [];

    /// <summary>Jumps of the climb since the last zone it reached, so that zone's split counts them across a relaunch.</summary>
    public static int zoneJumpCountStat;

    // The file's values are in memory (or there was no file to take in): writing is safe.
    private static bool taken;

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
            if (ProgressFiles.TryParse(line, -ProgressFiles.FarthestPlace, ProgressFiles.FarthestPlace, out var value))
            {
                NumberConventions.NameIfAmbiguous("UnlockData.dat", 2, line, value);
                maxHeightStat = value;
            }
            else Damaged(2, line, ProgressFiles.Format(maxHeightStat));
        }
        return maxHeightStat;
    }

    /// <summary>The stored total time in seconds; the in-memory value when the file has none.</summary>
    public static float getTotalTimeStat()
    {
        if (ReadLine(2) is { } line)
        {
            if (ProgressFiles.TryParse(line, 0, ProgressFiles.LongestTime, out var value))
            {
                NumberConventions.NameIfAmbiguous("UnlockData.dat", 3, line, value);
                totalTimeStat = value;
            }
            else Damaged(3, line, ProgressFiles.Format(totalTimeStat));
        }
        return totalTimeStat;
    }

    /// <summary>Writes the statistics; a missing file is only created (the next call fills it).</summary>
    public static void UpdateFile()
    {
        lock (LandingSave.Gate)
        {
            LandingSave.Supersede();
            UpdateFileNow();
        }
    }

    private static void UpdateFileNow()
    {
        if (!SetPath() || !SaveContext.FolderUsable()) return;
        if (!File.Exists(Filepath))
        {
            ProgressFiles.CreateEmpty(Filepath);
            taken = true;
            return;
        }
        if (!TakeInFile()) return;
        ProgressFiles.WriteLines(Filepath, Lines(totalJumpCountStat, maxHeightStat, totalTimeStat, climbJumpCountStat, climbWon, CultureInfo.CurrentCulture, climbZonesStat, zoneJumpCountStat));
    }

    /// <summary>The file's lines for these values, in these number conventions.</summary>
    internal static string[] Lines(int jumps, float height, float time, int climbJumps, bool won, CultureInfo culture,
        IReadOnlyList<Pounce.Game.Replay.Split>? zones = null, int sinceZone = 0)
    {
        var lines = new List<string> { jumps.ToString(culture), height.ToString("G7", culture), time.ToString("G7", culture), climbJumps.ToString(culture) };
        // A won climb starts again at the next launch: its zones are not needed then.
        if (won) lines.Add(WonLine);
        else if (zones is { Count: > 0 } || sinceZone != 0)
        {
            lines.Add("");
            lines.Add(sinceZone.ToString(culture));
            foreach (var zone in zones ?? [])
                lines.Add(zone.Zone + ZoneFieldSeparator + zone.Clock + ZoneFieldSeparator + zone.Jumps.ToString(culture));
        }
        return lines.ToArray();
    }

    /// <summary>The file's values were taken in, so writing it loses nothing (the saves at landings ask).</summary>
    internal static bool Taken => taken;

    /// <summary>
    /// Takes in the stored climb (its time and its jumps) once per launch, and creates an empty
    /// file when there is none (the store's start-up).
    /// </summary>
    internal static void CreateFileIfMissing()
    {
        if (!SetPath() || !SaveContext.FolderUsable()) return;
        if (File.Exists(Filepath)) TakeInFile();
        else
        {
            ProgressFiles.CreateEmpty(Filepath);
            taken = true;
        }
    }

    /// <summary>The stored jumps of the climb; the in-memory count when the file has none.</summary>
    public static int getClimbJumpCountStat()
    {
        TakeInFile();
        return climbJumpCountStat;
    }

    /// <summary>The statistics were emptied on purpose (a reset): what memory holds is what to write.</summary>
    internal static void Emptied() => taken = true;

    /// <summary>False while the file is there but its values could not be taken in.</summary>
    private static bool TakeInFile()
    {
        if (taken) return true;
        if (!SetPath() || !SaveContext.FolderUsable()) return false;
        if (!File.Exists(Filepath)) return taken = true;
        var lines = ProgressFiles.ReadLines(Filepath);
        if (lines == null) return false;
        // A damaged or doubtful time is named when the clock reads it, once.
        if (lines.Count > 2 && ProgressFiles.TryParse(lines[2], 0, ProgressFiles.LongestTime, out var time)) totalTimeStat = time;
        if (lines.Count > 3)
        {
            if (ProgressFiles.TryParse(lines[3], out int jumps) && jumps >= 0) climbJumpCountStat = jumps;
            else Damaged(4, lines[3], ProgressFiles.Format(climbJumpCountStat));
        }
        // An older file: its launch's count is the best there is (a damaged one is named by its own reading).
        else if (lines.Count > 0 && ProgressFiles.TryParse(lines[0], out int launch) && launch >= 0) climbJumpCountStat = launch;
        if (lines.Count > 4 && lines[4].Trim() == WonLine) climbWon = true;
        else if (lines.Count > 5) TakeInZones(lines);
        return taken = true;
    }

    /// <summary>The zones of a climb under way (the sixth line on); a line that is no zone is named and left out.</summary>
    private static void TakeInZones(List<string> lines)
    {
        if (ProgressFiles.TryParse(lines[5], out int since) && since >= 0) zoneJumpCountStat = since;
        else Damaged(6, lines[5], ProgressFiles.Format(zoneJumpCountStat));
        var zones = new List<Pounce.Game.Replay.Split>(lines.Count - 6);
        for (var i = 6; i < lines.Count; i++)
        {
            var line = lines[i];
            var jumpsAt = line.LastIndexOf(ZoneFieldSeparator);
            var clockAt = jumpsAt > 0 ? line.LastIndexOf(ZoneFieldSeparator, jumpsAt - 1) : -1;
            if (clockAt > 0 && ProgressFiles.TryParse(line[(jumpsAt + 1)..], out int jumps) && jumps >= 0 && jumpsAt > clockAt + 1)
                zones.Add(new Pounce.Game.Replay.Split(line[..clockAt], line[(clockAt + 1)..jumpsAt], jumps));
            else if (line.Length > 0)
                SaveContext.Warning($"UnlockData.dat line {i + 1} (\"{line}\") is not a zone reached (a name, the clock and the jumps, between tabs); it is left out");
        }
        climbZonesStat = zones.ToArray();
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
        climbJumpCountStat = 0;
        climbWon = false;
        climbZonesStat = [];
        zoneJumpCountStat = 0;
        taken = false;
    }
}
