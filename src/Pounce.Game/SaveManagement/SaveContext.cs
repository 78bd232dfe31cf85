using Pounce.Host;
using Pounce.Host.Platform;

namespace SaveManagement;

/// <summary>
/// Which world the static save records are connected to: the host's <see cref="GameHost.Saves"/>
/// (its data folder, its log and what was already said of each file) and its objects, to find the
/// player. The program connects them to its host at start-up, the store component again when
/// created, the command-line tool to a bare folder. Until then the records keep everything in
/// memory. This link is part of the records and goes back with their one reset.
/// </summary>
internal static class SaveContext
{
    private static SaveFolder? folder;

    private static GameHost? host;

    public static string? Folder => folder?.Path;

    public static bool HasFolder => folder?.IsSet == true;

    public static void Connect(GameHost gameHost)
    {
        Use(gameHost.Saves);
        host = gameHost;
    }

    /// <summary>A folder without a world (the command-line tool): problems are said to this log.</summary>
    public static void Connect(string dataFolder, Log? log) => Use(new SaveFolder(dataFolder, log));

    private static void Use(SaveFolder saves)
    {
        host = null;
        folder = saves;
        // The records fix their paths and player on first use: a new folder means a new first use.
        CatData.Forget();
    }

    /// <summary>The object tagged "Player", or null when there is none (or no world at all).</summary>
    public static GameObject? FindPlayer() => host?.Objects.FindByTag("Player");

    /// <summary>See <see cref="SaveFolder.Usable"/>; false while the records are in memory only.</summary>
    public static bool FolderUsable() => folder?.Usable() == true;

    /// <summary>Logs an error (or a warning) about a file or the folder unless the same problem was the last said of it.</summary>
    public static void Problem(string subject, string problem, string message, bool warning = false) =>
        folder?.Problem(subject, problem, message, warning);

    /// <summary>The file works again: a later problem with it is worth saying.</summary>
    public static void Solved(string subject) => folder?.Solved(subject);

    public static void Info(string message) => folder?.Log?.Info(message);

    public static void Warning(string message) => folder?.Log?.Warning(message);

    public static void Error(string message) => folder?.Log?.Error(message);

    public static void Reset()
    {
        host = null;
        folder = null;
    }
}
