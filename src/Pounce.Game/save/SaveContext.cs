using Pounce.Host;
using Pounce.Host.Platform;

namespace SaveManagement;

/// <summary>
/// What the static save records need from the world: the data folder, the log and a way to find the
/// player. The program connects it to its host at start-up, the store component again when
/// created, the command-line tool to a bare folder. Until then the records keep everything in memory.
/// </summary>
internal static class SaveContext
{
    public static string? Folder { get; private set; }

    public static Log? Log { get; private set; }

    private static GameHost? host;

    public static bool HasFolder => !string.IsNullOrEmpty(Folder);

    public static void Connect(GameHost gameHost)
    {
        Connect(gameHost.DataFolder, gameHost.Log);
        host = gameHost;
    }

    public static void Connect(string folder, Log? log)
    {
        host = null;
        Folder = folder;
        Log = log;
        // The records fix their paths and player on first use: a new folder means a new first use.
        CatData.Forget();
    }

    /// <summary>The object tagged "Player", or null when there is none (or no world at all).</summary>
    public static GameObject? FindPlayer() => host?.Objects.FindByTag("Player");

    public static void Info(string message) => Log?.Info(message);

    public static void Warning(string message) => Log?.Warning(message);

    public static void Error(string message) => Log?.Error(message);

    public static void Reset()
    {
        host = null;
        Folder = null;
        Log = null;
    }
}
