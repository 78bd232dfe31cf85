namespace Pounce.Game.Tests.Flow;

/// <summary>
/// A scratch copy of the game's content, to break one of its scene files. The whole content
/// folder is copied, so the files a scene names beside it (dialogue, sound) are found as in the game.
/// </summary>
internal sealed class ScenesFolder : IDisposable
{
    private readonly string root;

    private ScenesFolder(string root)
    {
        this.root = root;
        Path = System.IO.Path.Combine(root, System.IO.Path.GetFileName(GameContent.ScenesFolder));
    }

    /// <summary>The copied scenes folder.</summary>
    public string Path { get; }

    public static ScenesFolder Copy()
    {
        var folder = new ScenesFolder(Directory.CreateTempSubdirectory("pounce-scenes-").FullName);
        foreach (var dir in Directory.GetDirectories(GameContent.Folder, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(System.IO.Path.Combine(folder.root, System.IO.Path.GetRelativePath(GameContent.Folder, dir)));
        foreach (var file in Directory.GetFiles(GameContent.Folder, "*", SearchOption.AllDirectories))
            File.Copy(file, System.IO.Path.Combine(folder.root, System.IO.Path.GetRelativePath(GameContent.Folder, file)));
        return folder;
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
