using System.Text.Json;
using Pounce.Host.Scenes;

namespace Pounce.Host.Content;

/// <summary>
/// A text file of the game's content named by a scene value, read when the scene loads: the path
/// is relative to the scene file's folder (the dialogue lines sit in "../dialogue/"), or else to the
/// program's own scenes folder. A missing or
/// unreadable file is a mistake of the scene, reported with the field that names it.
/// </summary>
public sealed class TextFile
{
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
        var file = Path.GetFullPath(Path.Combine(b.SceneFolder ?? OwnScenes, relative));
        // A scene read from elsewhere (a generated tower, a copy in a test) still finds the text
        // files beside the program's own scenes.
        if (!File.Exists(file) && File.Exists(Path.Combine(OwnScenes, relative))) file = Path.GetFullPath(Path.Combine(OwnScenes, relative));
        try
        {
            value = new TextFile(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
            why = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"names the text file {relative}, which cannot be read ({e.Message})";
            return false;
        }
    }

    private static string OwnScenes => Path.Combine(AppContext.BaseDirectory, "content", "scenes");
}
