using Pounce.Host.Platform;
using Pounce.Host.Scenes;

namespace Pounce.Host.Testing;

/// <summary>
/// A scene file running headless, with a pointer and keyboard the test drives:
/// <code>
/// using var run = SceneRun.Start(scenes, "Practice");
/// run.Pointer.DragFrom(run.Find("Player New"), new Vector2(0, -1));
/// run.Step(60);
/// </code>
/// Every warning and error logged from the host's creation on is kept in <see cref="Problems"/>.
/// The data folder is the run's own and is deleted with it.
/// </summary>
public sealed class SceneRun : IDisposable
{
    private readonly List<string> problems = new();
    private readonly string dataFolder;

    private SceneRun(ISceneSource scenes, Action<HostOptions>? configure)
    {
        var options = HeadlessHost.Options(scenes);
        configure?.Invoke(options);
        dataFolder = options.DataFolder!;
        Host = new GameHost(options);
        Host.Log.Written += Keep;
        Pointer = new TestPointer(Host);
        Keyboard = new TestKeyboard(Host);
    }

    public GameHost Host { get; }
    public TestPointer Pointer { get; }
    public TestKeyboard Keyboard { get; }

    /// <summary>Warnings and errors logged so far, each as "Warning: …" or "Error: …".</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>Loads the scene at once and runs its first frame (the start callbacks).</summary>
    public static SceneRun Start(ISceneSource scenes, string sceneName, Action<HostOptions>? configure = null)
    {
        var run = new SceneRun(scenes, configure);
        try
        {
            run.Host.Scenes.LoadNow(sceneName);
            run.Host.Step();
            return run;
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public bool RunUntil(Func<bool> condition, int maxFrames) => Host.RunUntil(condition, maxFrames);

    /// <summary>The live object of that name; a clear failure when there is none.</summary>
    public GameObject Find(string name) =>
        Host.Objects.FindByName(name) ?? throw new InvalidOperationException($"no object named \"{name}\" in the running scenes");

    /// <summary>The component of that type on the named object; a clear failure when it is not there.</summary>
    public T Get<T>(string objectName) where T : Component =>
        Find(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"\"{objectName}\" has no {typeof(T).Name}");

    private void Keep(LogLevel level, string message)
    {
        if (level != LogLevel.Info) problems.Add($"{level}: {message}");
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is no reason to fail a test.
        }
    }
}
