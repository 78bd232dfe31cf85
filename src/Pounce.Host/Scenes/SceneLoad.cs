namespace Pounce.Host.Scenes;

/// <summary>An additive scene load in progress. The game polls <see cref="IsDone"/> once per frame.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => Name = name;

    public string Name { get; }

    /// <summary>True once the scene's objects are live (or the load failed; see <see cref="Error"/>).</summary>
    public bool IsDone { get; internal set; }

    public string? Error { get; internal set; }

    public Scene? Scene { get; internal set; }

    public Task<PreparedScene>? Work { get; set; }
}
