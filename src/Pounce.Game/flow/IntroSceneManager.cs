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
/// is not being played skips to the fade at once. Once the frames are hidden the intro is over,
/// and a later press (the one on the start control, say) is not a skip.
/// </summary>
public sealed class IntroSceneManager : Component
{
    public GameObject? IntroFrames;
    public MenuManager? mm;
    public Animator? anim;

    protected override void OnStart()
    {
        mm = Host.Objects.FindByName("Menu Manager")?.GetComponent<MenuManager>();
        anim?.SetBool("StartIntro", false);
        anim?.SetBool("SkipIntro", false);
    }

    public void PlayIntro()
    {
        anim?.SetBool("StartIntro", true);
        StartSequence(startVideo());
    }

    private IEnumerator startVideo()
    {
        yield return Wait.Seconds(7.2f);
        Host.Log.Info("end of the intro");
        anim?.SetBool("SkipIntro", true);
        StartSequence(EndFadeIn());
    }

    private IEnumerator EndFadeIn()
    {
        yield return Wait.Seconds(1.5f);
        GameEvents.ChangeSong.Raise(1);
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
        StartSequence(EndFadeIn());
        GameEvents.ChangeSong.Raise(1);
    }
}
