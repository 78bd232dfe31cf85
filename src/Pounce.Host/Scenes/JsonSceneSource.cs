using System.Reflection;

namespace Pounce.Host.Scenes;

/// <summary>Scenes from JSON files in a folder, with the build list in build.json. (Being written.)</summary>
public sealed class JsonSceneSource : ISceneSource
{
    private readonly string folder;

    public JsonSceneSource(string folder, params Assembly[] componentAssemblies)
    {
        this.folder = folder;
        ComponentAssemblies = componentAssemblies;
    }

    public IReadOnlyList<Assembly> ComponentAssemblies { get; }

    public IReadOnlyList<string> BuildList => Array.Empty<string>();

    public PreparedScene Prepare(GameHost host, string name, int buildIndex) =>
        throw new SceneFileException($"{Path.Combine(folder, name + ".json")}: the scene loader is not written yet");
}
