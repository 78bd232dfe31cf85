using Pounce.Game.Player;
using Pounce.Host;
using Pounce.Host.Audio;
using Pounce.Host.UI;

namespace Pounce.Game.Audio;

/// <summary>
/// Turns the game's events into sound: the cat's jumps and knocks as one-shots from where the cat
/// is (so they pan with it across the view) and at the level its impact earned, the start chime in
/// the middle, the character's voice and the rain as instances, and the song and volumes of the
/// music, which it hands to the music emitter every frame. The sliders give 0..1; the music's
/// "Volume" runs 0..15.
/// </summary>
public sealed class NewAudioManager : Component
{
    public const string JumpPath = "event:/SFX/SFX_Cat_Jump";
    public const string LandPath = "event:/SFX/SFX_Cat_Land";
    public const string WallPath = "event:/SFX/SFX_Cat_Wall_Collide";
    public const string DreamStartPath = "event:/SFX/SFX_Dream_Start";
    public const string StickyPath = "event:/SFX/SFX_Cat_Sticky";
    public const string VoicePath = "event:/VO/VO_Panda";
    public const string RainPath = "event:/SFX/SFX_Rain";
    public const string ThunderPath = "event:/SFX/SFX_Thunder";
    public const string SummitPath = "event:/SFX/SFX_Summit";
    public const string WinPath = "event:/SFX/SFX_Win";
    public const string SfxBusPath = "bus:/SFX";

    public SoundEmitter? music;
    public float musicVolume = 0.5f;
    public float SFXVolume = 0.5f;
    public UiSlider? musicSlider;
    public UiSlider? sfxSlider;
    public int song;
    public AudioBus? sfxBus;
    public EventInstance? PlayVO;
    public EventInstance? PlayRain;

    // Every voice instance still sounding, oldest first: a stop silences them all, so a second
    // start without a stop between never leaves one playing that nothing can reach.
    private readonly List<EventInstance> voices = new();

    // One rain loop however many places want rain: each place that starts rain stops it again
    // when the cat leaves, and the loop stops when the last one has.
    private int rainHolders;

    private GameObject? cat;
    private PlayerController? catBody;

    private Action? jump, pandaTalk, pandaStop, land, wall, dreamStart, rainStop, rain, sticky, thunder, summit, win;
    private Action<int>? changeSong;

    protected override void OnStart()
    {
        musicVolume = 15 * SliderValue(musicSlider) - 0.1f;
        SFXVolume = SliderValue(sfxSlider) - 0.1f;
        sfxBus = Host.Audio.GetBus(SfxBusPath);
    }

    protected override void OnFrame()
    {
        if (music != null)
        {
            music.SetParameter("Volume", musicVolume);
            music.SetParameter("Type", song);
        }
        sfxBus?.SetVolume(SFXVolume);
    }

    protected override void OnEnabled()
    {
        jump ??= JumpSFX;
        pandaTalk ??= PandaTalk;
        pandaStop ??= PandaStop;
        land ??= LandSFX;
        wall ??= WallCollideSFX;
        dreamStart ??= DreamStatSFX;
        changeSong ??= ChangeSong;
        rainStop ??= RainStop;
        rain ??= Rain;
        sticky ??= StickySFX;
        thunder ??= ThunderSFX;
        summit ??= SummitSFX;
        win ??= WinSFX;
        GameEvents.JumpSFX.Subscribe(jump);
        GameEvents.PandaTalk.Subscribe(pandaTalk);
        GameEvents.PandaStop.Subscribe(pandaStop);
        GameEvents.LandSFX.Subscribe(land);
        GameEvents.WallCollideSFX.Subscribe(wall);
        GameEvents.DreamStartSFX.Subscribe(dreamStart);
        GameEvents.ChangeSong.Subscribe(changeSong);
        GameEvents.RainStop.Subscribe(rainStop);
        GameEvents.Rain.Subscribe(rain);
        GameEvents.StickySFX.Subscribe(sticky);
        GameEvents.ThunderSFX.Subscribe(thunder);
        GameEvents.SummitSFX.Subscribe(summit);
        GameEvents.WinSFX.Subscribe(win);
    }

    protected override void OnDisabled()
    {
        GameEvents.JumpSFX.Unsubscribe(jump!);
        GameEvents.PandaTalk.Unsubscribe(pandaTalk!);
        GameEvents.PandaStop.Unsubscribe(pandaStop!);
        GameEvents.LandSFX.Unsubscribe(land!);
        GameEvents.WallCollideSFX.Unsubscribe(wall!);
        GameEvents.DreamStartSFX.Unsubscribe(dreamStart!);
        GameEvents.ChangeSong.Unsubscribe(changeSong!);
        GameEvents.RainStop.Unsubscribe(rainStop!);
        GameEvents.Rain.Unsubscribe(rain!);
        GameEvents.StickySFX.Unsubscribe(sticky!);
        GameEvents.ThunderSFX.Unsubscribe(thunder!);
        GameEvents.SummitSFX.Unsubscribe(summit!);
        GameEvents.WinSFX.Unsubscribe(win!);
    }

    /// <summary>The music slider moved; the music hears it on the next frame.</summary>
    public void ChangeMusicVolume(float value) => musicVolume = 15 * SliderValue(musicSlider) - 0.1f;

    /// <summary>The effects slider moved; the bus follows at once.</summary>
    public void OnSFXValueChange(float value)
    {
        SFXVolume = SliderValue(sfxSlider);
        sfxBus?.SetVolume(SFXVolume);
    }

    public void ChangeSong(int songNum)
    {
        if (songNum is >= 0 and <= 3) song = songNum;
    }

    private void JumpSFX() => PlayAtCat(JumpPath, 1f);
    private void LandSFX() => PlayAtCat(LandPath, ImpactLevel());
    private void WallCollideSFX() => PlayAtCat(WallPath, ImpactLevel());
    private void StickySFX() => PlayAtCat(StickyPath, ImpactLevel());

    // The storm's thunder and the summit's and the win's cues belong to the whole view: they sound in the middle.
    private void ThunderSFX() => Host.Audio.PlayOneShotAtListener(ThunderPath);
    private void SummitSFX() => Host.Audio.PlayOneShotAtListener(SummitPath);
    private void WinSFX() => Host.Audio.PlayOneShotAtListener(WinPath);

    // The start is the whole game's, not the cat's: it sounds in the middle.
    private void DreamStatSFX() => Host.Audio.PlayOneShotAtListener(DreamStartPath);

    private void PandaTalk()
    {
        var instance = Host.Audio.CreateInstance(VoicePath);
        instance.Pitch = GameEvents.VoicePitch;
        instance.Start();
        voices.Add(instance);
        PlayVO = instance;
    }

    private void PandaStop() => StopAll(voices, StopMode.Immediate);

    private void Rain()
    {
        rainHolders++;
        if (PlayRain is { State: InstanceState.Playing }) return; // already raining: no second loop over it
        PlayRain?.Release();
        PlayRain = Host.Audio.CreateInstance(RainPath);
        PlayRain.Start();
    }

    private void RainStop()
    {
        if (rainHolders == 0) return;
        if (--rainHolders > 0) return;
        PlayRain?.Stop(StopMode.AllowFadeOut);
    }

    /// <summary>The rain loop is sounding (not fading out).</summary>
    public bool IsRaining => PlayRain is { State: InstanceState.Playing };

    // Where the cat is when it makes a sound; with no cat about, the middle of the view.
    private void PlayAtCat(string path, float gain)
    {
        if (Cat() is { } c) Host.Audio.PlayOneShot(path, c.Position, gain);
        else Host.Audio.PlayOneShotAtListener(path, gain);
    }

    private float ImpactLevel() => Cat() != null && catBody != null ? catBody.Impacts.Level : 1f;

    // The cat comes in with the tower, after this manager has started: looked up when first
    // needed, and again if the tower was loaded anew.
    private GameObject? Cat()
    {
        if (cat is { IsDestroyed: false }) return cat;
        cat = Host.Objects.FindByName("Player New");
        catBody = cat?.GetComponent<PlayerController>();
        return cat;
    }

    // Stops the newest instance and every older one still heard, and lets them all go: they are
    // never started again. With none, nothing happens (the menu raises the voice's stop every frame).
    private static void StopAll(List<EventInstance> live, StopMode mode)
    {
        for (var k = live.Count - 1; k >= 0; k--)
        {
            live[k].Stop(mode);
            live[k].Release();
        }
        live.Clear();
    }

    private static float SliderValue(UiSlider? slider) => slider?.Value ?? 0f;

    protected override void OnDestroyed()
    {
        StopAll(voices, StopMode.Immediate);
        PlayRain?.Stop(StopMode.Immediate);
        PlayRain?.Release();
    }
}
