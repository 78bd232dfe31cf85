using System.Collections;
using Pounce.Game.Audio;
using Pounce.Host;
using Pounce.Host.Platform;
using Pounce.Host.Time;
using Pounce.Host.UI;

namespace Pounce.Game.Flow;

/// <summary>
/// The privacy notice shown at every launch: its panel slides in 2 s after the start (and again
/// 2 s after any press while it waits); the link opens the privacy page, the accept button hides
/// the notice, switches to the intro's song and plays the intro.
/// </summary>
public sealed class PrivacyPolicyManager : Component
{
    /// <summary>The notice has been accepted; it closes on the next frame.</summary>
    public bool accept;

    public IntroSceneManager? introManager;
    public UiRect? privacyPanel;
    public Ease switchEase = Ease.OutBack;

    /// <summary>Where the privacy page lives: an https address whose path is "/privacy/".</summary>
    public string privacyPage = "";

    /// <summary>The notice's words, and what they say instead while an online service is set (optional).</summary>
    public UiText? noticeText;
    public string onlineNotice = "";

    private const float ShownAtY = -725f;

    protected override void OnStart()
    {
        accept = false;
        introManager = Host.Objects.FindByName("IntroCutScene")?.GetComponent<IntroSceneManager>();
        StartSequence(StartPolicy());
    }

    private IEnumerator StartPolicy()
    {
        Host.Log.Info("start policy");
        yield return Wait.Seconds(2f);
        Host.Log.Info("testing");
        StartSequence(slideIN());
    }

    private IEnumerator slideIN()
    {
        yield return Wait.Seconds(0f);
        // With an online service the words "on this computer only" would no longer be true.
        if (Host.PlatformServices.World != null && noticeText != null && onlineNotice.Length > 0) noticeText.SetText(onlineNotice);
        if (privacyPanel != null) Host.Tweens.MoveY(privacyPanel, ShownAtY, 0.7f, switchEase);
    }

    protected override void OnFrame()
    {
        if (accept && IsActiveAndEnabled)
        {
            GameObject.SetActive(false);
            GameEvents.ChangeSong.Raise(0);
            introManager?.PlayIntro();
        }
        if (Host.Pointer.WasPressed) StartSequence(StartPolicy());
    }

    /// <summary>The accept button.</summary>
    public void accepted() => accept = true;

    /// <summary>The privacy link: opens the privacy page, and nothing that is not one.</summary>
    public void ClickURL()
    {
        if (!IsPrivacyPage(privacyPage))
        {
            Host.Log.Warning($"{GameObject.Path}: the privacy page '{privacyPage}' is not an https address ending in /privacy/; not opened");
            return;
        }
        Host.Pages.Open(privacyPage);
    }

    /// <summary>An absolute https address with a host, whose path is exactly "/privacy/".</summary>
    public static bool IsPrivacyPage(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var page)
        && page.Scheme == Uri.UriSchemeHttps
        && page.Host.Length > 0
        && page.AbsolutePath == "/privacy/";
}
