namespace Pounce.Host.Scenes;

/// <summary>Where an additive scene load stands.</summary>
public enum SceneLoadState
{
    /// <summary>Still being built.</summary>
    Loading,

    /// <summary>The scene's objects are live.</summary>
    Loaded,

    /// <summary>The scene could not be built; nothing of it is live. See <see cref="SceneLoad.Error"/>.</summary>
    Failed,
}
