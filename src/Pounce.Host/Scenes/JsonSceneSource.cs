using System.Reflection;
using System.Text.Json;
using Pounce.Host.Platform;
using Pounce.Host.Rendering;

namespace Pounce.Host.Scenes;

/// <summary>
/// Scenes from JSON files in a folder: <c>&lt;Name&gt;.json</c> per scene, the build order in
/// <c>build.json</c> (an array of scene names). Component types are found by short name in the
/// host's assembly and the given ones. See <see cref="SceneFileReader"/> for the file format.
/// </summary>
public sealed class JsonSceneSource : ISceneSource
{
    /// <summary>
    /// The most a scene file may hold. The tower is under 100 KB and the load bench's generated
    /// tower of 30,000 ledges about 10 MB; anything bigger is refused before it is read.
    /// </summary>
    public const long MaxSceneBytes = 16L * 1024 * 1024;

    /// <summary>The most the build list may hold: a few names, with room to spare.</summary>
    public const long MaxBuildListBytes = 64 * 1024;

    private readonly string folder;
    private readonly ComponentTypes types;
    private readonly Dictionary<string, string> extraFiles = new(StringComparer.Ordinal);
    private List<string>? buildList;

    public JsonSceneSource(string folder, params Assembly[] componentAssemblies)
    {
        this.folder = folder;
        types = new ComponentTypes(componentAssemblies);
    }

    public string Folder => folder;

    /// <summary>The styles this source's scenes may dress their sprites in: the game registers its own here before any scene is read.</summary>
    public SpriteStyles Styles { get; } = new();

    /// <summary>
    /// The folder this one was copied from when the program was built: the files a player or level
    /// maker edits. A mistake in a file that is still the same as its original there names the
    /// original, so the message points at the file to fix rather than at its copy in the build
    /// output. Null, or a folder that is not there (an installed game): messages name the file read.
    /// </summary>
    public string? SourceFolder { get; init; }

    public IReadOnlyList<string> BuildList => buildList ??= ReadBuildList();

    /// <summary>
    /// Adds a scene file from outside the folder to the end of the build list (a generated tower,
    /// a level being made) and returns the scene's name, which is the file's name without ".json".
    /// </summary>
    public string AddFile(string file)
    {
        var path = Path.GetFullPath(file);
        var name = Path.GetFileNameWithoutExtension(path);
        if (name.Length == 0) throw new SceneFileException($"{file}: not a scene file name");
        var list = (List<string>)BuildList;
        if (list.Contains(name) && !extraFiles.ContainsKey(name))
            throw new SceneFileException($"{path}: the build list already has a scene named '{name}'; rename the file");
        if (extraFiles.TryAdd(name, path)) list.Add(name);
        else extraFiles[name] = path;
        return name;
    }

    public PreparedScene Prepare(GameHost host, string name, int buildIndex)
    {
        var path = extraFiles.TryGetValue(name, out var extra) ? extra : Path.Combine(folder, name + ".json");
        var text = Read(path, MaxSceneBytes);
        return new SceneFileReader(host, types, path, () => Shown(path, text)) { Styles = Styles, ReadPrefab = p => Read(p, MaxSceneBytes), ShownPrefab = Shown }.Read(text, name, buildIndex);
    }

    /// <summary>
    /// A scene file's bytes. Only a regular file is read, and only up to its limit: a FIFO, a
    /// device or a folder in its place is refused at once rather than hanging or filling memory.
    /// </summary>
    private static byte[] Read(string path, long maxBytes)
    {
        try
        {
            var bytes = SafeFile.ReadAllBytes(path, maxBytes);
            // A byte-order mark is harmless to an editor and means nothing to the parser.
            return bytes is [0xEF, 0xBB, 0xBF, ..] ? bytes[3..] : bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = e switch
            {
                UnreadableFileException u => u.Reason,
                FileNotFoundException or DirectoryNotFoundException => "no such file",
                UnauthorizedAccessException => "permission denied",
                _ => e.Message,
            };
            throw new SceneFileException($"{path}: cannot be read ({why})");
        }
    }

    /// <summary>The file a message about <paramref name="path"/> names (see <see cref="SourceFolder"/>).</summary>
    private string Shown(string path, byte[] text)
    {
        if (SourceFolder == null) return path;
        var relative = Path.GetRelativePath(folder, path);
        if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative)) return path;
        var original = Path.GetFullPath(Path.Combine(SourceFolder, relative));
        try
        {
            if (!File.Exists(original)) return path;
            var bytes = SafeFile.ReadAllBytes(original, MaxSceneBytes);
            var same = bytes is [0xEF, 0xBB, 0xBF, ..] ? bytes.AsSpan(3).SequenceEqual(text) : bytes.AsSpan().SequenceEqual(text);
            return same ? original : $"{path} (copied from {original}, which has changed since; build again to use it)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return path;
        }
    }

    private List<string> ReadBuildList()
    {
        var path = Path.Combine(folder, "build.json");
        var text = Read(path, MaxBuildListBytes);
        if (Content.Utf8Lines.FirstInvalidLine(text) is var badLine and > 0)
            throw new SceneFileException($"{Shown(path, text)}, line {badLine}: not UTF-8 text (save the file as UTF-8)");
        try
        {
            using var doc = JsonDocument.Parse(text, SceneFileReader.JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new SceneFileException($"{Shown(path, text)}: expected an array of scene names");
            var names = new List<string>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString()))
                    throw new SceneFileException($"{Shown(path, text)}: entry {names.Count} is not a scene name");
                names.Add(e.GetString()!);
            }
            return names;
        }
        catch (JsonException e)
        {
            throw new SceneFileException($"{Shown(path, text)}, {SceneFileReader.SyntaxError(e)}");
        }
    }
}
