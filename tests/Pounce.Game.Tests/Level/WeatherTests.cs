/*
 * Tests the weather through what it raises and shows: the lightning's flicker, the rain area's
 * start and stop, and a set piece with flares, eyes, a shake and a brightening light. Flicker
 * samples a light frame by frame in a bare host, while RainArea and SetPiece build a cat rig with
 * a trigger area at (20, 0) and move the cat in and out by setting its position. Both subscribe to
 * the shared GameEvents and must be disposed, or their handlers would stay subscribed in later
 * tests. Both fix the frame at 1/60 second, so their tests count time in frames.
 */
using System.Numerics;
using Pounce.Game.Audio;
using Pounce.Game.Level;
using Pounce.Game.Tests.Player;
using Pounce.Host;
using Pounce.Host.Rendering;

namespace Pounce.Game.Tests.Level;

/// <summary>
/// xUnit runs the classes of one collection one after another, so thunder or rain raised by another
/// of them cannot slip into the counts here.
/// </summary>
[Collection("save state")]
public sealed class WeatherTests
{
    /// <summary>Real-time gaps between the light's switches, and the flash intensities seen, over a run.</summary>
    private static (List<double> Gaps, List<float> Intensities, int Thunders) Flicker(bool reduce, float timeScale, double seconds)
    {
        {
            using var host = LevelParts.NewHost();
            host.Settings.SetFlag(Pounce.Game.Flow.GameSettings.ReduceFlashing, reduce);
            var o = host.CreateObject("Lightning");
            var light = (Light2D)o.AddComponent(new Light2D { Kind = LightKind.Global });
            o.AddComponent(new Lightning());
            var thunders = 0;
            void Count() => thunders++;
            GameEvents.Thunder.Subscribe(Count);
            host.Clock.TimeScale = timeScale;
            var gaps = new List<double>();
            var intensities = new List<float>();
            var was = light.Enabled;
            var last = double.NaN;
            // Real time ends the loop, because at a time scale of 0 the game clock stands still
            // and would never reach the limit.
            while (host.Clock.RealTime < seconds)
            {
                host.Step(1);
                if (light.Enabled == was) continue;
                was = light.Enabled;
                // The first switch has no earlier one to measure from, so NaN leaves it out: 5
                // switches give 5 intensities but 4 gaps.
                if (!double.IsNaN(last)) gaps.Add(host.Clock.RealTime - last);
                last = host.Clock.RealTime;
                intensities.Add(light.Intensity);
            }
            GameEvents.Thunder.Unsubscribe(Count);
            return (gaps, intensities, thunders);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // real-time waits: a stopped game clock does not stop the storm
    public void With_the_defaults_the_flicker_switches_every_tenth_to_four_tenths_of_a_second_with_calm_spells_of_three(float timeScale)
    {
        var (gaps, intensities, thunders) = Flicker(reduce: false, timeScale, seconds: 120);
        const double frame = 1.0 / 60;
        // If the waits are spread evenly, they average 0.25 s, and a 3 s spell before one switch
        // in ten adds 0.3 s: about 218 switches in 120 s. The bound of 150 leaves room for chance.
        Assert.True(gaps.Count > 150, $"only {gaps.Count} switches");
        var calm = 0;
        foreach (var g in gaps)
        {
            // A calm spell adds 3 s to the usual 0.1 to 0.4, hence 3.1 to 3.4. A switch is seen
            // only on a whole frame, so the upper ends get two frames more. A gap of 1 s belongs
            // to neither range and fails.
            if (g >= 3.1 - 1e-6) { calm++; Assert.InRange(g, 3.1 - 1e-6, 3.4 + 2 * frame); }
            else Assert.InRange(g, 0.1 - 1e-6, 0.4 + 2 * frame);
        }
        // About one switch in ten follows a calm spell.
        Assert.InRange(calm, gaps.Count / 25, gaps.Count / 5);
        Assert.All(intensities, i => Assert.InRange(i, 0f, 2f));
        Assert.True(intensities.Count(i => i > 1.5f) > intensities.Count / 10, "the flashes never reach full strength with reduce flashing off");
        // Thunder with every flash; the last one may still wait for its switch.
        Assert.InRange(thunders - intensities.Count, 0, 1);
    }

    [Fact]
    public void With_reduced_flashing_the_light_switches_at_most_three_times_a_second_at_half_the_brightness()
    {
        var (gaps, intensities, _) = Flicker(reduce: true, 1f, seconds: 60);
        Assert.True(gaps.Count > 40);
        Assert.All(gaps, g => Assert.True(g >= 1.0 / 3 - 1e-6, $"gap {g}"));
        // Flashes reach at most half of 2; the calm default stays 1.
        Assert.All(intensities, i => Assert.InRange(i, 0f, 1f));
    }

    /// <summary>A rain area at (20, 0) and a cat at the origin, with a climb being played; what the area raises.</summary>
    private sealed class RainArea : IDisposable
    {
        public readonly CatRig Rig = new(catAt: Vector3.Zero);
        public readonly RainParticles Drops;
        public readonly List<string> Raised = new();
        /// <summary>
        /// Kept in fields because Unsubscribe has to be given the delegates that were subscribed;
        /// the same lambda written out again would not match them.
        /// </summary>
        private readonly Action rain, stop;
        private readonly Action<int> song;

        public RainArea(bool startRain)
        {
            Rig.Host.FrameTime = 1f / 60;
            // The rain ends as soon as the menu is no longer playing, so a climb has to be under
            // way for it to last.
            Rig.Menu.playing = true;
            Rig.Menu.playerController = Rig.Pc;
            var area = LevelParts.Area(Rig.Host, "Rain Area", new Vector2(20, 0), new Vector2(4, 4));
            area.AddComponent(new AmbientSounds { startRain = startRain });
            Drops = (RainParticles)area.AddComponent(new RainParticles());
            area.AddComponent<RainCloud>();
            rain = () => Raised.Add("rain");
            stop = () => Raised.Add("stop");
            song = n => Raised.Add($"song {n}");
            GameEvents.Rain.Subscribe(rain);
            GameEvents.RainStop.Subscribe(stop);
            GameEvents.ChangeSong.Subscribe(song);
            // One frame with the cat still outside, so that the area is running before the first
            // entry.
            Rig.Host.Step(1);
        }

        /// <summary>
        /// The area spans x 18 to 22, so this puts the cat at its middle; the frames after it let
        /// the physics notice the overlap.
        /// </summary>
        public void In(int frames = 3)
        {
            Rig.Cat.Position = new Vector3(20, 0, 0);
            Rig.Host.Step(frames);
        }

        public void Out(int frames)
        {
            Rig.Cat.Position = Vector3.Zero;
            Rig.Host.Step(frames);
        }

        public void Dispose()
        {
            GameEvents.Rain.Unsubscribe(rain);
            GameEvents.RainStop.Unsubscribe(stop);
            GameEvents.ChangeSong.Unsubscribe(song);
            Rig.Dispose();
        }
    }

    [Theory]
    [InlineData(true, new[] { "rain", "song 3" })]
    [InlineData(false, new string[0])]
    public void A_rain_area_starts_its_rain_on_entry_and_stops_it_once_the_cat_has_been_out_a_moment(bool startRain, string[] onEntry)
    {
        using var a = new RainArea(startRain);
        a.In();
        Assert.Equal(onEntry, a.Raised);
        Assert.Equal(startRain, a.Drops.Raining);

        a.Out(12); // 0.2 s out: still the storm's
        Assert.Equal(onEntry, a.Raised);
        a.Out(12); // 0.4 s
        // An area that brought no rain has none to stop, and leaves the song alone.
        Assert.Equal(startRain ? onEntry.Concat(new[] { "stop", "song 2" }) : onEntry, a.Raised);
        Assert.False(a.Drops.Raining);
        // Two more seconds show that the rain is stopped once only: two events from the entry and
        // two from the leave make 4.
        a.Out(120);
        Assert.Equal(startRain ? 4 : 0, a.Raised.Count);
    }

    [Fact]
    public void Crossing_the_edge_back_and_forth_keeps_one_rain_going()
    {
        using var a = new RainArea(startRain: true);
        a.In();
        // Each trip out lasts 0.1 s, less than the delay before the rain stops, but the six
        // together make 0.6 s, which is more. The rain survives only if coming back in cancels the
        // wait instead of letting it add up.
        for (var k = 0; k < 6; k++)
        {
            a.Out(6);
            a.In(2);
        }
        Assert.Equal(new[] { "rain", "song 3" }, a.Raised);
        Assert.True(a.Drops.Raining);
    }

    [Theory]
    [InlineData("won")]
    [InlineData("menu")]
    public void The_rain_stops_at_the_win_and_on_the_way_back_to_the_menu_without_choosing_a_song(string how)
    {
        using var a = new RainArea(startRain: true);
        a.In();
        // Drops the two entry events, so the list holds just what the ending raises. The cat stays
        // inside, so the stop cannot come from leaving, and it has to come within a single frame,
        // without the leave delay.
        a.Raised.Clear();
        if (how == "won") a.Rig.Menu.hasCompletedTheGame = true;
        else a.Rig.Menu.playing = false;
        a.Rig.Host.Step(1);
        Assert.Equal(new[] { "stop" }, a.Raised); // the win and the menu choose their own music
        Assert.False(a.Drops.Raining);
    }

    /// <summary>
    /// The set piece with its light, two flares and two eyes, and a cat waiting outside at the
    /// origin. It counts the rain events, so a test can tell a second entry's rain from the first.
    /// </summary>
    private sealed class SetPiece : IDisposable
    {
        public readonly CatRig Rig = new(catAt: new Vector3(0, 0, 0));
        public readonly Light2D Roomba;
        public readonly Recording Recording;
        public readonly Animator Flare1, Flare2;
        public readonly GameObject Eye1, Eye2;
        public int Rains;

        public SetPiece()
        {
            var host = Rig.Host;
            host.FrameTime = 1f / 60;
            Roomba = (Light2D)host.CreateObject("Roomba").AddComponent(new Light2D { Intensity = 1 });
            Flare1 = host.CreateObject("Flare 1").AddComponent<Animator>();
            Flare2 = host.CreateObject("Flare 2").AddComponent<Animator>();
            Eye1 = host.CreateObject("Eye 1");
            Eye2 = host.CreateObject("Eye 2");
            // Off from the start, so finding them active later proves that the entry switched them
            // on.
            Eye1.SetActive(false);
            Eye2.SetActive(false);
            var area = LevelParts.Area(host, "Recording", new Vector2(20, 0), new Vector2(3, 3));
            area.AddComponent(new CameraImpulseSource { Amplitude = 0.4f, Duration = 0.5f });
            Recording = (Recording)area.AddComponent(new Recording { Roomba = Roomba, eye1 = Eye1, eye2 = Eye2, anim1 = Flare1, anim2 = Flare2 });
            Rig.Menu.playing = true;
            Rig.Menu.playerController = Rig.Pc;
            // Method groups of the same object compare equal, so Dispose can name the methods
            // again without keeping the delegates.
            GameEvents.Rain.Subscribe(CountRain);
            GameEvents.RainStop.Subscribe(CountStop);
            host.Step(1);
        }

        private void CountRain() => Rains++;

        private void CountStop() => Stops++;

        public int Stops;

        public void Enter()
        {
            Rig.Cat.Position = new Vector3(20, 0, 0);
            Rig.Host.Step(1);
        }

        public void Leave()
        {
            Rig.Cat.Position = Vector3.Zero;
            Rig.Host.Step(1);
        }

        public void Dispose()
        {
            GameEvents.Rain.Unsubscribe(CountRain);
            GameEvents.RainStop.Unsubscribe(CountStop);
            Rig.Dispose();
        }
    }

    [Fact]
    public void The_set_piece_wakes_with_flares_eyes_a_shake_and_rain()
    {
        using var s = new SetPiece();
        s.Enter();
        Assert.True(s.Flare1.GetBool("Flare"));
        Assert.True(s.Flare2.GetBool("Flare"));
        Assert.True(s.Eye1.ActiveSelf && s.Eye2.ActiveSelf);
        Assert.Equal(1, s.Rains);
        Assert.NotEqual(Vector2.Zero, s.Rig.Host.VirtualCameras.ShakeOffset);

        // With the frame stepped in Enter this makes 15 frames, by which time the flares must have
        // been switched off again.
        s.Rig.Host.Step(14); // 0.25 s
        Assert.False(s.Flare1.GetBool("Flare"));
        Assert.False(s.Flare2.GetBool("Flare"));
        Assert.Equal(1f, s.Roomba.Intensity); // still dormant before a second has passed
    }

    [Fact]
    public void The_set_piece_light_brightens_a_step_every_appear_seconds_from_a_second_after_entry_up_to_10()
    {
        using var s = new SetPiece();
        // 100 frames are about 1.67 s, far more than one 0.2 s interval, so after the entry only
        // the one-second wait holds back the first step.
        s.Rig.Host.Step(100); // the timer grows from the start
        s.Enter();
        var entered = s.Rig.Host.Clock.Time;
        var steps = new List<(double At, float Brightness)>();
        var last = s.Recording.brightness;
        // The ninth and last step comes about 2.5 s after the entry. Running for 4 s leaves time
        // for a tenth to show up if the brightening did not stop at 10.
        for (var i = 0; i < 240; i++)
        {
            s.Rig.Host.Step(1);
            var shown = s.Roomba.Intensity;
            if (s.Recording.brightness != last)
            {
                last = s.Recording.brightness;
                steps.Add((s.Rig.Host.Clock.Time - entered, last));
                // The light shows each new brightness one frame later.
                Assert.Equal(last - 1, shown);
            }
        }
        // Range takes a start and a count, so this is 2 to 10: nine steps, none skipped or
        // repeated.
        Assert.Equal(Enumerable.Range(2, 9).Select(b => (float)b), steps.Select(x => x.Brightness));
        // The first step comes on the first frame after the one-second wait...
        Assert.InRange(steps[0].At, 1.0, 1.0 + 2.0 / 60 + 1e-4);
        // ...then one every 0.2 s of physics step time (ten or eleven frames of 0.02).
        for (var i = 1; i < steps.Count; i++) Assert.InRange(steps[i].At - steps[i - 1].At, 10 / 60.0 - 1e-4, 11 / 60.0 + 1e-4);
        Assert.Equal(10f, s.Roomba.Intensity);
        Assert.False(s.Recording.IsBrightening);

        // Walking in again once lit fires it all again and adds one more step; its rain, stopped
        // once the cat was out, falls again.
        s.Leave();
        // Half a second is longer than the rain's leave delay, so the stop has been raised before
        // the cat returns.
        s.Rig.Host.Step(30);
        Assert.Equal(1, s.Stops);
        s.Enter();
        Assert.Equal(2, s.Rains);
        Assert.True(s.Flare1.GetBool("Flare"));
        // 70 frames are about 1.17 s, just past the one-second wait. The limit of 10 ends a run of
        // steps but does not hold back the one step that a new entry brings, so the brightness
        // goes from 10 to 11.
        s.Rig.Host.Step(70);
        Assert.Equal(11f, s.Recording.brightness);
    }

    /// <summary>
    /// Returns the longest shake offset seen after an entry. The flag is set before the cat enters,
    /// as the shake starts there. The 40 frames last about 0.67 s, longer than the impulse's 0.5 s,
    /// so the view must be back at zero by the end.
    /// </summary>
    private static float LargestShake(bool reduce)
    {
        {
            using var s = new SetPiece();
            s.Rig.Host.Settings.SetFlag(Pounce.Game.Flow.GameSettings.ReduceFlashing, reduce);
            var most = 0f;
            s.Enter();
            for (var i = 0; i < 40; i++)
            {
                // Sampled before the step, so the offset of the entry frame itself counts too.
                most = MathF.Max(most, s.Rig.Host.VirtualCameras.ShakeOffset.Length());
                s.Rig.Host.Step(1);
            }
            Assert.Equal(Vector2.Zero, s.Rig.Host.VirtualCameras.ShakeOffset);
            return most;
        }
    }

    [Fact]
    public void Reduced_flashing_softens_the_set_piece_shake()
    {
        var full = LargestShake(reduce: false);
        var soft = LargestShake(reduce: true);
        // Checked first because it also keeps the division below away from zero. The range lies
        // around the impulse's amplitude of 0.4. With a full shake of 0.4, the softened one may
        // reach 0.08 to 0.16: weaker, but still there.
        Assert.InRange(full, 0.15f, 0.6f);
        Assert.InRange(soft / full, 0.2f, 0.4f);
    }
}
