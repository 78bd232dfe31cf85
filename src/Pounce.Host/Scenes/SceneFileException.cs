namespace Pounce.Host.Scenes;

/// <summary>A scene that cannot be loaded, with a message that says where the mistake is.</summary>
public sealed class SceneFileException(string message) : Exception(message);
