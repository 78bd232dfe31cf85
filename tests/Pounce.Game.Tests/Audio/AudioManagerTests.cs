/*
 * Drives a NewAudioManager in a headless host and checks what reaches the recording audio output.
 * The constructor wires up the manager, two sliders and a music emitter; the tests then move
 * sliders or raise events on the static GameEvents hub. Some effects show at once, such as
 * one-shots and the effects bus, while music parameters follow at the next host step. As the hub
 * is shared by the whole process, the records are reset before and after each test and the class
 * stays in the "save state" collection.
 */
using System.Numerics;
using Pounce.Game.Audio;
using Pounce.Host;
using Pounce.Host.Audio;
using Pounce.Host.Testing;
using Pounce.Host.UI;

namespace Pounce.Game.Tests.Audio;

[Collection("save state")] // the event hub is process-wide
public sealed class AudioManagerTests : IDisposable
{
    private readonly GameHost host;
    private readonly UiSlider musicSlider;
    private readonly UiSlider sfxSlider;
    private readonly SoundEmitter music;
    private readonly NewAudioManager manager;

    public AudioManagerTests()
    {
        GameRecords.ResetForTests();
        host = HeadlessHost.Create();
        GameContent.LoadSoundProject(host);
        musicSlider = host.CreateObject("Music Slider").AddComponent<UiSlider>();
        sfxSlider = host.CreateObject("Effects Slider").AddComponent<UiSlider>();
        // Both sliders start at zero before the manager exists, which gives the volume test its
        // known starting point.
        musicSlider.Value = 0;
        sfxSlider.Value = 0;
        music = host.CreateObject("Music").AddComponent<SoundEmitter>();
        music.eventPath = "event:/Music/Music";
        // Placed well away from the middle, so a sound panned by the manager's own position would
        // show up in the pan checks.
        var go = host.CreateObject("Audio Manager", new Vector3(40, -7, 0));
        manager = go.AddComponent<NewAudioManager>();
        manager.music = music;
        manager.musicSlider = musicSlider;
        manager.sfxSlider = sfxSlider;
    }

    public void Dispose()
    {
        // The host goes before the reset, so whatever its objects do on their way out cannot mark
        // the records the next test starts with.
        host.Dispose();
        GameRecords.ResetForTests();
    }

    private SilentAudioOutput Recorded => host.Audio.Recording!;

    /// <summary>
    /// The music level is the slider stretched by 15 and lowered by 0.1: 0 gives -0.1 and 1 gives
    /// 14.9. The effects level starts with the same offset but loses it once its change handler has
    /// run.
    /// </summary>
    [Fact]
    public void Sliders_at_zero_give_minus_a_tenth_until_the_effects_slider_moves_then_exactly_zero()
    {
        host.Step();
        Assert.Equal(-0.1f, manager.musicVolume, 5);
        Assert.Equal(-0.1f, manager.SFXVolume, 5);
        Assert.Equal(-0.1f, music.Instance!.GetParameter("Volume"), 5);
        Assert.Equal(0f, Recorded.BusVolume("bus:/SFX")); // the backend clamps

        sfxSlider.SetValue(0);
        manager.OnSFXValueChange(0);
        Assert.Equal(0f, manager.SFXVolume);

        musicSlider.Value = 1;
        // The 123 is ignored: the handler reads the slider, which stands at 1, and so arrives at
        // 14.9.
        manager.ChangeMusicVolume(123);
        Assert.Equal(14.9f, manager.musicVolume, 5);
        Assert.Equal(-0.1f, music.Instance.GetParameter("Volume"), 5); // reaches the music next frame
        host.Step();
        Assert.Equal(14.9f, music.Instance.GetParameter("Volume"), 5);
    }

    [Fact]
    public void The_effects_slider_sets_the_bus_at_once_and_the_music_slider_next_frame()
    {
        host.Step();
        sfxSlider.Value = 0.6f;
        // The argument is 0 while the slider stands at 0.6, and the bus gets 0.6: here too the
        // slider counts, not the number passed in.
        manager.OnSFXValueChange(0);
        // The slider's 0.6 is the level; the output plays at the amplitude the ear hears as that.
        Assert.Equal(0.6f, manager.sfxBus!.Volume, 5);
        // The amplitude is the square of the level: 0.6 x 0.6 = 0.36. The bus keeps the level and
        // just the output sees the square.
        Assert.Equal(0.36f, Recorded.BusVolume("bus:/SFX")!.Value, 5);
    }

    /// <summary>
    /// Song 2 is chosen first, so a refused number can be told from an accepted one: -1 and 4 leave
    /// 2 in place, while the two ends of the range, 0 and 3, replace it.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(-1, 2)]
    [InlineData(4, 2)]
    [InlineData(0, 0)]
    public void ChangeSong_takes_only_songs_zero_to_three(int asked, int heard)
    {
        host.Step();
        GameEvents.ChangeSong.Raise(2);
        GameEvents.ChangeSong.Raise(asked);
        host.Step();
        Assert.Equal(heard, manager.song);
        Assert.Equal(heard, music.Instance!.GetParameter("Type"));
    }

    [Fact]
    public void Enabling_subscribes_the_nine_handlers_and_disabling_removes_them()
    {
        // These twelve carry no value and fit in one array; ChangeSong hands on a number, is of
        // another type and is checked by itself.
        GameEvent[] twelve = { GameEvents.JumpSFX, GameEvents.PandaTalk, GameEvents.PandaStop, GameEvents.LandSFX, GameEvents.WallCollideSFX, GameEvents.DreamStartSFX, GameEvents.RainStop, GameEvents.Rain, GameEvents.StickySFX, GameEvents.ThunderSFX, GameEvents.SummitSFX, GameEvents.WinSFX };
        host.Step();
        Assert.All(twelve, e => Assert.True(e.HasSubscribers));
        Assert.True(GameEvents.ChangeSong.HasSubscribers);
        Assert.False(GameEvents.Thunder.HasSubscribers);
        Assert.False(GameEvents.Reset.HasSubscribers);

        // Others already listening keep their place: the manager adds itself after them.
        var order = new List<string>();
        GameEvents.JumpSFX.Subscribe(() => order.Add("other"));
        manager.Enabled = false;
        // Only JumpSFX may still have a subscriber, the test's own listener. Disabling must take
        // away the manager's handlers and nobody else's.
        Assert.All(twelve, e => Assert.Equal(e == GameEvents.JumpSFX, e.HasSubscribers));
        Assert.False(GameEvents.ChangeSong.HasSubscribers);
        manager.Enabled = true;
        Recorded.Clear();
        GameEvents.JumpSFX.Raise();
        Assert.Equal(new[] { "other" }, order);
        // Exactly one sound after disabling and enabling again: a handler left behind or added
        // twice would play the jump twice.
        Assert.Single(Recorded.Calls, c => c.Kind == AudioCallKind.OneShot);
    }

    /// <summary>
    /// The third number counts quarters of the camera's half-width to the right of its centre. For
    /// the jump, -2 / 4 gives a pan of -0.5; for the wall, 30 / 4 = 7.5 lies far outside the view
    /// and is held at 1. The game's own cues stay at 0 although the cat stands at -2.
    /// </summary>
    [Theory]
    [InlineData("JumpSFX", "event:/SFX/SFX_Cat_Jump", -2f, -0.5f)]
    [InlineData("LandSFX", "event:/SFX/SFX_Cat_Land", 0f, 0f)]
    [InlineData("WallCollideSFX", "event:/SFX/SFX_Cat_Wall_Collide", 30f, 1f)]
    [InlineData("StickySFX", "event:/SFX/SFX_Cat_Sticky", 1f, 0.25f)]
    [InlineData("DreamStartSFX", "event:/SFX/SFX_Dream_Start", -2f, 0f)] // the game's, not the cat's: in the middle
    [InlineData("ThunderSFX", "event:/SFX/SFX_Thunder", -2f, 0f)]
    [InlineData("SummitSFX", "event:/SFX/SFX_Summit", -2f, 0f)]
    [InlineData("WinSFX", "event:/SFX/SFX_Win", -2f, 0f)]
    public void The_cats_sounds_pan_with_the_cat_across_the_view_and_the_games_own_cues_sound_in_the_middle(string raised, string path, float halfWidthsRight, float pan)
    {
        // The manager sits far off to the right, as the menu's does from the tower: where it is plays no part.
        var camera = host.CreateObject("Camera", new Vector3(772, 0, -10)).AddComponent<Pounce.Host.Rendering.Camera>();
        // The cat here is a bare object with a name and a position; the pan needs no component on
        // it.
        var cat = host.CreateObject("Player New");
        host.Step();
        // Moved after the step and with no further step before the raise, so the pan has to come
        // from where the cat is at that moment.
        cat.Position = new Vector3(772 + halfWidthsRight * camera.HalfWidth / 4, 3, 0);
        Recorded.Clear();
        ((GameEvent)typeof(GameEvents).GetField(raised)!.GetValue(null)!).Raise();
        var shot = Assert.Single(Recorded.Calls);
        Assert.Equal((AudioCallKind.OneShot, path), (shot.Kind, shot.Path));
        Assert.Equal(pan, shot.Value, 4);
    }

    /// <summary>
    /// The camera is at -50 and the manager at 40, so a pan worked out from the manager's place
    /// would not be 0.
    /// </summary>
    [Fact]
    public void Without_a_cat_the_cats_sounds_come_from_the_middle()
    {
        host.CreateObject("Camera", new Vector3(-50, 0, -10)).AddComponent<Pounce.Host.Rendering.Camera>();
        host.Step();
        Recorded.Clear();
        GameEvents.JumpSFX.Raise();
        Assert.Equal(0f, Assert.Single(Recorded.Calls).Value);
    }

    /// <summary>
    /// The manager keeps one loop and counts the places that want it. Two raises need two stops:
    /// the first leaves the loop playing, the second fades it out. The count does not go below
    /// zero, or the stop too many would swallow the next Rain and no new loop would start.
    /// </summary>
    [Fact]
    public void Rain_from_two_places_is_one_loop_until_the_last_of_them_stops_it()
    {
        host.Step();
        GameEvents.RainStop.Raise(); // nothing falling: nothing to stop
        Assert.DoesNotContain(Recorded.Calls, c => c.Path == NewAudioManager.RainPath);

        GameEvents.Rain.Raise();
        var loop = manager.PlayRain!;
        GameEvents.Rain.Raise(); // a second place, while it already rains
        Assert.Same(loop, manager.PlayRain);
        Assert.Single(Recorded.Calls, c => c.Kind == AudioCallKind.Start && c.Path == NewAudioManager.RainPath);

        GameEvents.RainStop.Raise();
        Assert.True(manager.IsRaining); // the other place still has it
        GameEvents.RainStop.Raise();
        Assert.False(loop.IsPlaying);
        // Rain ends with a fade, unlike voices, which are cut off at once.
        Assert.Single(Recorded.Calls, c => c.Kind == AudioCallKind.StopWithFade && c.Path == NewAudioManager.RainPath);
        GameEvents.RainStop.Raise(); // one stop too many changes nothing
        Assert.Single(Recorded.Calls, c => c.Kind == AudioCallKind.StopWithFade);

        GameEvents.Rain.Raise(); // and rain comes back as a new loop
        Assert.NotSame(loop, manager.PlayRain);
        Assert.True(manager.IsRaining);
        Assert.True(loop.IsReleased);
    }

    /// <summary>
    /// PlayVO shows just the newest voice, yet the older one must be stopped as well, so the
    /// manager has to remember more than that property shows.
    /// </summary>
    [Fact]
    public void A_voice_stop_silences_every_voice_started_since_the_last_and_each_voice_has_its_speakers_pitch()
    {
        host.Step();
        GameEvents.PandaStop.Raise(); // nothing made yet: nothing happens
        Assert.DoesNotContain(Recorded.Calls, c => c.Path == NewAudioManager.VoicePath);

        GameEvents.VoicePitch = 1.25f;
        GameEvents.PandaTalk.Raise();
        var older = manager.PlayVO!;
        // The pitch is read when a voice starts: changing it to 0.8 leaves the first voice at
        // 1.25.
        GameEvents.VoicePitch = 0.8f;
        GameEvents.PandaTalk.Raise();
        var newer = manager.PlayVO!;
        Assert.NotSame(older, newer);
        Assert.Equal(new[] { 1.25f, 0.8f }, Recorded.Calls.Where(c => c.Kind == AudioCallKind.Start && c.Path == NewAudioManager.VoicePath).Select(c => c.Pitch));

        GameEvents.PandaStop.Raise();
        Assert.False(older.IsPlaying || newer.IsPlaying);
        Assert.True(older.IsReleased && newer.IsReleased);
        // Two immediate stops in all, one for each voice; starting the second voice did not stop
        // the first.
        Assert.Equal(2, Recorded.Calls.Count(c => c.Kind == AudioCallKind.StopImmediate && c.Path == NewAudioManager.VoicePath));
        GameEvents.PandaStop.Raise(); // again: nothing more is asked of the backend
        Assert.Equal(2, Recorded.Calls.Count(c => c.Kind == AudioCallKind.StopImmediate));
    }

    [Fact]
    public void When_the_manager_goes_its_rain_and_voices_go_with_it()
    {
        host.Step();
        GameEvents.Rain.Raise();
        GameEvents.PandaTalk.Raise();
        // Both are fetched while the manager is alive, so they can still be examined once it has
        // been destroyed.
        var rain = manager.PlayRain!;
        var voice = manager.PlayVO!;
        host.Objects.Destroy(manager.GameObject);
        // The checks wait for a step, so that the removal has been carried through.
        host.Step();
        Assert.False(rain.IsPlaying || voice.IsPlaying);
        Assert.True(rain.IsReleased && voice.IsReleased);
    }

    /// <summary>
    /// Garbage made in each frame would sooner or later cause a collection and a stutter, so music
    /// and a moving trail are measured together once they have settled.
    /// </summary>
    [Fact]
    public void Steady_frames_of_music_and_a_trailing_ribbon_allocate_nothing()
    {
        var flyer = host.CreateObject("Flyer");
        flyer.AddComponent(new Pounce.Host.Rendering.TrailRenderer { Material = new() });
        musicSlider.Value = 0.7f;
        manager.ChangeMusicVolume(0);
        // Raised before the first step, yet the music ends up with Type 3: the manager already
        // listens once it has been added.
        GameEvents.ChangeSong.Raise(3);
        // Runs 120 frames first, so that one-time work and growing buffers are over before the
        // count begins.
        host.Step(120);
        // Counts this thread's allocations only, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var k = 0; k < 300; k++)
        {
            // The flyer moves in every frame, which keeps the trail changing; standing still would
            // leave the ribbon little to do.
            flyer.Position = new Vector3(MathF.Sin(k * 0.1f) * 3, k * 0.05f, 0);
            host.Step(1);
            host.Audio.Update(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, music.Instance!.GetParameter("Type"));
    }
}
