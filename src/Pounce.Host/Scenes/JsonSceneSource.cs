using System.Reflection;
using System.Text.Json;

namespace Pounce.Host.Scenes;

/// <summary>
/// Scenes from JSON files in a folder: <c>&lt;Name&gt;.json</c> per scene, the build order in
/// <c>build.json</c> (an array of scene names). Component types are found by short name in the
/// host's assembly and the given ones. See <see cref="SceneFileReader"/> for the file format.
/// </summary>
public sealed class JsonSceneSource : ISceneSource
{
    private readonly string folder;
    private readonly ComponentTypes types;
    private IReadOnlyList<string>? buildList;

    public JsonSceneSource(string folder, params Assembly[] componentAssemblies)
    {
        this.folder = folder;
        types = new ComponentTypes(componentAssemblies);
    }

    public string Folder => folder;

    public IReadOnlyList<string> BuildList => buildList ??= ReadBuildList();

    public PreparedScene Prepare(GameHost host, string name, int buildIndex)
    {
        var path = Path.Combine(folder, name + ".json");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException($"{path}: cannot be read ({e.Message})");
        }
        return new SceneFileReader(host, types, path).Read(text, name, buildIndex);
    }

    private IReadOnlyList<string> ReadBuildList()
    {
        var path = Path.Combine(folder, "build.json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), SceneFileReader.JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new SceneFileException($"{path}: expected an array of scene names");
            var names = new List<string>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString()))
                    throw new SceneFileException($"{path}: entry {names.Count} is not a scene name");
                names.Add(e.GetString()!);
            }
            return names;
        }
        catch (JsonException e)
        {
            throw new SceneFileException($"{path}: not valid JSON (line {e.LineNumber + 1}: {e.Message})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException($"{path}: cannot be read ({e.Message})");
        }
    }
}
