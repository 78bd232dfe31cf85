using System.Numerics;
using Pounce.Host;

namespace SaveManagement;

/// <summary>
/// The cat's saved position, kept in "CatData.dat": x on the first line, y on the second.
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

    // The folder would not take the empty file at start-up (read-only, full): the file is missing
    // because of that, not because the player reset the position.
    private static bool couldNotCreateFile;

    /// <summary>Puts the cat at the saved position.</summary>
    public static void startUp()
    {
        var x = getStartX();
        var y = getStartY();
        pos = new Vector3(x, y, 0);
        Player ??= SaveContext.FindPlayer();
        if (Player == null)
        {
            SaveContext.Warning("CatData: there is no object tagged \"Player\" to put at the saved position");
            return;
        }
        Player.Position = pos;
    }

    public static float getStartX()
    {
        FirstUse();
        if (!SaveContext.HasFolder) return DefaultX;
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
        if (!SaveContext.HasFolder || !File.Exists(Filepath)) return DefaultY;
        return ReadLine(1, DefaultY);
    }

    /// <summary>Writes the cat's current position, or puts the cat at the start when the file is gone.</summary>
    public static void UpdateCatData()
    {
        FirstUse();
        // Looked up once when first used; if the cat was not there yet, later saves still find it.
        Player ??= SaveContext.FindPlayer();
        if (Player == null)
        {
            SaveContext.Warning("CatData: there is no object tagged \"Player\"; CatData.dat is left as it is");
            return;
        }
        if (!SaveContext.HasFolder) return;
        // A cat destroyed as the game closes still holds the place where it was: that is what to keep.
        var position = Player.Position;
        var x = ProgressFiles.Format(position.X);
        var y = ProgressFiles.Format(position.Y);
        if (File.Exists(Filepath)) ProgressFiles.WriteLines(Filepath, x, y);
        // A file that could never be made is no reason to send the cat back to the start: try to
        // write it again (a failure is logged and the cat stays where it is).
        else if (couldNotCreateFile) couldNotCreateFile = !ProgressFiles.WriteLines(Filepath, x, y);
        else Player.Position = startPos;
    }

    private static float ReadLine(int index, float fallback)
    {
        var lines = ProgressFiles.ReadLines(Filepath);
        if (lines == null || lines.Count <= index) return fallback;
        if (ProgressFiles.TryParse(lines[index], out float value)) return value;
        SaveContext.Warning($"CatData.dat line {index + 1} (\"{lines[index]}\") is not a number; using {ProgressFiles.Format(fallback)}");
        return fallback;
    }

    private static void FirstUse()
    {
        if (firstUseDone) return;
        firstUseDone = true;
        Filepath = SaveContext.HasFolder ? SaveContext.Folder + "/CatData.dat" : "";
        Player = SaveContext.FindPlayer();
        startPos = new Vector3(DefaultX, DefaultY, 0);
    }

    /// <summary>The next use counts as the first (a new folder or world was connected).</summary>
    internal static void Forget() => firstUseDone = false;

    /// <summary>Back to a fresh launch (tests).</summary>
    internal static void ResetForTests()
    {
        firstUseDone = false;
        couldNotCreateFile = false;
        pos = Vector3.Zero;
        Filepath = "";
        Player = null;
        startPos = new Vector3(DefaultX, DefaultY, 0);
    }
}
