/*
 * Checks the audio system by playing events from a small sound project and, for the most part,
 * reading back the recorded calls with their pan, clip, pitch and gain. The constructor loads the
 * project into a fresh host, which xUnit repeats for each test, so no calls carry over. The
 * variation test builds hosts of its own because it has to choose the seed.
 */
using System.Numerics;
using Pounce.Host.Audio;
using Pounce.Host.Rendering;

namespace Pounce.Host.Tests.Audio;

public sealed class AudioSystemTests : IDisposable
{
    /// <summary>
    /// Hop has several clips and strays in pitch and level, Bell has one clip and no variation, and
    /// Tune is the stoppable event that the instance tests start or set parameters on.
    /// </summary>
    private const string Project = """
        {"buses": ["bus:/SFX"], "events": [
          {"path": "event:/Hop", "bus": "bus:/SFX", "clips": ["hop1", "hop2", "hop3"], "pitchVariation": 0.05, "levelVariation": 2},
          {"path": "event:/Bell", "clips": "bell"},
          {"path": "event:/Tune", "stoppable": true, "loop": true, "clips": ["tune"], "parameters": {"Volume": 15}, "gain": "Volume", "gainMax": 15}
        ]}
        """;

    private readonly GameHost host = TestHost.Create();

    public AudioSystemTests() => host.Audio.Load(SoundProject.Parse(Project));

    public void Dispose() => host.Dispose();

    private IEnumerable<AudioCall> OneShots => host.Audio.Recording!.Calls.Where(c => c.Kind == AudioCallKind.OneShot);

    private Camera CameraAt(float x)
    {
        var camera = host.CreateObject("Camera", new Vector3(x, 50, -10)).AddComponent<Camera>();
        host.Step();
        return camera;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]  // halfway to the right edge
    [InlineData(-1f, -1f)]    // at the left edge
    [InlineData(3f, 1f)]      // beyond the edge: no further than the right speaker
    [InlineData(-3f, -1f)]
    public void A_one_shot_pans_by_where_it_sits_from_the_middle_of_the_view(float halfWidths, float pan)
    {
        // The view sits far from the world's origin, as the tower does: only the distance from its middle counts.
        var camera = CameraAt(772f);
        // With halfWidths 0.5 the sound sits half of the camera's half width to the right of 772
        // and pans 0.5. Its height, far from the camera's 50, plays no part in the expected pan.
        host.Audio.PlayOneShot("event:/Bell", new Vector3(772f + halfWidths * camera.HalfWidth, -40, 0));
        Assert.Equal(pan, Assert.Single(OneShots).Value, 4);
    }

    [Fact]
    public void At_the_listener_a_one_shot_is_in_the_middle_wherever_the_view_is()
    {
        CameraAt(-300f);
        host.Audio.PlayOneShotAtListener("event:/Bell");
        // A NaN x gives no offset to pan by; the result must be the middle, 0, and not NaN.
        host.Audio.PlayOneShot("event:/Bell", new Vector3(float.NaN, 0, 0));
        Assert.Equal(new[] { 0f, 0f }, OneShots.Select(c => c.Value));
    }

    [Fact]
    public void Each_play_takes_another_variant_and_strays_a_little_in_pitch_and_level_the_same_way_every_run()
    {
        // Plays Hop 200 times on a host with the given seed and copies the calls out before that
        // host is disposed. The game's own draw comes after the plays, so any number the sounds
        // had taken from its stream would shift it.
        List<AudioCall> Plays(int seed, out float gameDraw)
        {
            var options = Pounce.Host.Testing.HeadlessHost.Options();
            options.Seed = seed;
            using var h = new GameHost(options);
            h.Audio.Load(SoundProject.Parse(Project));
            for (var k = 0; k < 200; k++) h.Audio.PlayOneShot("event:/Hop", Vector3.Zero, 0.5f);
            gameDraw = h.Random.Range(0f, 1f);
            return h.Audio.Recording!.Calls.ToList();
        }

        var plays = Plays(7, out var drawnAfterSounds);
        Assert.Equal(plays, Plays(7, out _));
        Assert.NotEqual(plays, Plays(8, out _));
        // Sounds draw from their own stream: the game's next number is what it would have been.
        Assert.Equal(new RandomSource(7).Range(0f, 1f), drawnAfterSounds);

        Assert.Equal(new[] { 0, 1, 2 }, plays.Select(c => c.Clip).Distinct().Order());
        // Pairs each play with the next one: no clip may come twice in a row.
        Assert.All(plays.Zip(plays.Skip(1)), p => Assert.NotEqual(p.First.Clip, p.Second.Clip));
        Assert.All(plays, c => Assert.InRange(c.Pitch, 0.95f, 1.05f));
        // Dividing by the requested 0.5 leaves only the variation: a gain of 0.5 is 0 dB, and a
        // levelVariation of 2 allows 2 dB either way. The extra 0.0001 takes up rounding.
        var decibels = plays.Select(c => Loudness.ToDecibels(c.Gain / 0.5f)).ToList();
        Assert.All(decibels, db => Assert.InRange(db, -2.0001f, 2.0001f));
        // Spread over the range, not stuck at one end.
        Assert.True(decibels.Min() < -1.5f && decibels.Max() > 1.5f);
        Assert.True(plays.Min(c => c.Pitch) < 0.96f && plays.Max(c => c.Pitch) > 1.04f);
    }

    [Fact]
    public void An_event_without_variation_plays_as_it_is()
    {
        for (var k = 0; k < 5; k++) host.Audio.PlayOneShot("event:/Bell", Vector3.Zero, 0.8f);
        Assert.All(OneShots, c => Assert.Equal((0, 1f, 0.8f), (c.Clip, c.Pitch, c.Gain)));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.25f)] // halfway down sounds about half as loud (-12 dB), not a mere -6 dB
    [InlineData(0.1f, 0.01f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.1f, 0f)]
    public void Volume_controls_follow_the_ears_curve(float level, float gain)
    {
        host.Audio.GetBus("bus:/SFX").SetVolume(level);
        var tune = host.Audio.CreateInstance("event:/Tune");
        // The parameter runs up to gainMax, so level 0.5 is sent as 7.5, and 7.5 / 15 squared
        // gives 0.25. A level of -0.1 must give 0, where a bare square would give 0.01.
        tune.SetParameter("Volume", 15 * level);
        // A null bus volume is read as full, so the case at level 1 passes whether or not a call
        // was recorded for it.
        Assert.Equal(gain, host.Audio.Recording!.BusVolume("bus:/SFX") ?? 1f, 5);
        Assert.Equal(gain, tune.ParameterGain, 5);
    }

    [Fact]
    public void A_voice_starts_at_the_pitch_it_was_given()
    {
        var tune = host.Audio.CreateInstance("event:/Tune");
        tune.Pitch = 1.25f;
        tune.Start();
        // Nothing steps the host after Start, so the pitch has to be in the start call itself.
        Assert.Equal(1.25f, Assert.Single(host.Audio.Recording!.Calls, c => c.Kind == AudioCallKind.Start).Pitch);
    }
}
