using Pounce.Host.Platform;

namespace Pounce.Desktop.Platform;

/// <summary>
/// One running game to a data folder: two games on one folder would each save over the other's
/// progress. The game holds a lock file in the folder, opened for itself alone; the system lets
/// go of it when the game ends in any way, a kill or a crash included, so a stale lock never
/// keeps the player out. Nothing is written into the file.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "pounce.lock";

    private readonly FileStream? held;

    private DataFolderLock(FileStream? held, string? problem)
    {
        this.held = held;
        Problem = problem;
    }

    /// <summary>Why the folder could not be held (a second game on it would not be stopped), or null when it is held or there is no folder to use.</summary>
    public string? Problem { get; }

    public bool Held => held != null;

    /// <summary>
    /// Holds the folder for this game; false when another running game holds it. A folder that
    /// cannot be used at all is not held (the game says why when it starts).
    /// </summary>
    public static bool TryHold(string folder, out DataFolderLock hold)
    {
        hold = new DataFolderLock(null, null);
        if (DataFolders.Prepare(folder) != null) return true;
        var path = Path.Combine(folder, FileName);
        var kind = SafeFile.KindOf(path, followLinks: false);
        if (kind == FileKind.SymbolicLink || kind is not (FileKind.Missing or FileKind.Regular))
        {
            var what = kind == FileKind.SymbolicLink ? "it is a symbolic link, not a file" : SafeFile.NotAFile(kind);
            hold = new DataFolderLock(null, $"the data folder's lock {path} is not used ({what}); a second game on this folder would not be stopped");
            return true;
        }
        try
        {
            hold = new DataFolderLock(Open(path, kind == FileKind.Missing), null);
            return true;
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            hold = new DataFolderLock(null, $"the data folder's lock {path} cannot be used ({SafeFile.Describe(e, path)}); a second game on this folder would not be stopped");
            return true;
        }
    }

    private static FileStream Open(string path, bool missing)
    {
        // Made new only where nothing is, so the game never creates a file through a link; a
        // folder or file that cannot be written is still held through a read-only handle.
        try
        {
            return new FileStream(path, missing ? FileMode.CreateNew : FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (missing && !HeldElsewhere(e) && File.Exists(path))
        {
            // Another launch made it a moment ago.
            return new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException) when (!missing)
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }

    /// <summary>The lock is taken: "would block" on Linux and macOS, a sharing or lock violation on Windows.</summary>
    private static bool HeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => held?.Dispose();
}
