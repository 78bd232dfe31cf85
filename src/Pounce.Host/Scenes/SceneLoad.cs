namespace Pounce.Host.Scenes;

/// <summary>
/// An additive scene load in progress. The game polls it once per frame: <see cref="IsDone"/>
/// turns true only when the scene's objects are live; a load that fails ends in
/// <see cref="SceneLoadState.Failed"/> with its message in <see cref="Error"/> and is never done.
/// </summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => Name = name;

    public string Name { get; }

    public SceneLoadState State { get; private set; }

    /// <summary>The scene loaded: its objects are live.</summary>
    public bool IsDone => State == SceneLoadState.Loaded;

    public bool Failed => State == SceneLoadState.Failed;

    /// <summary>The load is over, loaded or failed: nothing more will happen to it.</summary>
    public bool IsFinished => State != SceneLoadState.Loading;

    /// <summary>Why the load failed; null unless it did.</summary>
    public string? Error { get; private set; }

    public Scene? Scene { get; private set; }

    internal Task<PreparedScene>? Work { get; set; }

    internal void Succeed(Scene scene)
    {
        Scene = scene;
        State = SceneLoadState.Loaded;
    }

    internal void Fail(string error)
    {
        Error = error;
        State = SceneLoadState.Failed;
    }
}
