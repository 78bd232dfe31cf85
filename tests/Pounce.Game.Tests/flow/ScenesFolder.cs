/*
 * Copies the top-level files of the game's scenes folder into a fresh temporary directory and
 * deletes it again on Dispose.
 */
namespace Pounce.Game.Tests.Flow;

/// <summary>A scratch copy of the game's scene files, to break one of them.</summary>
internal sealed class ScenesFolder : IDisposable
{
    private ScenesFolder(string path) => Path = path;

    public string Path { get; }

    public static ScenesFolder Copy()
    {
        var folder = new ScenesFolder(Directory.CreateTempSubdirectory("pounce-scenes-").FullName);
        foreach (var file in Directory.GetFiles(GameContent.ScenesFolder))
            File.Copy(file, System.IO.Path.Combine(folder.Path, System.IO.Path.GetFileName(file)));
        return folder;
    }

    public void Dispose()
    {
        // A file still in use must not fail the test, so the folder is then left behind.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
