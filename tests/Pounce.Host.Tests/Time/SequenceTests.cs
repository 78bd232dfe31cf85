/*
 * Checks the timed sequences a component starts with StartSequence: when a wait resumes, what ends
 * a sequence, and how a bad yield is reported. The helper components note Clock.FrameCount or a
 * count at each step, so the assertions compare exact frames instead of elapsed time. Several
 * tests run one frame first, so that the count is 1, then start a sequence between frames and step
 * the host. A sequence runs to its first yield inside StartSequence, so its first entry carries
 * the frame count that already stood.
 */
using System.Collections;
using Pounce.Host.Time;

namespace Pounce.Host.Tests;

public class SequenceTests
{
    private sealed class Runner : Component
    {
        public readonly List<long> Steps = new();

        /// <summary>
        /// Notes the frame before each wait and once more after the last, so 3 waits give 4
        /// entries. The delegate is called anew at each step, so a timed wait is counted from the
        /// step that yields it.
        /// </summary>
        public IEnumerator Record(Func<Wait?> wait, int waits)
        {
            for (var i = 0; i < waits; i++)
            {
                Steps.Add(Clock.FrameCount);
                yield return wait();
            }
            Steps.Add(Clock.FrameCount);
        }
    }

    /// <summary>
    /// A wait of 0.05 s spans three frames of 1/60 s, hence 1, 4, 7, 10. Scaled seconds take six
    /// frames at half speed and do not end at speed 0, while real seconds keep to three at both. A
    /// wait shorter than a frame still lasts until the next one.
    /// </summary>
    public static TheoryData<string, float, long[]> Waits => new()
    {
        // Started in frame 1 at 60 frames a second; each row lists the frames in which a step ran.
        { "next", 1, new long[] { 1, 2, 3, 4 } },
        { "null", 1, new long[] { 1, 2, 3, 4 } },
        { "seconds 0.05", 1, new long[] { 1, 4, 7, 10 } },
        { "tiny real wait", 1, new long[] { 1, 2, 3, 4 } },
        { "seconds 0.05", 0.5f, new long[] { 1, 7, 13, 19 } },
        { "real 0.05", 0.5f, new long[] { 1, 4, 7, 10 } },
        { "seconds 0.05", 0, new long[] { 1 } },
        { "real 0.05", 0, new long[] { 1, 4, 7, 10 } },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_at_the_first_frame_after_they_are_over(string wait, float timeScale, long[] expected)
    {
        using var host = TestHost.Create();
        var r = host.CreateObject("r").AddComponent<Runner>();
        host.Clock.TimeScale = timeScale;
        host.Frame(1 / 60f);
        Func<Wait?> make = wait switch
        {
            "next" => () => Wait.NextFrame,
            "null" => () => null,
            "seconds 0.05" => () => Wait.Seconds(0.05f),
            "real 0.05" => () => Wait.RealSeconds(0.05f),
            "tiny real wait" => () => Wait.RealSeconds(0.0001f),
            _ => throw new ArgumentException(wait),
        };
        r.StartSequence(r.Record(make, 3));
        Assert.Equal(new long[] { 1 }, r.Steps); // ran to its first wait inside the call
        // Runs up to frame 21, past the latest expected step (19), so a step too many would show
        // up in the list as well as a missing one.
        for (var i = 0; i < 20; i++) host.Frame(1 / 60f);
        Assert.Equal(expected, r.Steps);
    }

    /// <summary>
    /// Disabling the component is the one action here that leaves the sequence running; the others
    /// end it, even when it is the parent object that is switched off.
    /// </summary>
    [Theory]
    [InlineData("deactivate object", true)]
    [InlineData("deactivate parent", true)]
    [InlineData("destroy object", true)]
    [InlineData("stop all", true)]
    [InlineData("disable component", false)]
    public void Ownership_decides_when_a_sequence_ends(string action, bool ends)
    {
        using var host = TestHost.Create();
        var parent = host.CreateObject("parent");
        var o = host.CreateObject("o", parent: parent);
        var r = o.AddComponent<Runner>();
        host.Frame(1 / 60f);
        // 100 waits outlast the test, so IsDone can become true only through the action.
        var s = r.StartSequence(r.Record(() => Wait.NextFrame, 100));
        host.Frame(1 / 60f);
        switch (action)
        {
            case "deactivate object": o.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": host.Objects.Destroy(o); break;
            case "stop all": r.StopAllSequences(); break;
            case "disable component": r.Enabled = false; break;
        }
        // Two entries by now, from frames 1 and 2. A sequence that lives on adds one in each of
        // the next three frames and reaches 5; an ended one stays at 2.
        var before = r.Steps.Count;
        host.Step(3);
        Assert.Equal(ends, s.IsDone);
        Assert.Equal(ends ? before : before + 3, r.Steps.Count);
    }

    [Fact]
    public void Several_sequences_of_one_component_run_side_by_side()
    {
        using var host = TestHost.Create();
        var r = host.CreateObject("r").AddComponent<Runner>();
        var other = new Runner();
        host.CreateObject("o").AddComponent(other);
        host.Frame(1 / 60f);
        var a = r.StartSequence(r.Record(() => Wait.NextFrame, 2));
        var b = r.StartSequence(r.Record(() => Wait.NextFrame, 2));
        host.Step(3);
        // Two waits make three steps per sequence. Both advance once in each frame, so the shared
        // list holds the frame numbers in pairs.
        Assert.Equal(new long[] { 1, 1, 2, 2, 3, 3 }, r.Steps);
        Assert.True(a.IsDone && b.IsDone);
    }

    private sealed class Confused : Component
    {
        public int Steps;

        /// <summary>
        /// Yields goodSteps proper waits and then the bad value without end. Steps rises before
        /// each yield, so a sequence stopped at the first bad value leaves goodSteps + 1, and one
        /// that was resumed would count further.
        /// </summary>
        public IEnumerator FadeBanner(object yielded, int goodSteps)
        {
            for (var i = 0; i < goodSteps; i++)
            {
                Steps++;
                yield return Wait.NextFrame;
            }
            while (true)
            {
                Steps++;
                yield return yielded;
            }
        }
    }

    [Theory]
    [InlineData(0.5f, 0, "yielded the number 0.5")]
    [InlineData(2, 3, "yielded the number 2")]
    [InlineData("later", 1, "yielded the text \"later\"")]
    public void A_yield_that_is_no_wait_is_reported_once_by_name_and_ends_the_sequence(object yielded, int goodSteps, string what)
    {
        using var host = TestHost.Create();
        // With this off, the error goes to the log, where the handler below collects it, and the
        // frame carries on for the other components.
        host.ThrowOnComponentErrors = false;
        var errors = new List<string>();
        host.Log.Written += (level, message) => { if (level == Platform.LogLevel.Error) errors.Add(message); };
        var c = host.CreateObject("Banner").AddComponent<Confused>();
        var fine = host.CreateObject("r").AddComponent<Runner>();
        host.Frame(1 / 60f);
        var s = c.StartSequence(c.FadeBanner(yielded, goodSteps));
        fine.StartSequence(fine.Record(() => Wait.NextFrame, 10));
        host.Step(10);

        Assert.True(s.IsDone);
        Assert.Equal(goodSteps + 1, c.Steps);
        var error = Assert.Single(errors);
        Assert.Contains("Confused on 'Banner'", error);
        Assert.Contains("timed sequence FadeBanner " + what, error);
        Assert.Equal(11, fine.Steps.Count); // the others go on

        // Where errors escape (tests), it is an exception at the yield.
        host.ThrowOnComponentErrors = true;
        var again = host.CreateObject("Again").AddComponent<Confused>();
        host.Frame(1 / 60f);
        // With no good steps the bad value is yielded inside StartSequence itself, so the call
        // throws. Otherwise it comes goodSteps frames later: with 3, the call and two frames use
        // up the good steps and the third frame throws.
        if (goodSteps == 0) Assert.Throws<InvalidOperationException>(() => again.StartSequence(again.FadeBanner(yielded, 0)));
        else
        {
            again.StartSequence(again.FadeBanner(yielded, goodSteps));
            Assert.Throws<InvalidOperationException>(() => host.Step(goodSteps));
        }
    }

    private sealed class StartsInItsFrame : Component
    {
        public readonly List<long> Steps = new();
        protected internal override void OnFrame()
        {
            // Starts the sequence from inside frame 2, where its first step runs at once. Resuming
            // it later in that same frame would record 2 twice.
            if (Clock.FrameCount == 2) StartSequence(Record());
        }

        private IEnumerator Record()
        {
            while (true)
            {
                Steps.Add(Clock.FrameCount);
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void A_sequence_started_in_a_frame_callback_takes_its_next_step_in_the_next_frame()
    {
        using var host = TestHost.Create();
        var c = host.CreateObject("c").AddComponent<StartsInItsFrame>();
        host.Step(4);
        Assert.Equal(new long[] { 2, 3, 4 }, c.Steps);
    }

    /// <summary>A routine written by hand rather than with yield.</summary>
    private sealed class Countdown : IEnumerator
    {
        /// <summary>
        /// The same number at each step, which is no wait, so the very first step is already an
        /// error.
        /// </summary>
        public object? Current => 1.5f;
        public bool MoveNext() => true;
        public void Reset() { }
    }

    [Fact]
    public void A_hand_written_routine_is_named_by_its_type()
    {
        using var host = TestHost.Create();
        host.ThrowOnComponentErrors = false;
        var errors = new List<string>();
        host.Log.Written += (level, message) => { if (level == Platform.LogLevel.Error) errors.Add(message); };
        var c = host.CreateObject("Banner").AddComponent<Confused>();
        // No frame has to run: the first step is taken inside this call, and the error is logged
        // before it returns.
        c.StartSequence(new Countdown());
        Assert.Contains("timed sequence Countdown yielded the number 1.5", Assert.Single(errors));
    }

    [Fact]
    public void Starting_on_an_inactive_object_does_nothing()
    {
        using var host = TestHost.Create();
        var o = host.CreateObject("o");
        var r = o.AddComponent<Runner>();
        o.SetActive(false);
        // The caller still gets a sequence object, one that is already done. The routine is not
        // entered, not even up to its first yield, so Steps stays empty.
        var s = r.StartSequence(r.Record(() => Wait.NextFrame, 2));
        Assert.True(s.IsDone);
        Assert.Empty(r.Steps);
    }
}
