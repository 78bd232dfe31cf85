using System.Numerics;
using Pounce.Host;
using Pounce.Host.Physics;

namespace SaveManagement;

/// <summary>
/// The cat's saved position, kept in "CatData.dat": x on the first line, y on the second.
/// A cat is put at the saved position when it first appears, and only a cat that was put there
/// writes its position back: one that came later (another scene, a reload) is placed first.
///
/// A saved place is taken only inside the level's own bounds (the extent of its solid shapes) and
/// outside its "End" area; anything else (a file read under another locale's decimal separator, a
/// hand edit) puts the cat at the start, with one log line. A cat saved in the "End" area is a
/// climb that was won and quit before its restart: the menu starts the next climb.
/// </summary>
public static class CatData
{
    private const float DefaultX = 772.09f;
    private const float DefaultY = -2.6f;

    /// <summary>The position restored at start-up (z is always 0).</summary>
    public static Vector3 pos;

    public static string Filepath = "";

    /// <summary>The object tagged "Player".</summary>
    public static GameObject? Player;

    /// <summary>Where the cat goes when a position is to be written and the file is gone.</summary>
    public static Vector3 startPos = new(DefaultX, DefaultY, 0);

    private static bool firstUseDone;

    // The cat that was put at the saved position: the only one whose position may be written.
    private static GameObject? placed;

    // The folder would not take the empty file at start-up (read-only, full, unusable): the file is
    // missing because of that, not because the player reset the position.
    private static bool couldNotCreateFile;

    private static bool saidNoCat;

    /// <summary>Room around the level's solid shapes in which a saved place still counts as inside.</summary>
    private const float LevelMargin = 2f;

    // The saved place was in the "End" area: the climb it belongs to is finished.
    private static bool finishedClimb;

    // The lines x and y were last read from, as written: what the log names when they are doubtful.
    private static readonly string?[] readLines = new string?[2];

    /// <summary>Puts the cat at the saved position; a cat that is not there yet is put there when it appears.</summary>
    public static void startUp()
    {
        var x = getStartX();
        var y = getStartY();
        pos = new Vector3(x, y, 0);
        Player ??= SaveContext.FindPlayer();
        if (Player != null) Place(Player);
    }

    public static float getStartX()
    {
        FirstUse();
        readLines[0] = readLines[1] = null;
        if (!SaveContext.FolderUsable())
        {
            couldNotCreateFile = SaveContext.HasFolder;
            return DefaultX;
        }
        if (!File.Exists(Filepath))
        {
            couldNotCreateFile = !ProgressFiles.CreateEmpty(Filepath);
            return DefaultX;
        }
        return ReadLine(0, DefaultX);
    }

    public static float getStartY()
    {
        FirstUse();
        if (!SaveContext.FolderUsable() || !File.Exists(Filepath)) return DefaultY;
        return ReadLine(1, DefaultY);
    }

    /// <summary>
    /// A cat that appeared since the last look (a scene loaded it, a reload made it anew) is put at
    /// the saved position. Cheap while the placed cat lives: the store calls it every step.
    /// </summary>
    internal static void PlaceNewCat()
    {
        if (placed is { IsLive: true } || !firstUseDone) return;
        if (SaveContext.FindPlayer() is not { } cat || cat == placed) return;
        Player = cat;
        pos = new Vector3(getStartX(), getStartY(), 0);
        Place(cat);
    }

    /// <summary>Writes the cat's current position, or puts the cat at the start when the file is gone.</summary>
    public static void UpdateCatData()
    {
        lock (LandingSave.Gate)
        {
            LandingSave.Supersede();
            UpdateCatDataNow();
        }
    }

    private static void UpdateCatDataNow()
    {
        FirstUse();
        var cat = CurrentCat();
        if (cat == null)
        {
            if (!saidNoCat) SaveContext.Warning("CatData: there is no object tagged \"Player\"; CatData.dat is left as it is");
            saidNoCat = true;
            return;
        }
        saidNoCat = false;
        if (!SaveContext.FolderUsable()) return;
        // A cat that was never put at the saved position would write over it with wherever it
        // happens to stand: it is placed now, and what the file holds stays.
        if (cat != placed)
        {
            PlaceNewCat();
            return;
        }
        // A cat destroyed as the game closes still holds the place where it was: that is what to keep.
        var position = cat.Position;
        var x = ProgressFiles.Format(position.X);
        var y = ProgressFiles.Format(position.Y);
        if (File.Exists(Filepath)) ProgressFiles.WriteLines(Filepath, x, y);
        // A file that could never be made is no reason to send the cat back to the start: try to
        // write it again (a failure is logged and the cat stays where it is).
        else if (couldNotCreateFile) couldNotCreateFile = !ProgressFiles.WriteLines(Filepath, x, y);
        else cat.Position = startPos;
    }

    /// <summary>The cat that was put at the saved position, while it lives: the only one whose place may be saved.</summary>
    internal static GameObject? PlacedCat => placed is { IsLive: true } ? placed : null;

    /// <summary>The cat to save: the one known while it lives, else a live one, else the last one (gone as the game closes).</summary>
    private static GameObject? CurrentCat()
    {
        if (Player is { IsLive: true }) return Player;
        if (SaveContext.FindPlayer() is { } live) return Player = live;
        return Player;
    }

    private static void Place(GameObject cat)
    {
        var where = new Vector2(pos.X, pos.Y);
        var held = $"CatData.dat holds ({ProgressFiles.Format(pos.X)}, {ProgressFiles.Format(pos.Y)})" + Doubts();
        var start = $"the cat starts at the start ({ProgressFiles.Format(DefaultX)}, {ProgressFiles.Format(DefaultY)})";
        if (Bounds(cat, out var low, out var high) && !(where.X >= low.X && where.X <= high.X && where.Y >= low.Y && where.Y <= high.Y))
        {
            SaveContext.Warning($"{held}, outside the level (x {ProgressFiles.Format(low.X)} to {ProgressFiles.Format(high.X)}, "
                + $"y {ProgressFiles.Format(low.Y)} to {ProgressFiles.Format(high.Y)}); {start}");
            pos = new Vector3(DefaultX, DefaultY, 0);
        }
        else if (InEndArea(cat, where))
        {
            SaveContext.Warning($"{held}, in the \"End\" area: that climb is finished; {start}");
            pos = new Vector3(DefaultX, DefaultY, 0);
            finishedClimb = true;
        }
        else if (Doubts() != "") SaveContext.Warning($"{held}; it is used as read here");
        readLines[0] = readLines[1] = null;
        cat.Position = pos;
        placed = cat;
    }

    /// <summary>
    /// The lines whose reading differs between the decimal point and the decimal comma, each with
    /// its other reading: a file written under the other convention is read wrongly here.
    /// </summary>
    private static string Doubts()
    {
        var doubts = "";
        for (var line = 0; line < 2; line++)
        {
            if (readLines[line] is not { } text) continue;
            var readHere = line == 0 ? pos.X : pos.Y;
            if (NumberConventions.OtherReading(text, readHere) is not { } other) continue;
            var separator = System.Globalization.CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator;
            doubts += $"{(doubts == "" ? " (" : "; ")}line {line + 1} \"{text}\" reads {ProgressFiles.Format(readHere)} with this computer's decimal separator \"{separator}\""
                + $" but {other.ToString(System.Globalization.CultureInfo.InvariantCulture)} with the other";
        }
        return doubts == "" ? "" : doubts + ")";
    }

    /// <summary>True once when the saved place showed a finished climb (the menu then starts the next one).</summary>
    internal static bool TakeFinishedClimb()
    {
        var finished = finishedClimb;
        finishedClimb = false;
        return finished;
    }

    /// <summary>The box around the solid shapes of the cat's level, with a little room; false when it has none (nothing to check against).</summary>
    private static bool Bounds(GameObject cat, out Vector2 low, out Vector2 high)
    {
        var any = LevelExtent.Measure(cat, out low, out high);
        // A cat stands on the topmost shape, and walls may stop short of a ledge's edge: a little room around.
        low -= new Vector2(LevelMargin);
        high += new Vector2(LevelMargin);
        return any;
    }

    private static bool InEndArea(GameObject cat, Vector2 where)
    {
        foreach (var o in cat.Host.Objects.All)
        {
            if (o.Tag != "End" || o.Scene != cat.Scene || o.IsTemplate) continue;
            foreach (var c in o.Components)
                if (c is BoxCollider box && LevelExtent.Extent(box, out var l, out var h) && where.X >= l.X && where.X <= h.X && where.Y >= l.Y && where.Y <= h.Y)
                    return true;
        }
        return false;
    }

    private static float ReadLine(int index, float fallback)
    {
        var lines = ProgressFiles.ReadLines(Filepath);
        if (lines == null || lines.Count <= index) return fallback;
        if (ProgressFiles.TryParse(lines[index], -ProgressFiles.FarthestPlace, ProgressFiles.FarthestPlace, out var value))
        {
            readLines[index] = lines[index];
            return value;
        }
        SaveContext.Warning($"CatData.dat line {index + 1} (\"{lines[index]}\") is not a place in the tower; using {ProgressFiles.Format(fallback)}");
        return fallback;
    }

    private static void FirstUse()
    {
        if (firstUseDone) return;
        firstUseDone = true;
        Filepath = SaveContext.HasFolder ? SaveContext.Folder + "/CatData.dat" : "";
        Player = SaveContext.FindPlayer();
        placed = null;
        startPos = new Vector3(DefaultX, DefaultY, 0);
    }

    /// <summary>The next use counts as the first (a new folder or world was connected).</summary>
    internal static void Forget() => firstUseDone = false;

    /// <summary>Back to a fresh launch (tests).</summary>
    internal static void ResetForTests()
    {
        firstUseDone = false;
        couldNotCreateFile = false;
        saidNoCat = false;
        finishedClimb = false;
        readLines[0] = readLines[1] = null;
        placed = null;
        pos = Vector3.Zero;
        Filepath = "";
        Player = null;
        startPos = new Vector3(DefaultX, DefaultY, 0);
    }
}
