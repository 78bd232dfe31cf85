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
        parent.SetActive(false);
        var child = host.CreateObject("child", parent: parent);
        var p = child.AddComponent<Probe>();
        host.Step(2);
        Assert.Equal((0, 0, 0), (p.Created, p.Enables, p.Started));
        Assert.Null(host.Objects.FindByName("child"));
        parent.SetActive(true);
        host.Step(1);
        Assert.Equal((1, 1, 1), (p.Created, p.Enables, p.Started));
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal((1, 2, 1), (p.Created, p.Enables, p.Started));
    }
}
