using System.Text.Json;
using Pounce.Host.Platform;
using Pounce.Host.Scenes;

namespace Pounce.Host.Content;

/// <summary>
/// A text file of the game's content named by a scene value, read when the scene loads: the path
/// is relative to the scene file's folder (the dialogue lines sit in "../dialogue/"), or else to the
/// program's own scenes folder. The file must lie inside the folder it was found from (the scene's
/// own folder, or the program's content folder), be a regular file of at most
/// <see cref="MaxBytes"/> and hold UTF-8 text; a missing, unreadable or refused file is a mistake
/// of the scene, reported with the field that names it.
/// </summary>
public sealed class TextFile
{
    /// <summary>
    /// The most a text file may hold. A monologue is a few lines (the game's are under a hundred
    /// bytes); this is minutes of typing, and anything more is refused before it is read.
    /// </summary>
    public const int MaxBytes = 8 * 1024;

    public TextFile(string name, string text)
    {
        Name = name;
        Text = text;
    }

    /// <summary>The file's name without its folder or extension.</summary>
    public string Name { get; }

    public string Text { get; }

    public override string ToString() => Name;

    internal static bool FromScene(SceneValueBinder b, JsonElement v, Type type, string where, out object? value, out string? why)
    {
        value = null;
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
        {
            why = "expected the path of a text file, relative to the scene file";
            return false;
        }
        var relative = v.GetString()!;
        why = Find(relative, b.SceneFolder, out var file, out var real);
        if (why != null) return false;
        try
        {
            value = new TextFile(Path.GetFileNameWithoutExtension(file), SafeFile.ReadAllText(real, MaxBytes));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var reason = e switch
            {
                UnreadableFileException u => u.Reason,
                FileNotFoundException or DirectoryNotFoundException => "no such file",
                UnauthorizedAccessException => "permission denied",
                _ => e.Message,
            };
            why = $"names the text file {relative}, which cannot be read ({reason})";
            return false;
        }
    }

    /// <summary>
    /// The file a scene's path names (as written, and with its links resolved), or why it may not
    /// be read. The scene's own folder is looked in first; a scene read from elsewhere (a generated
    /// tower, a copy in a test) still finds the text files beside the program's own scenes.
    /// </summary>
    private static string? Find(string relative, string? sceneFolder, out string file, out string real)
    {
        file = real = "";
        if (Path.IsPathRooted(relative))
            return $"names the text file {relative}, an absolute path: a scene names its text files by their path from the scene file, inside the content folder";
        var places = new List<(string File, string Folder)>();
        if (sceneFolder != null) places.Add((Path.GetFullPath(Path.Combine(sceneFolder, relative)), Path.GetFullPath(sceneFolder)));
        places.Add((Path.GetFullPath(Path.Combine(OwnScenes, relative)), OwnContent));
        places.RemoveAll(p => !ContentFolder.Holds(p.Folder, p.File));
        if (places.Count == 0) return $"names the text file {relative}, which lies outside the content folder";
        var (found, folder) = places.Find(p => Path.Exists(p.File)) is { File: not null } there ? there : places[0];
        file = found;
        var realFile = ContentFolder.RealPath(found);
        var realFolder = ContentFolder.RealPath(folder);
        if (realFile == null) return $"names the text file {relative}, which is a loop of symbolic links";
        if (realFolder != null && !ContentFolder.Holds(realFolder, realFile))
            return $"names the text file {relative}, which is a link to {realFile}, outside the content folder";
        real = realFile;
        return null;
    }

    private static string OwnContent => Path.Combine(AppContext.BaseDirectory, "content");

    private static string OwnScenes => Path.Combine(OwnContent, "scenes");
}
