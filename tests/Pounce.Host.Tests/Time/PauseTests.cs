/*
 * Checks what a paused host holds still and what it keeps for later. Frames go on being run during
 * a pause, but components, frame systems, sequences, physics, the game clock and scene loads wait
 * until the game resumes. The tests count callbacks in small components and feed input by frame
 * number through scripted sources. They also cover who gets the pause key: the host takes it to
 * toggle a pause separate from the one made by Host.Pause, unless a text field has the keyboard.
 */
using System.Collections;
using System.Numerics;
using Pounce.Host.Input;
using Pounce.Host.Physics;
using Pounce.Host.Scenes;
using Pounce.Host.Tests.Physics;
using Pounce.Host.Time;

namespace Pounce.Host.Tests;

public class PauseTests
{
    private sealed class Busy : Component
    {
        public int Starts, Frames, FixedSteps, Pauses, Resumes, PressesSeen;
        public readonly List<string> Steps = new();

        protected internal override void OnStart() => Starts++;
        protected internal override void OnFrame()
        {
            Frames++;
            // Counts the pause keys that get through to the game. It should stay at 0 unless a
            // text field has the focus.
            if (Host.Keyboard.WasPressed(Key.P) || Host.Keyboard.WasPressed(Key.Pause)) PressesSeen++;
        }
        protected internal override void OnFixedStep() => FixedSteps++;
        protected internal override void OnPaused() => Pauses++;
        protected internal override void OnResumed() => Resumes++;

        /// <summary>
        /// Never ends by itself. The step is noted before the wait, so name0 appears when the
        /// sequence first runs and name1 only once a whole wait has passed.
        /// </summary>
        public IEnumerator Every(string name, Wait wait)
        {
            for (var i = 0; ; i++)
            {
                Steps.Add($"{name}{i}");
                yield return wait;
            }
        }
    }

    private sealed class Ticker : IFrameSystem
    {
        public int Advances;
        public void Advance(Clock clock) => Advances++;
    }

    /// <summary>
    /// A tapped key is given as pressed and held for its one frame, and no release is reported. The
    /// list is cleared and used again, so a sample is good only until the next call.
    /// </summary>
    private sealed class Keys : IKeyboardSource
    {
        public readonly Dictionary<long, Key> Taps = new();
        private readonly List<Key> pressed = new();

        public KeyboardSample Sample(long frame)
        {
            pressed.Clear();
            if (Taps.TryGetValue(frame, out var k)) pressed.Add(k);
            return new KeyboardSample(pressed, [], pressed, null);
        }
    }

    /// <summary>Every scene holds one object named after it.</summary>
    private sealed class OneObjectScenes : ISceneSource
    {
        public IReadOnlyList<string> BuildList { get; } = ["Later"];
        public PreparedScene Prepare(GameHost host, string name, int buildIndex) => new(new Scene(name, buildIndex), [new GameObject(host, name)]);
    }

    [Fact]
    public void While_paused_nothing_of_the_game_moves_and_it_goes_on_where_it_stood()
    {
        using var host = TestHost.Create(new OneObjectScenes());
        var busy = host.CreateObject("busy").AddComponent<Busy>();
        var (faller, _) = host.Faller("faller", new Vector2(0, 10));
        var ticker = new Ticker();
        host.AddFrameSystem(ticker);
        host.Step(3);
        busy.StartSequence(busy.Every("frame", Wait.NextFrame));
        busy.StartSequence(busy.Every("scaled", Wait.Seconds(0.5f)));
        busy.StartSequence(busy.Every("real", Wait.RealSeconds(0.5f)));
        host.Step(6); // 0.1 s into the half-second waits

        host.Pause();
        // Taken after Pause and before the paused frames, so any later difference was caused by a
        // frame run during the pause.
        var clock = (host.Clock.Time, host.Clock.RealTime, host.Clock.FrameCount);
        var counts = (busy.Frames, busy.FixedSteps, ticker.Advances, busy.Steps.Count);
        var fell = faller.Position;
        // The newcomer and the scene load are asked for during the pause. Neither may begin until
        // the game resumes, and both must be through after the first frame that follows.
        var newcomer = host.CreateObject("new").AddComponent<Busy>();
        var load = host.Scenes.LoadSceneAdditiveAsync("Later");
        host.Step(60);

        Assert.Equal(clock, (host.Clock.Time, host.Clock.RealTime, host.Clock.FrameCount));
        Assert.Equal(counts, (busy.Frames, busy.FixedSteps, ticker.Advances, busy.Steps.Count));
        Assert.Equal(fell, faller.Position);
        Assert.Equal(0, newcomer.Starts);
        Assert.Equal(SceneLoadState.Loading, load.State);
        // FramesRun also counts paused frames and the clock's FrameCount does not. The two stood
        // level at 9 when the pause began, so the difference is the 60 paused frames.
        Assert.Equal(60, host.FramesRun - clock.FrameCount);

        host.Resume();
        host.Step(1);
        Assert.True(faller.Position.Y < fell.Y);
        Assert.Equal(1, newcomer.Starts);
        Assert.True(load.IsDone);
        // The paused second did not count towards the waits: 0.4 s of each is still to come.
        host.Step(22);
        Assert.DoesNotContain("scaled1", busy.Steps);
        Assert.DoesNotContain("real1", busy.Steps);
        host.Step(2);
        Assert.Contains("scaled1", busy.Steps);
        Assert.Contains("real1", busy.Steps);
        Assert.Equal((1, 1), (busy.Pauses, busy.Resumes));
    }

    /// <summary>
    /// The frame that starts a pause does not run the game, and the frame that ends one does. "P:2
    /// P:5" thus runs 0, 1, 5, 6 and 7, which makes 5. With "P:2 P:4" and focus lost from 3 to 6
    /// the two pauses overlap: frames 0, 1, 6 and 7 run, and the game sees a single pause and a
    /// single resume.
    /// </summary>
    [Theory]
    // Frames (of 0 to 7) in which P or Pause is tapped and in which focus goes and comes back;
    // what the game sees: frame callbacks, pause / resume callbacks, and whether it ends paused.
    [InlineData("P:2", "", 2, 1, 0, true)]
    [InlineData("P:2 P:5", "", 5, 1, 1, false)]
    [InlineData("Pause:2 Pause:5", "", 5, 1, 1, false)]
    [InlineData("P:2", "lose:4 back:6", 2, 1, 0, true)]       // coming back does not end the player's pause
    [InlineData("P:5", "lose:2 back:4", 3, 2, 1, true)]       // ... nor does a pause end the player's, once made
    [InlineData("P:2 P:4", "lose:3 back:6", 4, 1, 1, false)] // ending the player's pause while unfocused waits for focus
    [InlineData("", "lose:2 back:4", 6, 1, 1, false)]
    public void The_pause_key_toggles_a_pause_of_its_own_beside_focus_loss(string taps, string focus, int framesRun, int pauses, int resumes, bool pausedAtEnd)
    {
        using var host = TestHost.Create();
        var keys = new Keys();
        // "P:2" splits into the key P and frame 2, the number the host passes to Sample.
        foreach (var t in taps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            keys.Taps[long.Parse(t.Split(':')[1])] = Enum.Parse<Key>(t.Split(':')[0]);
        var attention = focus.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToDictionary(f => long.Parse(f.Split(':')[1]), f => f.Split(':')[0]);
        host.Keyboard.Source = keys;
        var busy = host.CreateObject("busy").AddComponent<Busy>();
        for (long frame = 0; frame < 8; frame++)
        {
            // Focus changes come before the frame of the same number, so "lose:2" already keeps
            // frame 2 from running. Host.Pause and Host.Resume play the part of the window here.
            if (attention.TryGetValue(frame, out var a))
            {
                if (a == "lose") host.Pause();
                else host.Resume();
            }
            host.Frame(1 / 60f);
        }
        Assert.Equal((framesRun, pauses, resumes, pausedAtEnd), (busy.Frames, busy.Pauses, busy.Resumes, host.IsPaused));
        Assert.Equal(0, busy.PressesSeen); // the pause key is the host's, not the game's
    }

    private sealed class PointerWatch : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void OnFrame()
        {
            var p = Host.Pointer;
            // The line carries the clock's frame count, which stands still during a pause, so it
            // tells in which game frame the event arrived.
            if (p.WasPressed || p.WasReleased) Seen.Add($"{Clock.FrameCount}:{(p.WasPressed ? "press" : "")}{(p.WasReleased ? "release" : "")}");
        }
    }

    [Fact]
    public void A_drag_let_go_during_a_pause_ends_when_the_game_goes_on()
    {
        using var host = TestHost.Create();
        var script = new ScriptedPointer();
        // The script counts host frames from 0, paused ones included, while the clock already
        // reads 1 in the first. The press in frame 1 is therefore seen as "2:press".
        script.Add(1, ScriptedPointer.Kind.Press, 10, 10);
        script.Add(5, ScriptedPointer.Kind.Release, 20, 20);
        host.Pointer.Source = script;
        var watch = host.CreateObject("watch").AddComponent<PointerWatch>();
        host.Step(3);
        host.Pause();
        host.Step(5); // the release falls in here
        host.Resume();
        host.Step(2);
        // Three frames ran before the pause, so the first one after it is clock frame 4. The
        // release must be kept until then: if it were dropped, the game would go on seeing the
        // button held.
        Assert.Equal(new[] { "2:press", "4:release" }, watch.Seen);
        Assert.False(host.Pointer.IsDown);
    }

    private sealed class OneSample(KeyboardSample sample) : IKeyboardSource
    {
        public KeyboardSample Sample(long frame) => frame == 0 ? sample : new KeyboardSample([], [], [], null);
    }

    [Fact]
    public void A_key_pressed_in_a_frame_is_down_in_it_even_when_it_came_up_before_the_frame_was_read()
    {
        using var host = TestHost.Create();
        // The key is in the pressed and released lists but not in the third, yet it must read as
        // down for this frame. Otherwise a game that asks only IsDown would miss a quick tap. The
        // next sample is empty, and all three must be false again.
        host.Keyboard.Source = new OneSample(new KeyboardSample([Key.A], [Key.A], [], null));
        host.Frame(1 / 60f);
        Assert.Equal((true, true, true), (host.Keyboard.WasPressed(Key.A), host.Keyboard.IsDown(Key.A), host.Keyboard.WasReleased(Key.A)));
        host.Frame(1 / 60f);
        Assert.Equal((false, false, false), (host.Keyboard.WasPressed(Key.A), host.Keyboard.IsDown(Key.A), host.Keyboard.WasReleased(Key.A)));
    }

    [Fact]
    public void The_pause_key_is_left_to_a_text_field_that_has_the_keyboard()
    {
        using var host = TestHost.Create();
        var keys = new Keys { Taps = { [1] = Key.P, [2] = Key.Pause } };
        host.Keyboard.Source = keys;
        var busy = host.CreateObject("busy").AddComponent<Busy>();
        // With the focus set, the host must leave both pause keys alone: the four frames run and
        // the game sees both presses.
        host.Keyboard.TextFocus = busy;
        host.Step(4);
        Assert.False(host.IsPaused);
        Assert.Equal((4, 2), (busy.Frames, busy.PressesSeen));
    }
}
