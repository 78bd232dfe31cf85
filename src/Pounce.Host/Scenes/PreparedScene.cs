namespace Pounce.Host.Scenes;

/// <summary>
/// A scene built but not yet part of the running world: its object trees and templates. Building
/// may happen off the main thread; bringing it to life happens on it.
/// </summary>
public sealed class PreparedScene(Scene scene, IReadOnlyList<GameObject> roots)
{
    public Scene Scene { get; } = scene;
    public IReadOnlyList<GameObject> Roots { get; } = roots;
}

/// <summary>Where scenes come from: the build list and a way to build a scene by name.</summary>
public interface ISceneSource
{
    /// <summary>Scene names in build order (index 0 starts the game).</summary>
    IReadOnlyList<string> BuildList { get; }

    /// <summary>Builds a scene's objects. Throws <see cref="SceneFileException"/> for a bad scene.</summary>
    PreparedScene Prepare(GameHost host, string name, int buildIndex);
}

/// <summary>A scene that cannot be loaded, with a message that says where the mistake is.</summary>
public sealed class SceneFileException(string message) : Exception(message);
