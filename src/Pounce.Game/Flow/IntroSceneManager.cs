using System.Collections;
using Pounce.Game.Audio;
using Pounce.Host;
using Pounce.Host.Input;
using Pounce.Host.Rendering;
using Pounce.Host.Time;

namespace Pounce.Game.Flow;

/// <summary>
/// The intro on "IntroCutScene": played once the privacy notice is accepted, it runs 7.2 s, then
/// fades out over 1.5 s, switches to the menu's song and hides its frames. A press while the cat
/// is not being played skips to the fade at once, switching to the menu's song there and then.
/// Once the frames are hidden the intro is over, and a later press (the one on the start control,
/// say) is not a skip.
///
/// The intro has its say over the music only while it is the thing on screen: after a skip its
/// own timer is dropped and its fade switches nothing, and once a game has begun no fade of it
/// does. Otherwise a player who skipped and pressed start quickly would hear the menu's song come
/// back over the climb when the intro's 8.7 s ran out.
/// </summary>
public sealed class IntroSceneManager : Component
{
    public GameObject? IntroFrames;
    public MenuManager? mm;
    public Animator? anim;

    private Sequence? video, fade;
    private bool skipped;

    // The start control has been pressed: the music is the game's now.
    private bool PlayBegun => mm is { gameStarted: true } or { playing: true };

    protected override void OnStart()
    {
        mm = Host.Objects.FindByName("Menu Manager")?.GetComponent<MenuManager>();
        anim?.SetBool("StartIntro", false);
        anim?.SetBool("SkipIntro", false);
    }

    public void PlayIntro()
    {
        anim?.SetBool("StartIntro", true);
        skipped = false;
        video = StartSequence(startVideo());
    }

    private IEnumerator startVideo()
    {
        yield return Wait.Seconds(7.2f);
        Host.Log.Info("end of the intro");
        video = null;
        anim?.SetBool("SkipIntro", true);
        fade = StartSequence(EndFadeIn());
    }

    private IEnumerator EndFadeIn()
    {
        yield return Wait.Seconds(1.5f);
        fade = null;
        if (!skipped && !PlayBegun) GameEvents.ChangeSong.Raise(1);
        anim?.SetBool("SkipIntro", false);
        IntroFrames?.SetActive(false);
    }

    protected override void OnFrame()
    {
        // A click skips the intro, and so do Space, Enter or a pad's face button for a player
        // without a mouse.
        var keys = Host.Keyboard;
        var skip = Host.Pointer.WasPressed || (keys.TextFocus == null && (keys.WasPressed(Key.Space) || keys.WasPressed(Key.Enter)))
            || Host.Gamepad.WasPressed(PadButton.South) || Host.Gamepad.WasPressed(PadButton.Start);
        if (!skip || mm is { playing: true } || anim == null || !anim.GetBool("StartIntro")) return;
        if (IntroFrames is not { ActiveSelf: true }) return;
        anim.SetBool("SkipIntro", true);
        skipped = true;
        if (video != null) StopSequence(video);
        video = null;
        fade ??= StartSequence(EndFadeIn());
        if (!PlayBegun) GameEvents.ChangeSong.Raise(1);
    }
}
