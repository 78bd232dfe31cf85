/*
 * Plays the menu scene headless and checks what stays on screen when a question, the settings
 * strip or a panel is left by a side way. Each test builds its own MenuRun, which accepts the
 * notice and skips the intro, then clicks widgets by object path and runs simulated time at 60
 * frames a second. Outcomes are mostly read from a panel's anchored X once its slide has had time
 * to end: 500 is closed and -600 open for the side panels, 200 and -90 for the strip.
 */
using Pounce.Game.Flow;
using Pounce.Host.Input;
using Pounce.Host.Services;
using Pounce.Host.UI;

namespace Pounce.Game.Tests.Flow;

/// <summary>What the menu's questions, strip and empty lists do when a player leaves them in ways other than the obvious one.</summary>
[Collection("save state")]
public sealed class MenuQuestionsTests
{
    private const string Canvas = "Menu Canvas";
    private const string Options = Canvas + "/Options Panel";

    [Theory]
    [InlineData("cancel")]
    [InlineData("close the options")]
    [InlineData("escape")]
    public void The_reset_question_goes_away_without_resetting_however_it_is_left(string how)
    {
        using var m = new MenuRun();
        m.Menu.pressStart();
        m.Seconds(1.2f);
        // A non-zero count set after the run has started, so a reset by one of the three ways out
        // would show as something other than 12.
        m.Menu.totalJumpCount = 12;
        m.Menu.SwitchFrame(1);
        m.Seconds(0.8f);
        m.Click($"{Options}/Reset Run Button");
        Assert.True(m.Menu.resetRunConfirm!.ActiveSelf);

        switch (how)
        {
            case "cancel": m.Click($"{Options}/Reset Confirm/Cancel Reset Button"); break;
            case "close the options": m.Click($"{Options}/Close Button"); break;
            default: m.Run.Keyboard.Tap(Key.Escape); break;
        }
        // Read straight after the click or key, before more time is run, so the question has to go
        // at once.
        Assert.False(m.Menu.resetRunConfirm.ActiveSelf, $"the question stayed up after '{how}'");
        Assert.Equal(12, m.Menu.totalJumpCount);
        m.Seconds(0.8f);
        // Escape answers only the question: the options stay open until the next Escape.
        Assert.Equal(how == "close the options" ? 500 : -600, m.Menu.optoinsPanel!.AnchoredPosition.X, 0.01);
    }

    [Fact]
    public void Start_closes_the_open_strip_and_points_its_arrow_back()
    {
        using var m = new MenuRun();
        m.Click($"{Canvas}/Settings Arrow");
        m.Seconds(0.8f);
        Assert.Equal(-90, m.Menu.settingsPanel!.AnchoredPosition.X, 0.01);
        // Start is pressed with the strip still open. The checks below expect 200, -65 and "<",
        // the closed places and the arrow's closed label.
        m.Menu.pressStart();
        m.Seconds(1.2f);
        Assert.True(m.Menu.playing);
        Assert.False(m.Pgm.isMenuOpen);
        Assert.Equal(200, m.Menu.settingsPanel.AnchoredPosition.X, 0.01);
        Assert.Equal(-65, m.Menu.SettingsArrowButtonRectTransform!.AnchoredPosition.X, 0.01);
        Assert.Equal("<", m.At($"{Canvas}/Settings Arrow/Label").GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void An_empty_leaderboard_says_so_and_Escape_after_it_works_the_strip_again()
    {
        using var m = new MenuRun();
        m.Host.PlatformServices.Leaderboard = new MemoryLeaderboard("ana");
        m.Menu.OpenLeaderboard();
        m.Seconds(0.8f);
        const string panel = Canvas + "/Leaderboard Panel";
        Assert.Equal("No scores yet", m.At($"{panel}/Jumps List").GetComponent<UiText>()!.Text);
        Assert.Equal("No scores yet", m.At($"{panel}/Times List").GetComponent<UiText>()!.Text);

        m.Run.Keyboard.Tap(Key.Escape);
        m.Seconds(0.8f);
        Assert.Equal(500, m.Rect(panel).AnchoredPosition.X, 0.01);
        Assert.False(m.Pgm.isMenuOpen);
        m.Run.Keyboard.Tap(Key.Escape); // the leaderboard is gone: this one opens the strip
        Assert.True(m.Pgm.isMenuOpen);
        m.Seconds(0.8f);
        Assert.Equal(500, m.Rect(panel).AnchoredPosition.X, 0.01);
        Assert.Equal(-90, m.Menu.settingsPanel!.AnchoredPosition.X, 0.01);
    }

    [Fact]
    public void Icons_hidden_under_an_open_panel_take_no_clicks()
    {
        using var m = new MenuRun();
        m.Click($"{Canvas}/Settings Arrow");
        m.Seconds(0.8f);
        // The pixel is taken while the strip is open and uncovered. Click would work the place out
        // afresh from the path, so the later press uses this saved point instead.
        var trailsIcon = m.ScreenOf($"{Canvas}/Settings Panel/Trails Icon");
        m.Click($"{Canvas}/Settings Panel/Status Icon");
        m.Seconds(0.8f);
        Assert.Equal(-600, m.Menu.statusPanel!.AnchoredPosition.X, 0.01);

        m.Run.Pointer.MoveToScreen(trailsIcon);
        m.PressWhereItStands();
        m.Run.Pointer.ReleaseNow();
        m.Seconds(0.8f);
        // A press that got through would bring the trails panel in from 500 or move the status
        // panel off -600, so both are checked.
        Assert.Equal(500, m.Menu.trailsPanel!.AnchoredPosition.X, 0.01);
        Assert.Equal(-600, m.Menu.statusPanel.AnchoredPosition.X, 0.01);
    }
}
