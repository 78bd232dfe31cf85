using Pounce.Host.Platform;

namespace Pounce.Host.Scenes;

/// <summary>
/// Loads scenes: by build index, replacing every loaded scene, or by name on top of them,
/// asynchronously. Both finish in the host's end-of-frame phase.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost host;
    private readonly List<Scene> loaded = new();
    private readonly List<SceneLoad> additive = new();
    private int? pendingReplace;

    internal SceneManager(GameHost host)
    {
        this.host = host;
        Persistent = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("Untitled", -1);
        loaded.Add(ActiveScene);
    }

    public ISceneSource? Source { get; set; }

    /// <summary>
    /// Whether additive loads build their scene on a worker thread. Off, the scene is built at the
    /// end of the frame that asked for it, which keeps headless runs repeatable frame for frame.
    /// </summary>
    public bool AsyncLoads { get; set; } = true;

    /// <summary>
    /// Asked before an additive load finishes; false keeps it (and those after it) waiting at
    /// least a frame more. A replay finishes each load at the frame it finished when recorded,
    /// since a window's loads finish whenever their worker is done.
    /// </summary>
    public Func<bool>? MayFinishLoad { get; set; }

    /// <summary>The scene new objects go to, and whose build index the game reads.</summary>
    public Scene ActiveScene { get; private set; }

    public int ActiveSceneBuildIndex => ActiveScene.BuildIndex;

    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>
    /// The first scene load that failed in this run, replacing or additive, with its message; null
    /// while every load worked. The window shows it, since the world it leaves is empty or partial.
    /// </summary>
    public string? FirstFailure { get; private set; }

    /// <summary>Records a load that failed outside this manager (the start scene, loaded by the runner).</summary>
    public void RecordFailure(string message)
    {
        host.Log.Error(message);
        FirstFailure ??= message;
    }

    private void Failed(SceneLoad load, string error)
    {
        load.Fail(error);
        RecordFailure($"scene '{load.Name}' could not be loaded: {error}");
    }

    /// <summary>Replaces the loaded scenes by the scene at this build index, at the end of this frame.</summary>
    public void LoadScene(int buildIndex) => pendingReplace = buildIndex;

    /// <summary>Replaces the loaded scenes by the named scene, at the end of this frame.</summary>
    public void LoadScene(string name) => pendingReplace = IndexOf(name);

    /// <summary>Starts loading a scene on top of the loaded ones.</summary>
    public SceneLoad LoadSceneAdditiveAsync(string name)
    {
        var load = new SceneLoad(name);
        var source = Source;
        if (source == null)
        {
            Failed(load, "there are no scenes to load from");
            return load;
        }
        var index = IndexOfOrMinus(name);
        load.Work = AsyncLoads
            ? Task.Run(() => source.Prepare(host, name, index))
            : new Task<PreparedScene>(() => source.Prepare(host, name, index));
        additive.Add(load);
        return load;
    }

    /// <summary>Loads a scene now, replacing the loaded ones (start-up and tests).</summary>
    public Scene LoadNow(int buildIndex)
    {
        var source = Source ?? throw new InvalidOperationException("no scene source");
        if (buildIndex < 0 || buildIndex >= source.BuildList.Count)
            throw new SceneFileException($"there is no scene with build index {buildIndex} (the build list has {source.BuildList.Count})");
        var prepared = source.Prepare(host, source.BuildList[buildIndex], buildIndex);
        UnloadAll();
        return Activate(prepared, makeActive: true);
    }

    /// <summary>Loads a scene by name now, replacing the loaded ones.</summary>
    public Scene LoadNow(string name) => LoadNow(IndexOf(name));

    /// <summary>Moves a root object to the scene that survives loads.</summary>
    public void KeepAcrossLoads(GameObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        root.Scene?.RemoveRoot(root);
        SetSceneTree(root, Persistent);
        Persistent.AddRoot(root, null);
    }

    private static void SetSceneTree(GameObject o, Scene scene)
    {
        o.Scene = scene;
        foreach (var c in o.Children) SetSceneTree(c, scene);
    }

    internal void EndOfFrame()
    {
        if (pendingReplace is { } index)
        {
            pendingReplace = null;
            try
            {
                LoadNow(index);
            }
            catch (SceneFileException e)
            {
                RecordFailure($"scene load failed: {e.Message}");
            }
        }
        for (var i = 0; i < additive.Count; i++)
        {
            var load = additive[i];
            if (MayFinishLoad is { } may && !may()) break;
            if (load.Work is { Status: TaskStatus.Created } deferred) deferred.RunSynchronously();
            if (load.Work is not { IsCompleted: true } work) continue;
            additive.RemoveAt(i--);
            host.Recorder?.SceneLoadFinished();
            if (work.IsFaulted)
            {
                var error = work.Exception!.InnerException ?? work.Exception;
                // A bad file or one that cannot be read says so plainly; anything else is a fault of ours.
                Failed(load, error is SceneFileException or IOException or UnauthorizedAccessException ? error.Message : $"{error.GetType().Name}: {error.Message}");
            }
            else
            {
                load.Succeed(Activate(work.Result, makeActive: false));
            }
        }
    }

    private Scene Activate(PreparedScene prepared, bool makeActive)
    {
        var scene = prepared.Scene;
        loaded.Add(scene);
        if (makeActive) ActiveScene = scene;
        foreach (var root in prepared.Roots) scene.AddRoot(root, null);
        host.Objects.BringToLife(prepared.Roots);
        return scene;
    }

    private void UnloadAll()
    {
        // The whole world goes: the physics drops its static shapes in one pass, not one by one.
        host.Physics.BeginTeardown();
        try
        {
            foreach (var scene in loaded)
                foreach (var root in scene.Roots.ToArray())
                    host.Objects.DestroyNow(root);
            loaded.Clear();
            host.Objects.EndOfFrame();
        }
        finally
        {
            host.Physics.EndTeardown();
        }
    }

    private int IndexOf(string name)
    {
        var i = IndexOfOrMinus(name);
        if (i < 0) throw new SceneFileException($"there is no scene named '{name}' in the build list");
        return i;
    }

    private int IndexOfOrMinus(string name)
    {
        var list = Source?.BuildList;
        if (list == null) return -1;
        for (var i = 0; i < list.Count; i++) if (list[i] == name) return i;
        return -1;
    }
}
