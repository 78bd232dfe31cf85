/*
 * Plays the privacy notice and the intro through MenuRun and checks their timing, the song
 * switches, the keyboard focus and the privacy link. The notice slides in after 2 s; accepting it
 * starts the intro, which ends by itself at about 8.7 s or earlier at a press. The song switches
 * gather in m.Events: song 0 with the intro, song 1 after it and song 2 for the tower. Tests that
 * need the notice or the intro pass pastTheIntro: false. The times given to m.Seconds add up
 * within a test, so changing one moves each later check.
 */
using Pounce.Game.Flow;
using Pounce.Host;
using Pounce.Host.Input;
using Pounce.Host.UI;
using Pounce.Host.Platform;

namespace Pounce.Game.Tests.Flow;

[Collection("save state")] // the event hub is process-wide
public sealed class IntroAndNoticeTests
{
    private const string Notice = "Privacy Canvas/Privacy Notice";
    private const string Frames = "Intro Canvas/IntroCutScene/IntroFrames";

    [Fact]
    public void Under_the_notice_and_the_intro_the_keyboard_reaches_nothing_of_the_menu()
    {
        using var m = new MenuRun(pastTheIntro: false);
        var keys = m.Run.Keyboard;
        var input = m.Host.Widgets;
        m.Seconds(2.8f); // the notice is in
        keys.Tap(Key.Escape);
        Assert.False(m.Pgm.isMenuOpen); // the settings strip stays shut behind the notice
        // Repeated presses show that the focus stays inside the notice instead of walking on into
        // the menu behind it.
        for (var i = 0; i < 4; i++)
        {
            keys.Tap(Key.Tab);
            Assert.StartsWith("Privacy Canvas/", input.Focused!.GameObject.Path);
        }

        m.Click("Privacy Canvas/Privacy Notice/Privacy Panel/Accept Button");
        m.Run.Step();
        Assert.True(m.Run.Get<IntroSceneManager>("IntroCutScene").anim!.GetBool("StartIntro"));
        keys.Tap(Key.Tab);
        // The intro has nothing to focus, so Tab finds no control. Enter then has nothing to press
        // and must not start the game.
        Assert.Null(input.Focused);
        keys.Tap(Key.Enter);
        keys.Tap(Key.Escape);
        Assert.False(m.Menu.gameStarted);
        Assert.False(m.Pgm.isMenuOpen);
    }

    [Theory]
    [InlineData(false, "on this computer only.")]
    [InlineData(true, "also go to the online leaderboard")]
    public void The_notice_says_where_the_notes_go_with_and_without_an_online_service(bool online, string words)
    {
        // The service is set through the before hook because the notice's text depends on whether
        // there is one.
        using var m = new MenuRun(pastTheIntro: false, before: h => h.PlatformServices.World = online ? new FakeWorld() : null);
        m.Seconds(2.8f); // the notice is in
        Assert.Contains(words, m.At($"{Notice}/Privacy Panel/Text").GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void The_notice_slides_in_after_2_s_and_presses_while_it_waits_only_bring_it_to_the_same_place()
    {
        var lines = new List<string>();
        using var m = new MenuRun(pastTheIntro: false);
        m.Host.Log.Written += (_, line) => lines.Add(line);
        var panel = m.Rect($"{Notice}/Privacy Panel");
        // The resting place is read and not typed in, so the check at 1.9 s only says that the
        // panel has not moved yet.
        var hidden = panel.AnchoredPosition.Y;
        m.Seconds(1.9f);
        Assert.Equal(hidden, panel.AnchoredPosition.Y);
        // 2.9 s in all, by which time the slide is over.
        m.Seconds(1);
        Assert.Equal(-725, panel.AnchoredPosition.Y, 0.01);
        Assert.Equal(new[] { "testing" }, lines); // "start policy" came with the first frame
        m.Tap();
        m.Tap();
        Assert.Equal(new[] { "testing", "start policy", "start policy" }, lines);
        m.Seconds(3.5f);
        Assert.Equal(-725, panel.AnchoredPosition.Y, 0.01);
        // Each of the two presses started a wait of its own, and each wait ends in another
        // "testing". The panel is still at -725, so the repeated slides lead to the same place and
        // do not add up.
        Assert.Equal(new[] { "testing", "start policy", "start policy", "testing", "testing" }, lines);
        // Neither the notice nor the presses on it may switch the song.
        Assert.Empty(m.Events);
    }

    [Fact]
    public void Without_a_press_the_intro_ends_8_7_s_after_the_notice_is_accepted()
    {
        using var m = new MenuRun(pastTheIntro: false);
        m.AcceptNotice();
        Assert.False(m.At(Notice).ActiveSelf);
        Assert.Equal(new[] { "song 0" }, m.Events);
        var intro = m.Run.Get<IntroSceneManager>("IntroCutScene");
        Assert.True(intro.anim!.GetBool("StartIntro"));

        // The fade begins between 7.1 s and 7.25 s after the notice is accepted.
        m.Seconds(7.1f);
        Assert.False(intro.anim.GetBool("SkipIntro"));
        m.Seconds(0.15f);
        Assert.True(intro.anim.GetBool("SkipIntro")); // the fade
        // 7.1 + 0.15 + 1.35 = 8.6 s: the fade is nearly done and the frames are still up. The next
        // 0.15 s passes 8.7 s, where they go and the song changes.
        m.Seconds(1.35f);
        Assert.True(m.At(Frames).ActiveSelf);
        Assert.Equal(new[] { "song 0" }, m.Events);
        m.Seconds(0.15f);
        Assert.False(m.At(Frames).ActiveSelf);
        Assert.False(intro.anim.GetBool("SkipIntro"));
        Assert.Equal(new[] { "song 0", "song 1" }, m.Events);
    }

    [Fact]
    public void A_press_3_s_in_skips_at_once_and_nothing_of_the_intro_switches_the_song_again()
    {
        using var m = new MenuRun(pastTheIntro: false);
        m.AcceptNotice();
        m.Seconds(3f);
        // Drops song 0, so the list below holds only what the skip brings.
        m.Events.Clear();
        var intro = m.Run.Get<IntroSceneManager>("IntroCutScene");
        m.Tap();
        Assert.Equal(new[] { "song 1" }, m.Events);
        Assert.True(intro.anim!.GetBool("SkipIntro"));
        // 4.4 s since the notice was accepted. The fade takes 1.5 s from the press at 3 s, so the
        // frames are still there.
        m.Seconds(1.4f);
        Assert.True(m.At(Frames).ActiveSelf);
        m.Seconds(0.15f); // 4.5 s: the fade is over
        Assert.False(m.At(Frames).ActiveSelf);
        Assert.False(intro.anim.GetBool("SkipIntro"));

        m.Tap(); // the intro is over: not a skip, whatever the flag still says
        m.Seconds(3f); // 7.5 s: the intro's own timer was dropped with the skip, so no second fade begins
        Assert.False(intro.anim.GetBool("SkipIntro"));
        m.Seconds(3f); // past 8.7 s, where the intro's own end would have come
        // The skip has already switched to song 1. A second entry would mean that the intro's own
        // end had run as well.
        Assert.Equal(new[] { "song 1" }, m.Events);
    }

    [Theory]
    [InlineData(true, 1.5f)]  // skipped first, then started
    [InlineData(false, 1.5f)] // started while the intro still plays
    [InlineData(false, 8.2f)] // started just before its end, the cat not yet in play
    public void A_game_started_during_the_intro_keeps_the_tower_song_past_the_intros_end(bool skipFirst, float startAt)
    {
        using var m = new MenuRun(pastTheIntro: false);
        m.AcceptNotice();
        m.Seconds(1f);
        if (skipFirst) m.Tap();
        // One second has passed already, so the start comes at startAt seconds after the notice
        // was accepted.
        m.Seconds(startAt - 1f);
        m.Menu.pressStart();
        // Cleared after the start, so only switches that come later can fail the test.
        m.Events.Clear();
        m.Seconds(10f); // well past the intro's 8.7 s
        Assert.DoesNotContain("song 1", m.Events);
        Assert.False(m.At(Frames).ActiveSelf); // the frames still go
    }

    [Fact]
    public void A_press_on_the_start_control_after_the_intro_switches_to_the_tower_song_only()
    {
        using var m = new MenuRun();
        m.Click("Menu Canvas/Start Button");
        m.Seconds(2);
        // Song 2 is asked for twice, before and after the dream start. What matters is that song 1
        // is not among the events.
        Assert.Equal(new[] { "song 2", "dream start", "song 2" }, m.Events);
    }

    [Fact]
    public void A_press_while_the_cat_is_played_is_never_a_skip()
    {
        using var m = new MenuRun(pastTheIntro: false);
        m.Menu.pressStart();
        // Time for the cat to come into play; until then a press could still count as a skip.
        m.Seconds(1.1f);
        // Started by hand, since the notice was not accepted here and the intro would not
        // otherwise be running.
        m.Run.Get<IntroSceneManager>("IntroCutScene").PlayIntro();
        m.Events.Clear();
        m.Tap();
        m.Seconds(2);
        Assert.Empty(m.Events);
        // A skip would have hidden the frames after its 1.5 s fade, so frames still up after 2 s
        // show that none began.
        Assert.True(m.At(Frames).ActiveSelf);
    }

    /// <summary>
    /// Keeps the addresses it is given in place of starting a browser, so a refused address shows
    /// as an empty list.
    /// </summary>
    private sealed class RecordingOpener : IPageOpener
    {
        public readonly List<string> Opened = new();
        public void Open(Uri page) => Opened.Add(page.AbsoluteUri);
    }

    /// <summary>
    /// Scheme and path decide, while a port is allowed. The path must be /privacy/ with its last
    /// slash once the address is resolved, so /privacy/../admin/ counts as /admin/ and is refused,
    /// and so is a path with anything before or after it.
    /// </summary>
    [Theory]
    [InlineData("https://pounce.example.org/privacy/", true)]
    [InlineData("https://pounce.example.org:8443/privacy/", true)]
    [InlineData("http://pounce.example.org/privacy/", false)]
    [InlineData("https://pounce.example.org/privacy", false)]
    [InlineData("https://pounce.example.org/privacy/../admin/", false)]
    [InlineData("https://pounce.example.org/other/privacy/", false)]
    [InlineData("file:///etc/privacy/", false)]
    [InlineData("/privacy/", false)]
    [InlineData("javascript:alert(1)//privacy/", false)]
    [InlineData("https://pounce.example.org/privacy/ ; rm -rf ~", false)]
    [InlineData("", false)]
    public void The_privacy_link_opens_only_an_https_address_whose_path_is_privacy(string address, bool opened)
    {
        using var m = new MenuRun(pastTheIntro: false);
        var opener = new RecordingOpener();
        m.Host.Pages.Opener = opener;
        var notice = m.Run.Get<PrivacyPolicyManager>("Privacy Notice");
        notice.privacyPage = address;
        notice.ClickURL();
        // The expected text goes through Uri as well, because the opener receives a parsed address
        // and not the typed one.
        Assert.Equal(opened ? new[] { new Uri(address).AbsoluteUri } : Array.Empty<string>(), opener.Opened);
    }

    [Fact]
    public void Without_a_browser_the_link_is_only_written_down()
    {
        using var m = new MenuRun(pastTheIntro: false);
        var lines = new List<string>();
        m.Host.Log.Written += (_, line) => lines.Add(line);
        // The notice has to be in before its link can be clicked.
        m.Seconds(2.8f);
        m.Click($"{Notice}/Privacy Panel/Privacy Link");
        // The address in the log is what lets the player open the page by hand.
        Assert.Contains(lines, l => l.Contains("https://pounce.example.org/privacy/"));
        Assert.True(m.At(Notice).ActiveSelf); // the link does not accept
    }
}
