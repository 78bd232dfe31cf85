namespace Pounce.Host.Scenes;

/// <summary>Where scenes come from: the build list and a way to build a scene by name.</summary>
public interface ISceneSource
{
    /// <summary>Scene names in build order (index 0 starts the game).</summary>
    IReadOnlyList<string> BuildList { get; }

    /// <summary>Builds a scene's objects. Throws <see cref="SceneFileException"/> for a bad scene.</summary>
    PreparedScene Prepare(GameHost host, string name, int buildIndex);
}
