using System.Numerics;
using Pounce.Host.Input;
using Pounce.Host.Physics;
using Pounce.Host.Rendering;
using Pounce.Host.Scenes;
using Pounce.Host.Time;
using Pounce.Host.Platform;

namespace Pounce.Host;

/// <summary>
/// The engine: owns the clock, randomness, objects, scenes, physics, pointer and cameras, and runs
/// frames. The desktop window and the headless runner are thin loops around <see cref="Frame"/>.
///
/// Its services are made in the constructor, in this order, and are reached only through it:
/// the clock, randomness, log, the data folder's saves (<see cref="Saves"/>), screen, keyboard,
/// pointer and pad, physics, objects, the draw index, scenes, virtual cameras, lights and sound,
/// then the player's choices (<see cref="Settings"/>), the outside services
/// (<see cref="PlatformServices"/>), web pages (<see cref="Pages"/>), the widgets (<see cref="Widgets"/>), the tweens
/// (<see cref="Tweens"/>) and the trails being drawn (<see cref="Trails"/>). A program adds its own
/// end-of-frame systems with <see cref="AddFrameSystem"/>; they run after the tweens.
///
/// One frame, in order:
/// 1. the pointer is read, and the widgets take their presses and keys first;
/// 2. components that never started run their start callback;
/// 3. fixed physics steps: per step, the components' physics-step callbacks, gravity scales,
///    the world step, then contacts and trigger areas; at most <see cref="MaxPhysicsStepsPerFrame"/>
///    steps, the rest of the backlog dropped;
/// 4. the components' frame callbacks;
/// 5. timed sequences whose wait is over advance one step, then the virtual cameras move the main camera;
/// 6. the tweens advance, then the program's end-of-frame systems; destroyed objects are removed, scene loads progress.
/// Drawing, in the desktop shell, comes after.
///
/// While paused only the keyboard is read (so the pause key can end the pause): the clock stands
/// still, and no start, physics step, frame callback, timed sequence, tween or scene load runs.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly List<IFrameSystem> frameSystems = new();
    private readonly List<Rendering.TrailRenderer> trails = new();
    private double physicsAccumulator;
    private bool quitting;
    private bool lostAttention;
    private bool pausedByPlayer;

    public GameHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Options = options;
        Clock = new Clock();
        Random = new RandomSource(options.Seed);
        Log = new Log { WriteToConsole = options.LogToConsole };
        DataFolder = options.DataFolder ?? DataFolders.Default();
        if (options.LogToFile)
        {
            DataFolderProblem = DataFolders.Prepare(DataFolder);
            if (DataFolderProblem == null) Log.AttachFile(Path.Combine(DataFolder, "pounce.log"));
            else Log.Error($"data folder {DataFolder} cannot be used ({DataFolderProblem}): nothing is written there, and the log goes to the console only");
        }
        Saves = new SaveFolder(DataFolder, Log, DataFolderProblem);
        Screen = new Screen(options.WindowWidth, options.WindowHeight);
        Pointer = new Pointer();
        Keyboard = new Keyboard();
        Gamepad = new Gamepad();
        Physics = new PhysicsWorld(this);
        Objects = new ObjectRegistry(this);
        Drawing = new DrawIndex();
        Scenes = new SceneManager(this) { Source = options.Scenes, AsyncLoads = options.AsyncSceneLoads };
        VirtualCameras = new VirtualCameras(this);
        Lights = new LightSet();
        Audio = new Audio.AudioSystem(this);
        Settings = new Services.SettingsStore();
        PlatformServices = new Services.PlatformServices(this);
        Pages = new WebPages(this);
        Widgets = new UI.WidgetInput(this);
        Tweens = new UI.Tweens(this);
        ThrowOnComponentErrors = options.ThrowOnComponentErrors;
    }

    public HostOptions Options { get; }
    public Clock Clock { get; }
    public RandomSource Random { get; }
    public Log Log { get; }
    public ObjectRegistry Objects { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public Pointer Pointer { get; }
    public Keyboard Keyboard { get; }
    public Gamepad Gamepad { get; }
    public Screen Screen { get; }

    /// <summary>The virtual cameras and shakes that move the main camera at the end of each frame.</summary>
    public VirtualCameras VirtualCameras { get; }

    /// <summary>The 2D lights that are on, for the lighting pass over the world.</summary>
    public LightSet Lights { get; }

    /// <summary>The sound project's events and buses, played by its output (silent unless Desktop gives it one).</summary>
    public Audio.AudioSystem Audio { get; }

    /// <summary>What the world and the user interface can draw, kept between frames for the renderer.</summary>
    public DrawIndex Drawing { get; }

    /// <summary>The player's choices (volumes, toggles, assists, name), which the game reads and writes and the program keeps.</summary>
    public Services.SettingsStore Settings { get; }

    /// <summary>The leaderboard, analytics and what is known of the device and the player (in memory unless the program sets real clients).</summary>
    public Services.PlatformServices PlatformServices { get; }

    /// <summary>How this host opens a web page (logged only, unless the program gives it a browser).</summary>
    public WebPages Pages { get; }

    /// <summary>The widgets on the canvases: they see the pointer, keys and pad first each frame.</summary>
    public UI.WidgetInput Widgets { get; }

    /// <summary>The panel slides, advanced at the end of each frame after the timed sequences.</summary>
    public UI.Tweens Tweens { get; }

    /// <summary>The trails that are on, for the renderer.</summary>
    public IReadOnlyList<Rendering.TrailRenderer> Trails => trails;

    internal void TrailOn(Rendering.TrailRenderer trail) => trails.Add(trail);

    internal void TrailOff(Rendering.TrailRenderer trail) => trails.Remove(trail);

    /// <summary>The folder where everything the game writes goes.</summary>
    public string DataFolder { get; }

    /// <summary>Why the data folder could not be used at start-up (already logged), or null.</summary>
    public string? DataFolderProblem { get; }

    /// <summary>The data folder as the saves use it: each file's problem is logged once, and again when it changes.</summary>
    public SaveFolder Saves { get; }

    public bool ThrowOnComponentErrors { get; set; }

    /// <summary>Hears every frame's input as the host takes it (a climb being recorded); null for none.</summary>
    public IInputRecorder? Recorder { get; set; }

    public int MaxPhysicsStepsPerFrame { get; set; } = 5;

    /// <summary>Frame length used by <see cref="Step"/> and <see cref="RunUntil"/>.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>The application lost the player's attention or the player paused it: nothing in the game moves.</summary>
    public bool IsPaused => lostAttention || pausedByPlayer;

    /// <summary>The player paused with the pause key (as opposed to the window losing focus).</summary>
    public bool IsPausedByPlayer => pausedByPlayer;

    public bool HasQuit { get; private set; }

    /// <summary>
    /// Frames run so far, paused ones included: the frame number input scripts count in. It equals
    /// the clock's frame count until the first pause.
    /// </summary>
    public long FramesRun { get; private set; }

    internal List<Camera> Cameras { get; } = new();
    internal List<Sequence> Sequences { get; } = new();

    /// <summary>The camera that draws and converts pointer positions: the first active main camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? fallback = null;
            foreach (var c in Cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.IsMain) return c;
                fallback ??= c;
            }
            return fallback;
        }
    }

    public IReadOnlyList<Camera> AllCameras => Cameras;

    /// <summary>Registers something of the program's that advances at the end of each frame, after the tweens.</summary>
    public void AddFrameSystem(IFrameSystem system) => frameSystems.Add(system);

    /// <summary>Creates an empty live object in the active scene.</summary>
    public GameObject CreateObject(string name, Vector3? position = null, GameObject? parent = null)
    {
        var o = new GameObject(this, name);
        if (parent != null) parent.AddChildRaw(o);
        if (position is { } p) o.Position = p;
        (parent?.Scene ?? Scenes.ActiveScene).AddRoot(o, parent);
        Objects.BringToLife(o);
        return o;
    }

    /// <summary>Runs one frame of <paramref name="realSeconds"/>.</summary>
    public void Frame(float realSeconds)
    {
        if (HasQuit) return;
        var frame = FramesRun++;
        var recorder = Recorder;
        recorder?.FrameStarting(frame, realSeconds, lostAttention, Screen);
        Keyboard.BeginFrame(frame, recorder);
        Gamepad.BeginFrame(frame, recorder);
        if (Keyboard.TextFocus is null && (Keyboard.WasPressed(Key.P) || Keyboard.WasPressed(Key.Pause)))
        {
            Keyboard.Consume(Key.P);
            Keyboard.Consume(Key.Pause);
            TogglePause();
        }
        if (IsPaused || HasQuit)
        {
            Pointer.Consume(); // nothing was pressed or let go in a frame the game did not have
            recorder?.FrameEnded();
            return;
        }
        // The pointer is left unread while paused, so a press or release made meanwhile reaches
        // the game when it goes on (a drag let go during a pause still ends).
        Pointer.BeginFrame(frame, Screen, recorder);

        Clock.Advance(realSeconds);
        Widgets.Advance();
        Objects.RunStarts();

        physicsAccumulator += Clock.DeltaTime;
        var fixedDt = Clock.FixedDeltaTime;
        var steps = 0;
        // A hair of tolerance so 0.02 s frames take exactly one step despite float rounding.
        while (physicsAccumulator >= fixedDt - 1e-7)
        {
            if (steps == MaxPhysicsStepsPerFrame)
            {
                physicsAccumulator = 0;
                break;
            }
            Objects.RunFixedSteps();
            Physics.Step(fixedDt);
            physicsAccumulator -= fixedDt;
            steps++;
        }

        Objects.RunFrames();
        RunSequences();
        VirtualCameras.Advance(Clock);
        Tweens.Advance(Clock.DeltaTime);
        foreach (var system in frameSystems) system.Advance(Clock);
        Objects.EndOfFrame();
        Scenes.EndOfFrame();
        recorder?.FrameEnded();
    }

    /// <summary>Runs frames of <see cref="FrameTime"/>.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !HasQuit; i++) Frame(FrameTime);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame(FrameTime);
        }
        return condition();
    }

    private void RunSequences()
    {
        var list = Sequences;
        var count = list.Count;
        var anyDone = false;
        for (var i = 0; i < count; i++)
        {
            var s = list[i];
            if (s.IsDue(Clock))
            {
                try { s.Step(Clock); }
                catch (Exception e) when (Report(s.Owner, $"timed sequence {s.Name}", e)) { }
            }
            if (s.IsDone) anyDone = true;
        }
        if (anyDone)
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (!list[i].IsDone) continue;
                list[i].Owner.ForgetSequence(list[i]);
                list.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// The application lost the player's attention (window unfocused or minimised). The game
    /// pauses, and its components hear it (they save).
    /// </summary>
    public void Pause() => SetPause(ref lostAttention, true);

    /// <summary>
    /// The application has the player's attention again. The game goes on unless the player
    /// paused it with the pause key.
    /// </summary>
    public void Resume() => SetPause(ref lostAttention, false);

    /// <summary>The pause key: pauses the game, or ends a pause the player made.</summary>
    public void TogglePause()
    {
        if (HasQuit) return;
        Log.Info(pausedByPlayer ? "pause key: going on" : "pause key: pausing");
        SetPause(ref pausedByPlayer, !pausedByPlayer);
    }

    private void SetPause(ref bool reason, bool on)
    {
        if (HasQuit || reason == on) return;
        var was = IsPaused;
        reason = on;
        if (IsPaused == was) return;
        if (on) Objects.Broadcast(static c => c.OnPaused(), "when paused");
        else Objects.Broadcast(static c => c.OnResumed(), "when resumed");
    }

    /// <summary>
    /// Closes the game: every component hears that the application quits, then every object is
    /// destroyed (so destroy callbacks, which save, run). Safe to call more than once.
    /// </summary>
    public void Quit()
    {
        if (quitting) return;
        quitting = true;
        Objects.Broadcast(static c => c.OnQuit(), "when quitting");
        Physics.BeginTeardown();
        try
        {
            foreach (var scene in Scenes.Loaded.Append(Scenes.Persistent).ToArray())
                foreach (var root in scene.Roots.ToArray())
                    Objects.DestroyNow(root);
            Objects.EndOfFrame();
        }
        finally
        {
            Physics.EndTeardown();
        }
        HasQuit = true;
        Log.Info("quit");
    }

    /// <summary>Reports a component's failure; returns false when the exception should escape.</summary>
    internal bool Report(Component c, string what, Exception e)
    {
        if (ThrowOnComponentErrors) return false;
        var where = c.GameObject?.Path ?? "?";
        Log.Error($"{c.GetType().Name} on '{where}' failed {what}: {e.GetType().Name}: {e.Message}");
        return true;
    }

    /// <summary>Reports a mistake a component made that raised nothing; throws instead when errors should escape.</summary>
    internal void Report(Component c, string message)
    {
        var where = c.GameObject?.Path ?? "?";
        var line = $"{c.GetType().Name} on '{where}': {message}";
        if (ThrowOnComponentErrors) throw new InvalidOperationException(line);
        Log.Error(line);
    }

    public void Dispose()
    {
        Quit();
        Audio.Dispose();
        Log.Dispose();
    }
}
