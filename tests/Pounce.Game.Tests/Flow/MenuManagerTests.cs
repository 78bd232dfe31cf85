/*
 * Takes the menu through starting, playing and returning, and through its strip, panels, credits
 * and keyboard control. Each test drives its own run by clicks, key taps or direct calls on the
 * manager, steps time forward, and reads the manager's flags, the drag input's Enabled and
 * isMenuOpen, and the anchored positions of the panels. Flags often change at the call while
 * slides and waits end later, so the order of checks and waits is part of what is tested. Jump
 * counts live in a process-wide statistic, so they are compared with a value read earlier in the
 * same test.
 */
using Pounce.Game.Flow;
using Pounce.Game.Level;
using Pounce.Host.Input;
using Pounce.Host.UI;
using SaveManagement;

namespace Pounce.Game.Tests.Flow;

[Collection("save state")] // the event hub and the statistics are process-wide
public sealed class MenuManagerTests
{
    private const string Canvas = "Menu Canvas";

    [Fact]
    public void A_run_goes_from_the_menu_through_its_waits_to_play_and_back()
    {
        using var m = new MenuRun();
        Assert.False(m.Pgm.Enabled);
        Assert.False(m.Pgm.isMenuOpen);
        Assert.False(m.At($"{Canvas}/Credits Panel/Hide Credits Button").ActiveSelf);

        m.Click($"{Canvas}/Start Button");
        // The whole list is compared, so an extra event or a changed order fails too. All three
        // are raised by the click itself, before any wait.
        Assert.Equal(new[] { "song 2", "dream start", "song 2" }, m.Events);
        Assert.True(m.Menu.gameStarted);
        Assert.True(m.Menu.anim!.GetBool("Start"));
        Assert.False(m.At($"{Canvas}/Show Credits Button").ActiveSelf);
        // Emptied so that the refused press below can be seen to raise nothing.
        m.Events.Clear();
        m.Click($"{Canvas}/Start Button"); // refused while Starting: nothing happens, nothing is heard
        Assert.Empty(m.Events);

        // This wait and the next bracket the start: still not playing after 0.9 s, playing by 1.05
        // s. Changing the start's length means moving both.
        m.Seconds(0.9f);
        Assert.False(m.Menu.playing);
        Assert.False(m.Pgm.Enabled);
        m.Seconds(0.15f);
        Assert.True(m.Menu.playing);
        Assert.True(m.Pgm.Enabled);
        Assert.False(m.Menu.anim.GetBool("Start"));
        Assert.True(m.Menu.anim.GetBool("PlayingGame"));
        m.Menu.pressStart(); // refused while Playing too
        Assert.Empty(m.Events);

        // The flags for play drop at the call, but the menu counts as settled only when the
        // return's own wait has run out.
        m.Menu.OnBackToMenuClicked();
        Assert.Equal(new[] { "panda stop", "song 1" }, m.Events);
        Assert.False(m.Menu.playing);
        Assert.False(m.Menu.gameStarted);
        Assert.False(m.Menu.anim.GetBool("PlayingGame"));
        Assert.False(m.Menu.IsSettled);
        m.Seconds(1.4f); // Returning: the drag input still on, with no panel open
        Assert.True(m.Pgm.Enabled);
        Assert.False(m.Pgm.isMenuOpen);
        // Together with the 1.4 s before it this makes 1.55 s, so the return has to end between
        // those two times.
        m.Seconds(0.15f);
        Assert.False(m.Pgm.Enabled);
        Assert.True(m.At($"{Canvas}/Show Credits Button").ActiveSelf);
        Assert.True(m.Menu.IsSettled);
    }

    [Fact]
    public void A_start_pressed_while_returning_waits_for_the_return_and_the_game_then_has_its_drag_input()
    {
        using var m = new MenuRun();
        m.Menu.pressStart();
        m.Seconds(1.1f);
        m.Menu.OnBackToMenuClicked();
        // Half a second is well inside the return, so the press below is held back instead of
        // being refused or obeyed.
        m.Seconds(0.5f);
        m.Events.Clear();
        m.Menu.pressStart();
        Assert.False(m.Menu.gameStarted);
        Assert.Empty(m.Events);

        // 0.5 s plus 1.05 s is 1.55 s, just past the end of the return, and only then may the
        // start's events be heard.
        m.Seconds(1.05f); // the return finishes, then the start goes ahead
        Assert.True(m.Menu.gameStarted);
        Assert.Equal(new[] { "song 2", "dream start", "song 2" }, m.Events);
        m.Seconds(1.1f);
        Assert.True(m.Menu.playing);
        Assert.True(m.Pgm.Enabled);
        // The extra time would reveal a leftover wait of the return that switched the drag input
        // off in the middle of the new game.
        m.Seconds(3);
        Assert.True(m.Pgm.Enabled);
    }

    [Fact]
    public void A_second_return_while_a_start_waits_drops_the_waiting_start()
    {
        using var m = new MenuRun();
        m.Menu.pressStart();
        m.Seconds(1.1f);
        m.Menu.OnBackToMenuClicked();
        m.Seconds(0.3f);
        m.Menu.pressStart();
        m.Menu.OnBackToMenuClicked();
        // Long enough for a return of about 1.5 s and a start of about 1 s one after the other, so
        // a start that was still waiting would have shown itself.
        m.Seconds(3);
        Assert.False(m.Menu.gameStarted);
        Assert.False(m.Pgm.Enabled);
    }

    [Fact]
    public void Start_up_sets_the_menu_up_whatever_state_its_objects_were_left_in()
    {
        using var m = new MenuRun();
        // From here to the StartUp call the objects are put in states that a fresh menu would not
        // have; the checks afterwards undo them one by one.
        var trail = m.Host.CreateObject("Trail", parent: m.Menu.player);
        m.Menu.playerController!.trailGo = trail;
        var trailButton = m.Menu.resetTrailButton!;
        trailButton.Interactable = false;
        m.Menu.trailButtonsList.Add(trailButton);
        // StartUp is expected to show the reset button's picture as the current trail, so the
        // picture is fixed here and looked for there.
        trailButton.GetComponent<UiImage>()!.Image = "trails/none.png";
        m.At($"{Canvas}/Credits Panel/Hide Credits Button").SetActive(true);
        m.Menu.settingsPanel!.GameObject.SetActive(false);
        m.At($"{Canvas}/Settings Arrow").SetActive(false);
        m.Menu.hasCompletedTheGame = true;

        m.Menu.StartUp();
        Assert.False(trail.ActiveSelf);
        Assert.True(trailButton.Interactable);
        Assert.Equal("trails/none.png", m.Menu.currentTrailImage!.Image);
        Assert.False(m.At($"{Canvas}/Credits Panel/Hide Credits Button").ActiveSelf);
        Assert.True(m.Menu.settingsPanel.GameObject.ActiveSelf);
        Assert.True(m.At($"{Canvas}/Settings Arrow").ActiveSelf);
        Assert.False(m.Menu.hasCompletedTheGame);
        Assert.False(m.Pgm.Enabled);
    }

    [Fact]
    public void Back_to_the_menu_from_the_options_panel_closes_it_and_the_strip_and_brings_the_icons_back()
    {
        using var m = new MenuRun();
        m.Menu.pressStart();
        m.Seconds(1.1f);
        var arrowLabel = m.At($"{Canvas}/Settings Arrow/Label").GetComponent<UiText>()!;
        Assert.Equal("<", arrowLabel.Text);
        m.Click($"{Canvas}/Settings Arrow");
        Assert.Equal(">", arrowLabel.Text); // the arrow points the way the strip goes next
        m.Seconds(0.8f);
        m.Menu.SwitchFrame(1);
        m.Seconds(0.8f);
        m.Click($"{Canvas}/Options Panel/Reset Run Button");
        // The open question lies over this button, so the click must not reach it, and the game is
        // still on afterwards.
        m.Click($"{Canvas}/Options Panel/Back To Menu Button"); // the question covers it
        Assert.True(m.Menu.gameStarted);
        m.Menu.OnBackToMenuClicked(); // as the win screen does
        Assert.False(m.Menu.resetRunConfirm!.ActiveSelf);
        Assert.True(m.At($"{Canvas}/Settings Arrow").ActiveSelf);
        Assert.False(m.Pgm.isMenuOpen);
        Assert.Equal("<", arrowLabel.Text);
        m.Seconds(0.8f);
        // 500 is where the options panel rests when it is shut, 200 the shut strip and -65 the
        // arrow beside it. The same numbers serve as the closed places in the tests below.
        Assert.Equal(500, m.Menu.optoinsPanel!.AnchoredPosition.X, 0.01);
        Assert.Equal(200, m.Menu.settingsPanel!.AnchoredPosition.X, 0.01);
        Assert.Equal(-65, m.Menu.SettingsArrowButtonRectTransform!.AnchoredPosition.X, 0.01);
        foreach (var icon in Icons(m)) Assert.True(icon.Enabled);
        m.Run.Keyboard.Tap(Key.Escape); // nothing is open any more: Escape opens the strip
        Assert.True(m.Pgm.isMenuOpen);
    }

    /// <summary>
    /// Gathers the strip's own background and its four icons, which are hidden and shown together.
    /// The array is built from the manager's fields at each call, and the callers look only at
    /// Enabled, so the order does not matter.
    /// </summary>
    private static UiImage[] Icons(MenuRun m) => new[]
    {
        m.Menu.settingsPanelImage!, m.Menu.optionPanelImage!, m.Menu.trailPanelImage!, m.Menu.statusPanelImage!, m.Menu.leaderboardButtonImage!,
    };

    [Fact]
    public void A_return_asked_for_while_starting_cancels_the_start_so_the_cat_is_never_played_under_the_menu()
    {
        using var m = new MenuRun();
        m.Menu.pressStart();
        // Half a second falls inside the start's wait, before playing can have begun.
        m.Seconds(0.5f);
        m.Menu.OnBackToMenuClicked();
        Assert.False(m.Menu.anim!.GetBool("Start"));
        // Checked after each step and not just at the end, so that even a single frame of play
        // under the menu is caught.
        for (var i = 0; i < 180; i++)
        {
            m.Run.Step();
            Assert.False(m.Menu.playing);
        }
        Assert.False(m.Pgm.Enabled);
        Assert.True(m.Menu.IsSettled);

        m.Menu.pressStart(); // and a new game starts as usual
        m.Seconds(1.1f);
        Assert.True(m.Menu.playing);
        Assert.True(m.Pgm.Enabled);
    }

    /// <summary>
    /// The odd numbers 1, 3 and 5 each open a panel. All rows expect the same end state, so a new
    /// panel of this kind needs only a row with its number and name.
    /// </summary>
    [Theory]
    [InlineData(1, "Options Panel", -600f, true, false, false)]
    [InlineData(3, "Trails Panel", -600f, true, false, false)]
    [InlineData(5, "Status Panel", -600f, true, false, false)]
    public void A_panel_icon_opens_its_panel_over_the_open_strip_and_its_close_button_sends_it_back(
        int frame, string panel, float openX, bool menuOpen, bool arrowActive, bool iconsShown)
    {
        using var m = new MenuRun();
        m.Click($"{Canvas}/Settings Arrow");
        m.Seconds(0.8f);
        m.Pgm.isMenuOpen = false; // the frame sets it itself
        m.Menu.SwitchFrame(frame);
        Assert.Equal(menuOpen, m.Pgm.isMenuOpen);
        Assert.Equal(arrowActive, m.At($"{Canvas}/Settings Arrow").ActiveSelf);
        foreach (var icon in Icons(m)) Assert.Equal(iconsShown, icon.Enabled);
        Assert.Equal(iconsShown, m.Menu.optionPanelImage!.GetComponent<UiText>()!.Enabled); // the caption goes with its icon
        m.Seconds(0.8f);
        // -600 is the open place of these panels and -90 that of the strip, which must not move
        // when a panel opens over it.
        Assert.Equal(openX, m.Rect($"{Canvas}/{panel}").AnchoredPosition.X, 0.01);
        Assert.Equal(-90, m.Menu.settingsPanel!.AnchoredPosition.X, 0.01); // the strip stays open

        m.Click($"{Canvas}/{panel}/Close Button");
        // Closing frees the drag input and brings the arrow back at the click, while the panel and
        // the strip are still sliding.
        Assert.False(m.Pgm.isMenuOpen);
        Assert.Equal("<", m.At($"{Canvas}/Settings Arrow/Label").GetComponent<UiText>()!.Text);
        Assert.True(m.At($"{Canvas}/Settings Arrow").ActiveSelf);
        // The icons return somewhere between 0.6 s and 0.75 s after the click. Shown earlier, they
        // would appear while the panel is still leaving.
        m.Seconds(0.6f);
        Assert.False(m.Menu.optionPanelImage.Enabled); // the icons come back only when the panel has left
        m.Seconds(0.15f);
        foreach (var icon in Icons(m)) Assert.True(icon.Enabled);
        Assert.Equal(500, m.Rect($"{Canvas}/{panel}").AnchoredPosition.X, 0.01);
        Assert.Equal(200, m.Menu.settingsPanel.AnchoredPosition.X, 0.01);
        Assert.Equal(-65, m.Menu.SettingsArrowButtonRectTransform!.AnchoredPosition.X, 0.01);
    }

    [Fact]
    public void Opening_the_status_panel_writes_the_three_lines_before_it_moves()
    {
        using var m = new MenuRun();
        m.Menu.totalJumpCount = 7;
        m.Menu.SwitchFrame(5);
        // Only this line has a value the test has set; for the other two the label alone is
        // checked.
        Assert.Equal("Total Jumps: 7", m.Menu.totalJumpCountText!.Text);
        Assert.StartsWith("Max Height: ", m.Menu.maxHeightText!.Text);
        Assert.StartsWith("Total Time: ", m.Menu.totalTimeText!.Text);
        // No frame has run since SwitchFrame, so the panel must still be exactly at its shut
        // place, with no tolerance needed.
        Assert.Equal(500, m.Menu.statusPanel!.AnchoredPosition.X);
    }

    [Fact]
    public void The_credits_slide_in_and_out_with_their_buttons_and_leave_the_drag_input_alone()
    {
        using var m = new MenuRun();
        // Cleared first, so the later checks show that neither opening nor closing the credits
        // sets it.
        m.Pgm.isMenuOpen = false;
        m.Click($"{Canvas}/Show Credits Button");
        Assert.False(m.At($"{Canvas}/Show Credits Button").ActiveSelf);
        Assert.True(m.At($"{Canvas}/Credits Panel/Hide Credits Button").ActiveSelf);
        Assert.False(m.Menu.settingsPanel!.GameObject.ActiveSelf);
        Assert.False(m.At($"{Canvas}/Settings Arrow").ActiveSelf);
        m.Seconds(0.8f);
        Assert.Equal(0, m.Menu.creditsPanel!.AnchoredPosition.X, 0.01);
        Assert.False(m.Pgm.isMenuOpen);

        m.Click($"{Canvas}/Credits Panel/Hide Credits Button");
        m.Seconds(0.8f);
        // The credits leave to the left, to -2500, and stand at 0 when open, unlike the other
        // panels, which rest at 500.
        Assert.Equal(-2500, m.Menu.creditsPanel.AnchoredPosition.X, 0.01);
        Assert.True(m.At($"{Canvas}/Show Credits Button").ActiveSelf);
        Assert.False(m.At($"{Canvas}/Credits Panel/Hide Credits Button").ActiveSelf);
        Assert.True(m.Menu.settingsPanel.GameObject.ActiveSelf);
        Assert.True(m.At($"{Canvas}/Settings Arrow").ActiveSelf);
        Assert.False(m.Pgm.isMenuOpen);
        // If the manager still took the credits for open, Escape would close them again and the
        // strip would stay shut.
        m.Run.Keyboard.Tap(Key.Escape); // the credits are closed: Escape goes to the settings arrow
        Assert.True(m.Pgm.isMenuOpen);
    }

    /// <summary>
    /// Numbers below, between and above the ones in use, to show that an unknown frame is ignored
    /// and does not throw.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(11)]
    public void Frame_numbers_without_a_panel_change_nothing(int frame)
    {
        using var m = new MenuRun();
        m.Menu.SwitchFrame(frame);
        // A full second outlasts a slide, so one started by mistake would have moved a panel away
        // from the places checked below.
        m.Seconds(1);
        Assert.False(m.Pgm.isMenuOpen);
        Assert.Equal(500, m.Menu.optoinsPanel!.AnchoredPosition.X);
        Assert.Equal(-2500, m.Menu.creditsPanel!.AnchoredPosition.X);
        Assert.True(m.At($"{Canvas}/Settings Arrow").ActiveSelf);
        Assert.True(m.Menu.optionPanelImage!.Enabled);
    }

    [Fact]
    public void The_settings_arrow_opens_the_strip_and_a_second_click_closes_it_and_between_them_no_drag_starts()
    {
        using var m = new MenuRun();
        var lines = new List<string>();
        // Listening starts before the first click because the exact list is compared afterwards:
        // opening the strip must write one line and nothing else.
        m.Host.Log.Written += (_, line) => lines.Add(line);
        m.Menu.pressStart();
        m.Seconds(1.1f);
        m.Click($"{Canvas}/Settings Arrow");
        Assert.True(m.Pgm.isMenuOpen);
        Assert.Equal(new[] { "----------------->Opening" }, lines);
        m.Seconds(0.8f);
        Assert.Equal(-90, m.Menu.settingsPanel!.AnchoredPosition.X, 0.01);
        Assert.Equal(-255, m.Menu.SettingsArrowButtonRectTransform!.AnchoredPosition.X, 0.01);

        // Read after the start and kept as the base, since earlier tests in the same process may
        // already have added to it.
        var drags = Unlockdata.totalJumpCountStat;
        // A press over the tower with the strip open must neither drag nor count as a jump.
        m.Tap();
        Assert.False(m.Pgm.isDragging);
        Assert.Equal(drags, Unlockdata.totalJumpCountStat);

        m.Click($"{Canvas}/Settings Arrow");
        Assert.False(m.Pgm.isMenuOpen);
        Assert.Equal("----------------->Closing", lines[^1]);
        m.Seconds(0.8f);
        Assert.Equal(200, m.Menu.settingsPanel.AnchoredPosition.X, 0.01);
        Assert.Equal(-65, m.Menu.SettingsArrowButtonRectTransform.AnchoredPosition.X, 0.01);
        m.Tap(); // the next press over the tower is a drag again
        Assert.Equal(drags + 1, Unlockdata.totalJumpCountStat);
    }

    [Fact]
    public void A_quick_second_click_on_the_arrow_leaves_no_stale_slide_behind()
    {
        using var m = new MenuRun();
        m.Click($"{Canvas}/Settings Arrow");
        // The second click comes while the strip is still opening. If the first slide were not
        // dropped, it could carry the strip on to -90 and the arrow to -255 after the closing
        // slide.
        m.Seconds(0.2f);
        m.Click($"{Canvas}/Settings Arrow");
        m.Seconds(1);
        Assert.Equal(200, m.Menu.settingsPanel!.AnchoredPosition.X, 0.01);
        Assert.Equal(-65, m.Menu.SettingsArrowButtonRectTransform!.AnchoredPosition.X, 0.01);
        Assert.False(m.Pgm.isMenuOpen);
    }

    [Fact]
    public void A_press_on_a_widget_never_starts_a_drag_while_playing()
    {
        using var m = new MenuRun();
        m.Menu.pressStart();
        m.Seconds(1.1f);
        var drags = Unlockdata.totalJumpCountStat;
        m.Run.Pointer.MoveToScreen(m.ScreenOf($"{Canvas}/Settings Arrow"));
        m.PressWhereItStands();
        Assert.False(m.Pgm.isDragging); // held on the arrow: the press was the arrow's
        // Held for five more frames, because a drag could also begin on a later frame than the
        // press itself.
        m.Run.Step(5);
        Assert.False(m.Pgm.isDragging);
        m.Run.Pointer.ReleaseNow();
        Assert.Equal(drags, Unlockdata.totalJumpCountStat);
    }

    [Fact]
    public void Escape_closes_what_is_open_as_its_close_button_would_and_otherwise_works_the_settings_arrow()
    {
        using var m = new MenuRun();
        var keys = m.Run.Keyboard;
        keys.Tap(Key.Escape);
        Assert.True(m.Pgm.isMenuOpen); // the strip opens
        m.Seconds(0.8f);
        m.Menu.SwitchFrame(1);
        m.Seconds(0.8f);
        // One Escape shuts both the panel and the strip behind it, just as the panel's close
        // button does.
        keys.Tap(Key.Escape);
        Assert.False(m.Pgm.isMenuOpen);
        m.Seconds(0.8f);
        Assert.Equal(500, m.Menu.optoinsPanel!.AnchoredPosition.X, 0.01);
        Assert.Equal(200, m.Menu.settingsPanel!.AnchoredPosition.X, 0.01);

        // Frame 9 is the credits, which have their own place, so their closing is checked apart
        // from the options panel's.
        m.Menu.SwitchFrame(9);
        keys.Tap(Key.Escape);
        m.Seconds(0.8f);
        Assert.Equal(-2500, m.Menu.creditsPanel!.AnchoredPosition.X, 0.01);
        Assert.True(m.At($"{Canvas}/Show Credits Button").ActiveSelf);
        Assert.False(m.Pgm.isMenuOpen);

        // Two taps with no wait between them: the first opens the strip and the second shuts it
        // again at the start of its slide.
        keys.Tap(Key.Escape);
        keys.Tap(Key.Escape);
        m.Seconds(0.8f);
        Assert.False(m.Pgm.isMenuOpen);
        Assert.Equal(200, m.Menu.settingsPanel.AnchoredPosition.X, 0.01);
    }

    [Fact]
    public void Tab_reaches_the_start_control_and_Enter_presses_it()
    {
        using var m = new MenuRun(pastTheIntro: false);
        // With the intro kept, the notice has to be accepted before the time below can play the
        // intro out.
        m.AcceptNotice();
        m.Seconds(9); // the intro plays out
        var keys = m.Run.Keyboard;
        // The limit of ten taps keeps a control that cannot be reached from looping forever; the
        // check after the loop then reports it. Focused may be null until a first widget is
        // reached.
        for (var i = 0; i < 10 && m.Host.Widgets.Focused?.GameObject.Name != "Start Button"; i++) keys.Tap(Key.Tab);
        Assert.Equal("Start Button", m.Host.Widgets.Focused?.GameObject.Name);
        keys.Tap(Key.Enter);
        Assert.True(m.Menu.gameStarted);
    }

    [Fact]
    public void The_timer_toggle_hides_the_clock_through_play_until_it_is_switched_back_on()
    {
        using var m = new MenuRun();
        m.Menu.pressStart();
        m.Seconds(1.2f);
        var clock = m.Timer.mainTimerBackground!;
        Assert.True(clock.ActiveSelf);
        // Opens the options by number, without the strip, while the game goes on underneath.
        m.Menu.SwitchFrame(1);
        m.Seconds(0.8f);
        m.Click($"{Canvas}/Options Panel/Timer Toggle");
        Assert.False(m.Menu.timerToggle!.isOn);
        m.Seconds(2);
        Assert.False(clock.ActiveSelf);
        // Hiding must not stop the timing: the clock has to have gone on counting while it was out
        // of sight.
        Assert.True(m.Timer.time > 1.5f);
        m.Click($"{Canvas}/Options Panel/Timer Toggle");
        m.Run.Step();
        Assert.True(clock.ActiveSelf);
    }

    [Fact]
    public void Reduce_flashing_is_switched_from_the_options_into_the_players_settings_and_the_menu_shows_the_kept_choice()
    {
        const string toggle = $"{Canvas}/Options Panel/Flashing Toggle";
        using var m = new MenuRun();
        Assert.False(m.At($"{toggle}/Check").ActiveSelf);
        m.Menu.SwitchFrame(1);
        m.Seconds(0.8f);
        m.Click(toggle);
        // Read through FlashingSettings and not from the toggle, so this shows that the choice has
        // reached the settings of the host.
        Assert.True(FlashingSettings.Reduced(m.Host));
        Assert.True(m.At($"{toggle}/Check").ActiveSelf);
        m.Click(toggle);
        Assert.False(FlashingSettings.Reduced(m.Host));

        // A launch that finds the choice kept starts the menu with it.
        m.Host.Settings.SetFlag(GameSettings.ReduceFlashing, true);
        // Writing the setting does not by itself move the toggle here; StartUp reads it again and
        // brings the check mark along.
        m.Menu.StartUp();
        Assert.True(m.Menu.reduceFlashingToggle!.isOn);
        Assert.True(m.At($"{toggle}/Check").ActiveSelf);
    }

    [Fact]
    public void Resetting_the_run_asks_first_then_starts_again_from_the_foot_of_the_tower()
    {
        using var m = new MenuRun();
        m.Menu.pressStart();
        m.Seconds(1.2f);
        // Values other than zero, so that the zeros after the reset can only come from the reset.
        m.Menu.totalJumpCount = 12;
        m.Pgm.playerController.playerMaxHeight = 30;
        m.Menu.SwitchFrame(1);
        m.Seconds(0.8f);
        m.Click($"{Canvas}/Options Panel/Reset Run Button");
        Assert.True(m.Menu.resetRunConfirm!.ActiveSelf);
        // The first button only asks. The count must survive both the question and its cancelling.
        Assert.Equal(12, m.Menu.totalJumpCount);
        m.Click($"{Canvas}/Options Panel/Reset Confirm/Cancel Reset Button");
        Assert.Equal(12, m.Menu.totalJumpCount);

        // Saving first puts content into both files. Otherwise finding them empty after the reset
        // would prove nothing.
        m.Menu.onSave();
        Assert.NotEmpty(File.ReadAllText(SaveManager.nameOfPositionSavingFile));
        Assert.NotEmpty(File.ReadAllText(SaveManager.nameOfStatusSavingFile));
        m.Click($"{Canvas}/Options Panel/Reset Run Button");
        m.Click($"{Canvas}/Options Panel/Reset Confirm/Confirm Reset Button");
        Assert.False(m.Menu.resetRunConfirm.ActiveSelf);
        Assert.Empty(File.ReadAllText(SaveManager.nameOfPositionSavingFile));
        Assert.Empty(File.ReadAllText(SaveManager.nameOfStatusSavingFile));
        Assert.Equal(0, m.Menu.totalJumpCount);
        Assert.Matches(@"^\d\d\.\d\d$", m.Menu.totalTime); // emptied, then the clock as it stood
        Assert.Equal("Total Time: " + m.Menu.totalTime, m.Menu.totalTimeText!.Text);
        Assert.Equal(0, m.Menu.maxHeight);
        Assert.Equal(m.Menu.resetPosition.X, m.Menu.player!.Position.X, 0.01);
        Assert.Equal(m.Menu.resetPosition.Y, m.Menu.player.Position.Y, 0.05);
        Assert.True(m.Menu.playing); // still Playing
        // Frame 2 shuts the options panel again, and the game runs on from the foot of the tower.
        m.Menu.SwitchFrame(2);
        m.Seconds(1);
        // More than a second of play came before the reset, so a clock that had kept it would
        // stand well above 1.2 after this further second.
        Assert.True(m.Timer.time is > 0.9f and < 1.2f); // counting from 0 again
    }

    [Fact]
    public void The_practice_level_on_its_own_plays_at_once()
    {
        using var run = GameScene.Start("Practice");
        var menu = run.Get<MenuManager>("Menu Manager");
        // Checked before any step or press: without the menu scene the level has to be in play as
        // soon as it has started.
        Assert.True(menu.playing);
        Assert.True(menu.gameStarted);
        Assert.True(run.Get<Pounce.Game.Player.PlayerGameManager>("Player New").Enabled);
        // Sixty frames make about one second, which the clock must show, so it is running and not
        // merely visible.
        run.Step(60);
        Assert.True(run.Get<Pounce.Game.Flow.Timer>("Timer").time > 0.9f);
    }

    [Fact]
    public void Under_the_menu_the_levels_own_menu_stands_aside()
    {
        using var m = new MenuRun();
        // The level under the menu brings a manager of the same name. The test relies on the list
        // giving the menu's own first and the level's second.
        var menus = m.Host.Objects.All.Where(o => o.Name == "Menu Manager").ToList();
        Assert.Equal(2, menus.Count);
        Assert.True(menus[0].ActiveSelf);
        Assert.False(menus[1].ActiveSelf);
        // The timer has to be tied to the manager that stays active, or it would follow one that
        // is switched off.
        Assert.Same(m.Menu, m.Timer.mm);
        Assert.False(m.Menu.playing);
    }
}
