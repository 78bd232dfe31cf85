using Pounce.Host;
using Pounce.Host.Platform;

namespace SaveManagement;

/// <summary>
/// What the static save records need from the world: the data folder, the log and a way to find the
/// player. The program connects it to its host at start-up, the store component again when
/// created, the command-line tool to a bare folder. Until then the records keep everything in memory.
/// Problems with the folder or a file are logged once each, and again only when they change.
/// </summary>
internal static class SaveContext
{
    private const string FolderSubject = "";

    // What was last said about each file (by name) and about the folder, until it works again.
    private static readonly Dictionary<string, string> problems = new();

    public static string? Folder { get; private set; }

    public static Log? Log { get; private set; }

    private static GameHost? host;

    public static bool HasFolder => !string.IsNullOrEmpty(Folder);

    public static void Connect(GameHost gameHost)
    {
        Connect(gameHost.DataFolder, gameHost.Log);
        host = gameHost;
        // The host has said it already.
        if (gameHost.DataFolderProblem is { } problem) lock (problems) problems[FolderSubject] = problem;
    }

    public static void Connect(string folder, Log? log)
    {
        host = null;
        if (folder != Folder) lock (problems) problems.Clear();
        Folder = folder;
        Log = log;
        // The records fix their paths and player on first use: a new folder means a new first use.
        CatData.Forget();
    }

    /// <summary>The object tagged "Player", or null when there is none (or no world at all).</summary>
    public static GameObject? FindPlayer() => host?.Objects.FindByTag("Player");

    /// <summary>
    /// The data folder is there (made when missing) and is a folder. When it is not, that is logged
    /// once, and the saved files are left alone until it is.
    /// </summary>
    public static bool FolderUsable()
    {
        if (!HasFolder) return false;
        var problem = DataFolders.Prepare(Folder!);
        if (problem == null)
        {
            Solved(FolderSubject);
            return true;
        }
        Problem(FolderSubject, problem, $"data folder {Folder} cannot be used ({problem}): the game is not saved while it cannot be");
        return false;
    }

    /// <summary>Logs an error (or a warning) about a file or the folder unless the same problem was the last said of it.</summary>
    public static void Problem(string subject, string problem, string message, bool warning = false)
    {
        // The saves at landings are written from a thread of their own.
        lock (problems)
        {
            if (problems.TryGetValue(subject, out var said) && said == problem) return;
            problems[subject] = problem;
        }
        if (warning) Warning(message);
        else Error(message);
    }

    /// <summary>The file works again: a later problem with it is worth saying.</summary>
    public static void Solved(string subject)
    {
        lock (problems) problems.Remove(subject);
    }

    public static void Info(string message) => Log?.Info(message);

    public static void Warning(string message) => Log?.Warning(message);

    public static void Error(string message) => Log?.Error(message);

    public static void Reset()
    {
        host = null;
        Folder = null;
        Log = null;
        lock (problems) problems.Clear();
    }
}
