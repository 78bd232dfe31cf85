/*
 * Pins down when a host calls its components: creation, enabling, start, fixed steps, frames,
 * sequences, disabling and destruction. Each test builds its own host, attaches small components
 * that log or count their callbacks, drives the host with Step, Frame or Quit, and compares the
 * record with exact values. Timing is the point throughout: SetActive reaches enable callbacks
 * without a frame, while Destroy is completed by the frame that follows. The last class checks
 * which position and scale an object reports after it went down with its parent.
 */
using System.Collections;
using Pounce.Host;
using Pounce.Host.Testing;
using Pounce.Host.Time;

namespace Pounce.Host.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void OnCreated() => Calls.Add("created");
        protected internal override void OnEnabled() => Calls.Add("enabled");
        protected internal override void OnDisabled() => Calls.Add("disabled");
        protected internal override void OnStart() => Calls.Add("start");
        protected internal override void OnFixedStep() => Calls.Add("fixed");
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnDestroyed() => Calls.Add("destroyed");
        protected internal override void OnQuit() => Calls.Add("quit");
    }

    private static GameHost NewHost() => HeadlessHost.Create();

    /// <summary>
    /// Start precedes the first fixed step. Destroy, called between the frames, still leaves the
    /// component a full second frame, fixed and frame, before disabled and destroyed arrive.
    /// </summary>
    [Fact]
    public void Order_of_a_components_life()
    {
        using var host = NewHost();
        var o = host.CreateObject("a");
        var r = o.AddComponent<Recorder>();
        host.Frame(0.02f);
        host.Objects.Destroy(o);
        host.Frame(0.02f);
        Assert.Equal(new[] { "created", "enabled", "start", "fixed", "frame", "fixed", "frame", "disabled", "destroyed" }, r.Calls);
    }

    private sealed class Seq : Component
    {
        public readonly List<long> Steps = new();
        /// <summary>
        /// Notes the frame number before each of three waits and once after the last, so a full run
        /// leaves four entries.
        /// </summary>
        public IEnumerator Run(Wait wait)
        {
            for (var i = 0; i < 3; i++)
            {
                Steps.Add(Clock.FrameCount);
                yield return wait;
            }
            Steps.Add(Clock.FrameCount);
        }
    }

    [Fact]
    public void Sequence_runs_to_first_wait_inside_start_and_one_step_per_frame()
    {
        using var host = NewHost();
        var s = host.CreateObject("s").AddComponent<Seq>();
        host.Frame(1 / 60f);
        // StartSequence runs the body up to its first yield before it returns, so 1 is logged with
        // no frame in between. The tiny wait still costs one frame per yield: the five steps
        // resume it in frames 2, 3 and 4, and the last two add nothing.
        s.StartSequence(s.Run(Wait.RealSeconds(0.0001f)));
        Assert.Equal(new long[] { 1 }, s.Steps);
        host.Step(5);
        Assert.Equal(new long[] { 1, 2, 3, 4 }, s.Steps);
    }
}

public class CreationRulesTests
{
    private sealed class Probe : Component
    {
        public int Created, Enables, Started;
        protected internal override void OnCreated() => Created++;
        protected internal override void OnEnabled() => Enables++;
        protected internal override void OnStart() => Started++;
    }

    [Fact]
    public void A_disabled_component_is_still_created_but_neither_enabled_nor_started()
    {
        using var host = TestHost.Create();
        var o = host.CreateObject("o");
        // Switched off before it is added, so there is no moment at which the host could see it
        // enabled.
        var p = new Probe { Enabled = false };
        o.AddComponent(p);
        host.Step(2);
        Assert.Equal((1, 0, 0), (p.Created, p.Enables, p.Started));
        p.Enabled = true;
        host.Step(2);
        Assert.Equal((1, 1, 1), (p.Created, p.Enables, p.Started));
    }

    [Fact]
    public void An_inactive_object_is_created_when_first_activated()
    {
        using var host = TestHost.Create();
        var parent = host.CreateObject("parent");
        // The parent is off before the child exists, so the child is inactive through its parent
        // alone. Unlike for a merely disabled component, creation is held back too, and lookup by
        // name passes the child over.
        parent.SetActive(false);
        var child = host.CreateObject("child", parent: parent);
        var p = child.AddComponent<Probe>();
        host.Step(2);
        Assert.Equal((0, 0, 0), (p.Created, p.Enables, p.Started));
        Assert.Null(host.Objects.FindByName("child"));
        parent.SetActive(true);
        host.Step(1);
        Assert.Equal((1, 1, 1), (p.Created, p.Enables, p.Started));
        // No step separates these switches from the assertion: the second enable arrives inside
        // SetActive. Created and Started must stay at 1.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal((1, 2, 1), (p.Created, p.Enables, p.Started));
    }
}

public class RunBookkeepingTests
{
    /// <summary>
    /// Logs its label first and then runs OnTick, so a test can switch components from inside the
    /// frame pass with this one's entry already written.
    /// </summary>
    private sealed class Ticker : Component
    {
        public List<string> Log = null!;
        public string Label = "";
        public Action? OnTick;
        protected internal override void OnStart() => Log.Add("start " + Label);
        protected internal override void OnFrame()
        {
            Log.Add(Label);
            OnTick?.Invoke();
        }
    }

    /// <summary>
    /// Builds a, b and c in that order on one shared log. The step uses up their starts and the
    /// clear removes those entries, so a caller sees just what its own frames add. Disposing the
    /// host is left to the caller.
    /// </summary>
    private static (GameHost Host, List<string> Log, Ticker[] Tickers) Three()
    {
        var host = TestHost.Create();
        var log = new List<string>();
        var tickers = new[] { "a", "b", "c" }.Select(l => host.CreateObject(l).AddComponent(new Ticker { Log = log, Label = l })).Cast<Ticker>().ToArray();
        host.Step(1);
        log.Clear();
        return (host, log, tickers);
    }

    [Fact]
    public void Frame_callbacks_keep_creation_order_whatever_order_components_come_back_in()
    {
        var (host, log, t) = Three();
        using var _ = host;
        // One leaves by its own flag, the other through its object, so both ways out and back are
        // covered. The first step logs b alone; c then returns before a, yet the second step gives
        // a, b, c.
        t[0].Enabled = false;
        t[2].GameObject.SetActive(false);
        host.Step(1);
        t[2].GameObject.SetActive(true);
        t[0].Enabled = true;
        host.Step(1);
        Assert.Equal(new[] { "b", "a", "b", "c" }, log);
    }

    [Fact]
    public void A_component_switched_off_during_the_frame_pass_is_skipped_at_once_one_switched_on_waits_a_frame()
    {
        var (host, log, t) = Three();
        using var _ = host;
        // c must be off beforehand, so that switching it on during a's turn is a real change. That
        // frame logs a alone, as b is dropped before its turn and c has to wait. The next adds a
        // and c, with b still off.
        t[2].Enabled = false;
        host.Step(1);
        log.Clear();
        // The first one also goes off and on again: it stays where it was, once.
        t[0].OnTick = () => { t[1].Enabled = false; t[2].Enabled = true; t[0].Enabled = false; t[0].Enabled = true; };
        host.Step(1);
        t[0].OnTick = null;
        host.Step(1);
        Assert.Equal(new[] { "a", "a", "c" }, log);
    }

    [Fact]
    public void Each_component_starts_once_when_first_running_and_never_while_switched_off()
    {
        using var host = TestHost.Create();
        var log = new List<string>();
        var parent = host.CreateObject("parent");
        parent.SetActive(false);
        var asleep = host.CreateObject("asleep", parent: parent).AddComponent(new Ticker { Log = log, Label = "asleep" });
        var off = (Ticker)host.CreateObject("off").AddComponent(new Ticker { Log = log, Label = "off", Enabled = false });
        // Switched on and off again before any frame: it must not start.
        off.Enabled = true;
        off.Enabled = false;
        host.Step(3);
        Assert.Empty(log);
        // Both become runnable before the same frame, and both starts come ahead of both frame
        // calls. The second frame adds just the two labels, although off was enabled twice here.
        parent.SetActive(true);
        off.Enabled = true;
        off.Enabled = false;
        off.Enabled = true;
        host.Step(2);
        Assert.Equal(new[] { "start asleep", "start off", "asleep", "off", "asleep", "off" }, log);
        Assert.NotNull(asleep);
    }

    [Fact]
    public void Destroying_a_wide_tree_destroys_each_part_once_and_leaves_no_trace()
    {
        using var host = TestHost.Create();
        var destroyed = 0;
        var root = host.CreateObject("root");
        for (var i = 0; i < 500; i++) host.CreateObject("child " + i, parent: root).AddComponent(new Counter(() => destroyed++));
        var keeper = host.CreateObject("keeper");
        host.Step(1);
        host.Objects.Destroy(root);
        // This child is already going with its root, so the requests overlap, and the count must
        // still be 500, not 501. It can be indexed because the tree stays whole until the frame
        // runs.
        host.Objects.Destroy(root.Children[3]);
        host.Step(1);
        Assert.Equal(500, destroyed);
        Assert.Empty(root.Children);
        Assert.False(root.IsLive);
        Assert.Equal(new[] { keeper }, host.Objects.All);
        Assert.Equal(new[] { keeper }, host.Scenes.ActiveScene.Roots);

        // A single destroy in a small world: gone from its parent and from every list at once.
        var child = host.CreateObject("child", parent: keeper);
        host.Step(1);
        host.Objects.Destroy(child);
        host.Step(1);
        Assert.Empty(keeper.Children);
        Assert.Equal(new[] { keeper }, host.Objects.All);
    }

    /// <summary>
    /// Its sequence adds one to Steps when started and one per resumption, without end, so a count
    /// that stands still means it was ended from outside.
    /// </summary>
    private sealed class Looper : Component
    {
        public int Steps, Disables;
        public System.Collections.IEnumerator Loop()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
        protected internal override void OnDisabled() => Disables++;
    }

    [Fact]
    public void A_destroyed_component_is_gone_with_its_sequences_while_its_object_stays()
    {
        using var host = TestHost.Create();
        var o = host.CreateObject("o");
        var looper = o.AddComponent<Looper>();
        var other = o.AddComponent<Looper>();
        var child = host.CreateObject("child", parent: host.CreateObject("parent")).AddComponent<Looper>();
        foreach (var l in new[] { looper, other, child }) l.StartSequence(l.Loop());
        host.Step(2);
        host.Objects.Destroy(looper);
        host.Step(1);
        // Read after the frame that completes the destruction, so the check covers the three
        // frames after it. The sibling on the same object must go on counting meanwhile.
        var steps = looper.Steps;
        host.Step(3);
        Assert.Equal(steps, looper.Steps);
        // Destroying an object ends the sequences below it at once, not at the end of the frame.
        var childSteps = child.Steps;
        host.Objects.Destroy(child.GameObject.Parent!);
        host.Step(1);
        Assert.Equal(childSteps, child.Steps);
        Assert.Equal(new Component[] { other }, o.Components);
        Assert.Same(other, o.GetComponent<Looper>());
        Assert.True(other.Steps > steps);
    }

    [Fact]
    public void Switching_objects_off_reaches_only_their_own_components_and_each_change_once()
    {
        using var host = TestHost.Create();
        var a = host.CreateObject("a").AddComponent<Looper>();
        var off = (Looper)host.CreateObject("off", parent: a.GameObject).AddComponent(new Looper { Enabled = false });
        var b = host.CreateObject("b").AddComponent<Looper>();
        host.Step(1);
        // Off and on gives a one disable. The sequence starts after this, at Steps 1, and two
        // frames bring it to 3.
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        a.StartSequence(a.Loop());
        b.GameObject.SetActive(false);
        host.Step(2);
        Assert.Equal(3, a.Steps); // b going off did not end a's sequence
        Assert.Equal((1, 0, 1), (a.Disables, off.Disables, b.Disables)); // a switched-off part hears nothing
    }

    private sealed class Counter(Action onDestroyed) : Component
    {
        protected internal override void OnDestroyed() => onDestroyed();
    }
}

/// <summary>An object destroyed with its parent keeps the world place it had: what reads it afterwards (a save as the game closes) gets the place, not a place relative to a parent that is gone.</summary>
public class DestroyedChildPlacementTests
{
    private sealed class Watcher : Component
    {
        public GameObject? Watched;
        /// <summary>
        /// Stays null until OnDestroyed has run, so a missed callback cannot pass for a position of
        /// zero.
        /// </summary>
        public System.Numerics.Vector3? SeenAtDestroy;
        protected internal override void OnDestroyed() => SeenAtDestroy = Watched?.Position;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_child_destroyed_with_its_parents_keeps_its_world_position_and_scale(bool quit)
    {
        using var host = HeadlessHost.Create();
        var shelf = host.CreateObject("Shelf", new System.Numerics.Vector3(100, 50, 0));
        shelf.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        var crate = host.CreateObject("Crate", parent: shelf);
        crate.LocalPosition = new System.Numerics.Vector3(0, 0.5f, 0);
        var cat = host.CreateObject("Cat", parent: crate);
        // Set in world terms, with the crate at Y = 50 + 0.5 x 2 = 51. The local offset follows
        // through the scale of 2: (100.5 - 100) / 2 = 0.25 and (53 - 51) / 2 = 1.
        cat.Position = new System.Numerics.Vector3(100.5f, 53, 0);
        // Listed after the shelf, so it is destroyed after it, as the save is at quit.
        var watcher = host.CreateObject("Saver").AddComponent<Watcher>();
        watcher.Watched = cat;
        host.Frame(0.02f);
        Assert.Equal(new System.Numerics.Vector3(0.25f, 1, 0), cat.LocalPosition);

        if (quit) host.Quit();
        else
        {
            // The order of these requests counts: the watcher has to go after the shelf, to read
            // the cat's position once its parents are gone.
            host.Objects.Destroy(shelf);
            host.Objects.Destroy(watcher.GameObject);
            host.Frame(0.02f);
        }

        Assert.True(cat.IsDestroyed);
        Assert.Null(cat.Parent);
        Assert.Equal(new System.Numerics.Vector3(100.5f, 53, 0), watcher.SeenAtDestroy);
        Assert.Equal(new System.Numerics.Vector3(100.5f, 53, 0), cat.Position);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 1), cat.WorldScale);
        Assert.Equal(new System.Numerics.Vector3(100, 51, 0), crate.Position);
    }
}
