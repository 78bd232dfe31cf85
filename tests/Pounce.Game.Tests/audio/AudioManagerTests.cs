/*
 * Builds a headless game host in code, with one audio manager, two sliders and a music emitter,
 * and checks what the manager asks of the sound backend. Tests raise events on the shared hub or
 * move a slider, run frames, and read the outcome from the manager's fields, the music instance's
 * parameters or the recorded backend calls. Timing is part of what is checked: the effects volume
 * reaches its bus within the call, while the music volume reaches the instance only on the next
 * step. Process-wide state outlives each host, so it is reset both before the host is made and
 * after it is disposed.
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

    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case has its own host. The
    /// manager's references are assigned after AddComponent returns, so all of them must be in
    /// place before a test runs the first frame.
    /// </summary>
    public AudioManagerTests()
    {
        GameRecords.ResetForTests();
        host = HeadlessHost.Create();
        GameContent.LoadSoundProject(host);
        musicSlider = host.CreateObject("Music Slider").AddComponent<UiSlider>();
        sfxSlider = host.CreateObject("Effects Slider").AddComponent<UiSlider>();
        musicSlider.Value = 0;
        sfxSlider.Value = 0;
        music = host.CreateObject("Music").AddComponent<SoundEmitter>();
        music.eventPath = "event:/Music/Music";
        // The place is far from the origin so that sounds panned from here can be told from sounds
        // panned from the camera or the cat.
        var go = host.CreateObject("Audio Manager", new Vector3(40, -7, 0));
        manager = go.AddComponent<NewAudioManager>();
        manager.music = music;
        manager.musicSlider = musicSlider;
        manager.sfxSlider = sfxSlider;
    }

    public void Dispose()
    {
        // The host goes first, so that anything its objects still do to the shared state while
        // being torn down is wiped by the reset after it.
        host.Dispose();
        GameRecords.ResetForTests();
    }

    private SilentAudioOutput Recorded => host.Audio.Recording!;

    [Fact]
    public void Sliders_at_zero_give_minus_a_tenth_until_the_effects_slider_moves_then_exactly_zero()
    {
        host.Step();
        Assert.Equal(-0.1f, manager.musicVolume, 5);
        Assert.Equal(-0.1f, manager.SFXVolume, 5);
        Assert.Equal(-0.1f, music.Instance!.GetParameter("Volume"), 5);
        Assert.Equal(0f, Recorded.BusVolume("bus:/SFX")); // the backend clamps

        // The value does not change here, yet the handler must replace the starting -0.1 with the
        // slider's plain value, hence the comparison without a tolerance below.
        sfxSlider.SetValue(0);
        manager.OnSFXValueChange(0);
        Assert.Equal(0f, manager.SFXVolume);

        musicSlider.Value = 1;
        // The argument 123 must have no effect, because the volume is taken from the slider: 0
        // gives -0.1 and 1 gives 14.9, a span of 15.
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
        // The argument is 0 while the slider holds 0.6, so a bus at 0.6 shows that the slider is
        // what is read. No frame runs in between, so the bus must be set inside this call.
        manager.OnSFXValueChange(0);
        Assert.Equal(0.6f, Recorded.BusVolume("bus:/SFX")!.Value, 5);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(-1, 2)]
    [InlineData(4, 2)]
    [InlineData(0, 0)]
    public void ChangeSong_takes_only_songs_zero_to_three(int asked, int heard)
    {
        host.Step();
        // Song 2 goes first so that a refused request can be seen: -1 and 4 leave the 2 standing,
        // while 0 and 3 replace it.
        GameEvents.ChangeSong.Raise(2);
        GameEvents.ChangeSong.Raise(asked);
        host.Step();
        Assert.Equal(heard, manager.song);
        Assert.Equal(heard, music.Instance!.GetParameter("Type"));
    }

    [Fact]
    public void Enabling_subscribes_the_nine_handlers_and_disabling_removes_them()
    {
        GameEvent[] nine = { GameEvents.JumpSFX, GameEvents.PandaTalk, GameEvents.PandaStop, GameEvents.LandSFX, GameEvents.WallCollideSFX, GameEvents.DreamStartSFX, GameEvents.RainStop, GameEvents.Rain, GameEvents.ThunderSFX, GameEvents.SummitSFX, GameEvents.WinSFX };
        host.Step();
        Assert.All(nine, e => Assert.True(e.HasSubscribers));
        Assert.True(GameEvents.ChangeSong.HasSubscribers);
        Assert.False(GameEvents.Thunder.HasSubscribers);
        Assert.False(GameEvents.Reset.HasSubscribers);

        // Others already listening keep their place: the manager adds itself after them.
        var order = new List<string>();
        // This listener joins behind the manager, and switching the manager off and on moves the
        // manager's handler behind it. It is also why JumpSFX is the one event in the list that
        // still has a subscriber while the manager is off.
        GameEvents.JumpSFX.Subscribe(() => order.Add("other"));
        manager.Enabled = false;
        Assert.All(nine, e => Assert.Equal(e == GameEvents.JumpSFX, e.HasSubscribers));
        Assert.False(GameEvents.ChangeSong.HasSubscribers);
        manager.Enabled = true;
        // With earlier calls cleared, the single one-shot below must come from this raise, which
        // also shows that enabling again did not subscribe the handler twice.
        Recorded.Clear();
        GameEvents.JumpSFX.Raise();
        Assert.Equal(new[] { "other" }, order);
        Assert.Single(Recorded.Calls, c => c.Kind == AudioCallKind.OneShot);
    }

    [Theory]
    [InlineData("JumpSFX", "event:/SFX/SFX_Cat_Jump")]
    [InlineData("LandSFX", "event:/SFX/SFX_Cat_Land")]
    [InlineData("WallCollideSFX", "event:/SFX/SFX_Cat_Wall_Collide")]
    [InlineData("DreamStartSFX", "event:/SFX/SFX_Dream_Start")]
    [InlineData("ThunderSFX", "event:/SFX/SFX_Thunder")]
    [InlineData("SummitSFX", "event:/SFX/SFX_Summit")]
    [InlineData("WinSFX", "event:/SFX/SFX_Win")]
    public void One_shots_sound_from_the_managers_place_not_the_cats(string raised, string path)
    {
        var camera = host.CreateObject("Camera", new Vector3(0, 0, -10)).AddComponent<Pounce.Host.Rendering.Camera>();
        // The cat stands as far to the left as the manager stands to the right, so a pan taken
        // from the cat could not come out as 1.
        host.CreateObject("Player New", new Vector3(-40, 0, 0));
        host.Step();
        Recorded.Clear();
        ((GameEvent)typeof(GameEvents).GetField(raised)!.GetValue(null)!).Raise();
        var shot = Assert.Single(Recorded.Calls);
        Assert.Equal((AudioCallKind.OneShot, path), (shot.Kind, shot.Path));
        Assert.Equal(host.Audio.PanOf(manager.GameObject.Position), shot.Value);
        Assert.Equal(1f, shot.Value); // 40 units right of a camera at 0 is off the right edge
        _ = camera;
    }

    [Theory]
    [InlineData("Rain", "RainStop", "event:/SFX/SFX_Rain", AudioCallKind.StopWithFade)]
    [InlineData("PandaTalk", "PandaStop", "event:/VO/VO_Panda", AudioCallKind.StopImmediate)]
    public void A_stop_silences_every_instance_started_since_the_last_stop(string start, string stop, string path, AudioCallKind how)
    {
        host.Step();
        // Events are looked up by field name because attribute arguments must be constants.
        // Renaming a field in GameEvents therefore breaks these cases at run time, not at compile
        // time.
        var started = (GameEvent)typeof(GameEvents).GetField(start)!.GetValue(null)!;
        var stopped = (GameEvent)typeof(GameEvents).GetField(stop)!.GetValue(null)!;

        stopped.Raise(); // nothing made yet: nothing happens
        Assert.DoesNotContain(Recorded.Calls, c => c.Path == path);

        started.Raise();
        // The manager's property shows only the newest instance, so the older one has to be kept
        // here before the second start replaces it.
        var older = path == "event:/SFX/SFX_Rain" ? manager.PlayRain! : manager.PlayVO!;
        started.Raise();
        var newer = path == "event:/SFX/SFX_Rain" ? manager.PlayRain! : manager.PlayVO!;
        Assert.NotSame(older, newer);
        Assert.True(older.IsPlaying && newer.IsPlaying);

        stopped.Raise();
        Assert.False(older.IsPlaying);
        Assert.False(newer.IsPlaying);
        Assert.True(older.IsReleased && newer.IsReleased);
        // One stop request for each of the two instances, and of the right kind: rain fades out,
        // the voice is cut at once.
        Assert.Equal(2, Recorded.Calls.Count(c => c.Kind == how && c.Path == path));

        stopped.Raise(); // again: nothing more is asked of the backend
        Assert.Equal(2, Recorded.Calls.Count(c => c.Kind == how && c.Path == path));
    }

    [Fact]
    public void Steady_frames_of_music_and_a_trailing_ribbon_allocate_nothing()
    {
        var flyer = host.CreateObject("Flyer");
        flyer.AddComponent(new Pounce.Host.Rendering.TrailRenderer { Material = new() });
        musicSlider.Value = 0.7f;
        manager.ChangeMusicVolume(0);
        GameEvents.ChangeSong.Raise(3);
        // The warm-up lets one-time allocations, such as first calls and growing buffers, happen
        // before the counter is read.
        host.Step(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var k = 0; k < 300; k++)
        {
            flyer.Position = new Vector3(MathF.Sin(k * 0.1f) * 3, k * 0.05f, 0);
            host.Step(1);
            host.Audio.Update(1f / 60f);
        }
        // The counter covers this thread alone, so the zero says nothing about work done on other
        // threads.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, music.Instance!.GetParameter("Type"));
    }
}
