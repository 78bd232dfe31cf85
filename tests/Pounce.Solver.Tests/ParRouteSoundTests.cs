/*
 * Replays the recorded par route once through the real game world with an audio output that plays
 * nothing and only writes calls down, then checks that record from several sides. Replay steps the
 * world and its audio frame by frame, and Trace stamps each call with the frame, the cat's place
 * and the view at that moment. The finished Climb sits in a lazy static that the tests share, so
 * they read it and must not change it. Pan, song, rain and impacts are then judged from the list
 * of calls alone.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Pounce.Game;
using Pounce.Game.Audio;
using Pounce.Host.Audio;
using Pounce.Host.Input;
using Pounce.Game.Level;
using Pounce.Host.Physics;

namespace Pounce.Solver.Tests;

/// <summary>
/// What a player hears on the par route, from the launch to the win screen: every call the game
/// makes of its sound output, written down with the frame and where the cat and the view were.
/// </summary>
[Collection("game records")]
public sealed class ParRouteSoundTests
{
    /// <summary>
    /// CameraX and HalfWidth are NaN when no main camera exists. A cat sound made then fails the
    /// pan test, since no comparison with NaN holds.
    /// </summary>
    private sealed record Heard(long Frame, AudioCall Call, Vector2 Cat, float CameraX, float HalfWidth);

    /// <summary>Records every call, with the frame it came in and where the cat and the camera stood.</summary>
    private sealed class Trace(Func<(long Frame, Vector2 Cat, float CameraX, float HalfWidth)> now) : IAudioOutput
    {
        /// <summary>
        /// Kept in the order the calls came, so frames never go down along the list; the rain test
        /// walks it once and relies on that.
        /// </summary>
        public readonly List<Heard> Calls = new();

        private void Add(AudioCall call)
        {
            // The state is asked for at the moment of the call, not when the trace is built, so
            // each entry holds the place the sound was made from.
            var (frame, cat, camera, half) = now();
            Calls.Add(new Heard(frame, call, cat, camera, half));
        }

        public void Load(SoundProject project) { }
        /// <summary>
        /// A one-shot has no instance, so its id is 0, and its pan goes in the slot that tests read
        /// as Value.
        /// </summary>
        public void PlayOneShot(SoundEvent soundEvent, in OneShotPlay play) =>
            Add(new AudioCall(AudioCallKind.OneShot, soundEvent.Path, 0, play.Pan, null, play.Clip, play.Pitch, play.Gain));
        public void Start(EventInstance instance) => Add(new AudioCall(AudioCallKind.Start, instance.Path, instance.Id, Pitch: instance.Pitch));
        public void Stop(EventInstance instance, bool fadeOut)
        {
            // No mixer runs here to end the sound, so the instance is marked stopped at once, even
            // when a fade is asked for.
            instance.State = InstanceState.Stopped;
            Add(new AudioCall(fadeOut ? AudioCallKind.StopWithFade : AudioCallKind.StopImmediate, instance.Path, instance.Id));
        }
        /// <summary>
        /// The index is turned into the parameter's name, which is how the song test picks out
        /// "Type".
        /// </summary>
        public void SetParameter(EventInstance instance, int parameterIndex, float value) =>
            Add(new AudioCall(AudioCallKind.Parameter, instance.Path, instance.Id, value, instance.Event!.Parameters[parameterIndex].Name));
        public void SetBusVolume(AudioBus bus, float gain) => Add(new AudioCall(AudioCallKind.BusVolume, bus.Path, 0, gain));
        public void Update(float realSeconds) { }
        public void Forget(EventInstance instance) { }
        public void Dispose() { }
    }

    /// <summary>
    /// Cat is indexed by frame number, and Weather holds the corners of each rain area in world
    /// units.
    /// </summary>
    private sealed record Climb(List<Heard> Calls, List<Vector2> Cat, bool Won, (Vector2 Min, Vector2 Max)[] Weather);

    private static Climb Replay()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "par-route.jsonl");
        var script = InputScript.Parse(File.ReadAllText(file), file);
        // The world is disposed when the replay returns, so the Climb carries only copied
        // positions, corners and recorded calls.
        using var world = ClimbWorld.Open(GameContent.CreateSceneSource(), "ZerezErezu", script.Pointer);
        var host = world.Host;
        var trace = new Trace(() => (host.FramesRun, world.CatPosition, host.MainCamera?.Center.X ?? float.NaN, host.MainCamera?.HalfWidth ?? float.NaN));
        host.Audio.UseOutput(trace);
        // The places that bring rain: the storm's rain areas and the set piece.
        var weather = host.Objects.All
            .Where(o => o.GetComponent<AmbientSounds>() is { startRain: true } || o.GetComponent<Recording>() != null)
            .Select(o => (o, box: o.GetComponent<BoxCollider>()!))
            .Select(x => (new Vector2(x.o.Position.X, x.o.Position.Y) + x.box.Offset - x.box.Size / 2, new Vector2(x.o.Position.X, x.o.Position.Y) + x.box.Offset + x.box.Size / 2))
            .ToArray();
        var cat = new List<Vector2>();
        void Frame()
        {
            world.Step();
            host.Audio.Update(ClimbWorld.FrameTime);
            while (cat.Count <= world.Frame) cat.Add(world.CatPosition);
        }
        // The climb ends at the first rest or win screen once the script has run out; this limit
        // stops the loop if neither comes.
        var last = script.LastFrame + 1 + TrialRunner.JumpFrames;
        while (world.Frame < last && !(world.Frame >= script.LastFrame && (world.IsResting || world.WinScreenShown))) Frame();
        // A few seconds more on the win screen: nothing of the climb may still be sounding there.
        for (var k = 0; k < 300; k++) Frame();
        // Won is read after the extra frames, so the win screen must still be up by then.
        return new Climb(trace.Calls, cat, world.WinScreenShown, weather);
    }

    /// <summary>
    /// xUnit builds a new test object for each test, so only a static keeps the replay to one run.
    /// If the replay throws, the lazy hands the same exception to each test that asks.
    /// </summary>
    private static readonly Lazy<Climb> Route = new(Replay);

    private static bool IsCats(string path) => path is NewAudioManager.JumpPath or NewAudioManager.LandPath or NewAudioManager.WallPath or NewAudioManager.StickyPath;

    private static bool IsImpact(string path) => path is NewAudioManager.LandPath or NewAudioManager.WallPath or NewAudioManager.StickyPath;

    private static string At(Heard h) => FormattableString.Invariant($"frame {h.Frame} ({h.Call.Path}, the cat at ({h.Cat.X:0.00}, {h.Cat.Y:0.00}), the view's middle at x {h.CameraX:0.00})");

    [Fact]
    public void The_route_is_heard_to_the_win_screen()
    {
        var climb = Route.Value;
        Assert.True(climb.Won, "the par route no longer reaches the win screen, so its sound says nothing");
        Assert.Contains(climb.Calls, h => h.Call.Path == NewAudioManager.DreamStartPath);
        // Guards the other tests, some of whose checks would pass on a nearly empty record.
        Assert.True(climb.Calls.Count(h => h.Call.Path == NewAudioManager.JumpPath) > 20, "the route's jumps were not heard");
    }

    [Fact]
    public void One_shots_sound_where_the_cat_is_in_the_view_and_the_start_chime_in_the_middle()
    {
        var climb = Route.Value;
        var cats = climb.Calls.Where(h => h.Call.Kind == AudioCallKind.OneShot && IsCats(h.Call.Path)).ToList();
        foreach (var h in cats)
        {
            // The pan is the cat's distance from the view's middle in half widths: 2 units right
            // of the middle with a half width of 4 gives 0.5, and 6 units right is held at 1.
            var expected = Math.Clamp((h.Cat.X - h.CameraX) / h.HalfWidth, -1f, 1f);
            Assert.True(MathF.Abs(h.Call.Value - expected) < 0.02f, $"at {At(h)} the pan is {h.Call.Value:0.00}, not {expected:0.00}");
        }
        var centred = cats.Where(h => MathF.Abs(h.Cat.X - h.CameraX) < 0.2f).ToList();
        Assert.NotEmpty(centred);
        Assert.All(centred, h => Assert.True(MathF.Abs(h.Call.Value) < 0.06f, $"the cat is in the middle of the view at {At(h)}, but its sound pans to {h.Call.Value:0.00}"));
        // The route must be heard well to both sides, or the comparison above would have shown
        // little.
        Assert.Contains(cats, h => h.Call.Value < -0.3f);
        Assert.Contains(cats, h => h.Call.Value > 0.3f);
        Assert.All(climb.Calls.Where(h => h.Call.Path == NewAudioManager.DreamStartPath), h => Assert.Equal(0f, h.Call.Value));
    }

    [Fact]
    public void The_tower_song_plays_from_the_start_to_the_storm()
    {
        var climb = Route.Value;
        var start = climb.Calls.First(h => h.Call.Path == NewAudioManager.DreamStartPath).Frame;
        var storm = climb.Calls.First(h => h.Call.Path == NewAudioManager.RainPath && h.Call.Kind == AudioCallKind.Start).Frame;
        var songs = climb.Calls.Where(h => h.Call is { Kind: AudioCallKind.Parameter, Name: "Type" }).ToList();
        // The last song set up to one frame after the chime counts as the starting song, as the
        // two calls may fall on neighbouring frames.
        var atStart = songs.Last(h => h.Frame <= start + 1);
        Assert.True(atStart.Call.Value == 2, $"the song at the start is {atStart.Call.Value}, not the tower's (2), since {At(atStart)}");
        var changed = songs.FirstOrDefault(h => h.Frame > start + 1 && h.Frame < storm);
        Assert.True(changed == null, $"the song changes to {changed?.Call.Value} before the storm (frame {storm}), at {(changed == null ? "" : At(changed))}");
        // Single also fails if the song is set twice, or not at all, on the frame the rain starts.
        var inStorm = songs.Single(h => h.Frame == storm);
        Assert.Equal(3, inStorm.Call.Value);
    }

    [Fact]
    public void The_rain_is_one_loop_and_stops_soon_after_the_cat_leaves_the_storm()
    {
        var climb = Route.Value;
        // The cat's middle, within its own size of the areas' edges.
        const float Reach = 0.8f;
        bool Inside(Vector2 p) => climb.Weather.Any(w => p.X >= w.Min.X - Reach && p.X <= w.Max.X + Reach && p.Y >= w.Min.Y - Reach && p.Y <= w.Max.Y + Reach);
        var sounding = new HashSet<int>();
        var rain = climb.Calls.Where(h => h.Call.Path == NewAudioManager.RainPath).ToList();
        Assert.NotEmpty(rain);
        var k = 0;
        var outside = 0; // frames the cat has been out of every place that brings rain
        // Out for the area's own delay, plus a frame or two for the frame and step to line up.
        var allowed = (int)MathF.Ceiling(RainHold.LeaveDelay * 60) + 3;
        for (var frame = 0; frame < climb.Cat.Count; frame++)
        {
            // Applies the rain calls up to this frame before judging it, so a stop on the very
            // frame the allowance runs out still counts.
            for (; k < rain.Count && rain[k].Frame <= frame; k++)
            {
                var h = rain[k];
                // Add is false for an id already sounding, and the count catches a different one.
                // A fading loop counts as stopped from the frame its fade is asked for.
                if (h.Call.Kind == AudioCallKind.Start) Assert.True(sounding.Add(h.Call.InstanceId) && sounding.Count == 1, $"a second rain loop starts over the first at {At(h)}");
                else sounding.Remove(h.Call.InstanceId);
            }
            // One frame back inside starts the count again, so crossing between neighbouring areas
            // never adds up to a departure.
            outside = Inside(climb.Cat[frame]) ? 0 : outside + 1;
            Assert.False(sounding.Count > 0 && outside > allowed,
                FormattableString.Invariant($"the rain still falls at frame {frame}, {outside} frames after the cat left the storm (it is at ({climb.Cat[frame].X:0.00}, {climb.Cat[frame].Y:0.00}))"));
        }
        Assert.Empty(sounding);
    }

    [Fact]
    public void A_landing_is_heard_once_and_the_knocks_of_one_flight_never_pile_up()
    {
        var climb = Route.Value;
        var shots = climb.Calls.Where(h => h.Call.Kind == AudioCallKind.OneShot && IsCats(h.Call.Path)).ToList();
        // The last knock since the latest jump, or null if there was none. A knock 8 frames after
        // it fails, one 9 frames after passes.
        Heard? previous = null;
        var flights = 0;
        foreach (var h in shots)
        {
            if (h.Call.Path == NewAudioManager.JumpPath)
            {
                flights++;
                previous = null;
                continue;
            }
            // Two knocks of one flight 150 ms apart are one landing heard twice.
            Assert.False(previous != null && h.Frame - previous.Frame < 9, $"{At(h)} comes {h.Frame - previous?.Frame} frames after {previous?.Call.Path} in the same flight");
            previous = h;
        }
        var impacts = shots.Where(h => IsImpact(h.Call.Path)).ToList();
        // A limit on the whole route, not on each flight: 25 jumps allow 50 impacts, however they
        // are spread.
        Assert.True(impacts.Count <= 2 * flights, $"{impacts.Count} impact sounds for {flights} jumps");
        // A knock is as loud as it was hard: the softest well under the hardest.
        Assert.True(impacts.Min(h => h.Call.Gain) < 0.5f * impacts.Max(h => h.Call.Gain),
            $"the impacts all sound alike, from {impacts.Min(h => h.Call.Gain):0.00} to {impacts.Max(h => h.Call.Gain):0.00}");
        // A landing is still heard: every flight ends with a knock of some kind.
        for (var j = 0; j < shots.Count - 1; j++)
        {
            // The shots hold only the cat's own sounds, so two jumps in a row mean a silent
            // landing. The last shot has no follower and is not looked at.
            if (shots[j].Call.Path == NewAudioManager.JumpPath)
                Assert.True(IsImpact(shots[j + 1].Call.Path), $"the jump at {At(shots[j])} lands without a sound");
        }
    }
}
