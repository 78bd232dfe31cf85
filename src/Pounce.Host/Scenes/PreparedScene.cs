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
