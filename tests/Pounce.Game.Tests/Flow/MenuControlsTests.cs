/*
 * Works the options and leaderboard widgets of a running menu, then checks both what the widgets
 * show and what reaches the settings store and the platform services. Each test owns a MenuRun,
 * finds objects by their path under the canvas, and moves time on by hand with Seconds or
 * Run.Step. The waits matter: a click starts a slide, and the next click comes only once the slide
 * has had time to end. Some tests set a widget directly instead of clicking it, which works
 * without opening its panel.
 */
using Pounce.Game.Flow;
using Pounce.Host.Input;
using Pounce.Host.Services;
using Pounce.Host.UI;

namespace Pounce.Game.Tests.Flow;

/// <summary>The menu's controls (the options, the leaderboard's tabs), worked as a player works them, and what they keep.</summary>
[Collection("save state")]
public sealed class MenuControlsTests
{
    private const string Canvas = "Menu Canvas";
    private const string Options = "Menu Canvas/Options Panel";

    /// <summary>
    /// Opens the strip first, because the options icon sits on it, then the panel. Each 0.8 s wait
    /// outlasts the slide the click began. The caller owns the returned run and must dispose of it.
    /// </summary>
    private static MenuRun WithOptionsOpen()
    {
        var m = new MenuRun();
        m.Click($"{Canvas}/Settings Arrow");
        m.Seconds(0.8f);
        m.Click($"{Canvas}/Settings Panel/Options Icon");
        m.Seconds(0.8f);
        return m;
    }

    [Theory]
    [InlineData("Music Slider", GameSettings.MusicVolume)]
    [InlineData("Effects Slider", GameSettings.EffectsVolume)]
    public void A_volume_slider_keeps_every_value_across_its_range(string slider, string setting)
    {
        using var m = WithOptionsOpen();
        var control = m.At($"{Options}/{slider}").GetComponent<UiSlider>()!;
        // Both ends of the range are covered, and the values go up and then down, so a setting
        // that only follows in one direction fails.
        foreach (var value in new[] { 0f, 0.35f, 1f, 0.6f })
        {
            control.SetValue(value); // as a drag of its handle does
            m.Run.Step();
            // The fallback of -1 lies outside the slider's range, so a setting that was never
            // written cannot pass for the value 0.
            Assert.Equal(value, m.Host.Settings.Number(setting, -1f));
        }
    }

    [Fact]
    public void A_typed_name_counts_when_its_editing_ends_trimmed_and_an_emptied_one_gives_the_system_name_back()
    {
        using var m = WithOptionsOpen();
        var services = m.Host.PlatformServices;
        var field = m.At($"{Options}/Name Field").GetComponent<UiInputField>()!;
        var before = services.PlayerName;

        m.Click($"{Options}/Name Field");
        Assert.True(field.IsEditing);
        m.Run.Keyboard.Type("  Ana B ");
        Assert.Equal(before, services.PlayerName); // nothing counts while it is being typed
        m.Run.Keyboard.Tap(Key.Enter);
        Assert.False(field.IsEditing);
        Assert.Equal("Ana B", services.PlayerName);
        Assert.Equal("Ana B", m.Host.Settings.Text(GameSettings.PlayerName));

        // A name set from elsewhere than the keys is held to the length the scores keep.
        field.SetText(new string('x', GameSettings.MaxNameLength) + "yz");
        // Two characters past the limit were set, and exactly those two must be gone.
        Assert.Equal(new string('x', GameSettings.MaxNameLength), services.PlayerName);

        // Blanks alone trim away to nothing, so the services go back to the system's name.
        field.SetText("   ");
        Assert.Equal(PlatformServices.DefaultPlayerName(), services.PlayerName);
        Assert.Equal("", m.Host.Settings.Text(GameSettings.PlayerName, "unset"));
    }

    [Fact]
    public void The_timer_toggle_hides_and_shows_the_clock_during_a_climb_and_keeps_the_choice()
    {
        using var m = new MenuRun();
        m.Click($"{Canvas}/Start Button");
        m.Seconds(1.2f);
        Assert.True(m.Menu.playing);
        var background = m.Timer.mainTimerBackground!;
        Assert.True(background.ActiveSelf);
        var toggle = m.At($"{Options}/Timer Toggle").GetComponent<UiToggle>()!;

        // The toggle is set through its component because the options panel has not been opened in
        // this run.
        toggle.SetIsOn(false); // as a click does
        m.Run.Step();
        // The fallback is the opposite of the expected value, so a missing setting fails the
        // check. The same holds for the check after switching back on.
        Assert.False(m.Host.Settings.Flag(GameSettings.ShowTimer, true));
        Assert.False(background.ActiveSelf);

        toggle.SetIsOn(true);
        m.Run.Step();
        Assert.True(m.Host.Settings.Flag(GameSettings.ShowTimer, false));
        Assert.True(background.ActiveSelf);
    }

    // The toggles start from the kept choices, and a clock the player hid stays hidden through the climb.
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_options_toggles_start_from_the_kept_choices_and_the_clock_follows(bool showTimer, bool reduceFlashing)
    {
        using var m = new MenuRun();
        // The settings are written after the menu was built, so the toggles see them only through
        // the StartUp call below. The two flags differ in both rows, which would expose toggles
        // wired to each other's setting.
        m.Host.Settings.SetFlag(GameSettings.ShowTimer, showTimer);
        m.Host.Settings.SetFlag(GameSettings.ReduceFlashing, reduceFlashing);
        m.Menu.StartUp(); // as when the level under the menu has come in
        Assert.Equal(showTimer, m.At($"{Options}/Timer Toggle").GetComponent<UiToggle>()!.isOn);
        Assert.Equal(reduceFlashing, m.At($"{Options}/Flashing Toggle").GetComponent<UiToggle>()!.isOn);

        m.Click($"{Canvas}/Start Button");
        m.Seconds(1.2f);
        Assert.True(m.Menu.playing);
        Assert.Equal(showTimer, m.Timer.mainTimerBackground!.ActiveSelf);
    }

    [Fact]
    public void The_leaderboard_takes_the_arrow_away_while_it_is_up_and_closing_it_gives_the_arrow_and_the_cat_back()
    {
        using var m = new MenuRun();
        var arrow = m.At($"{Canvas}/Settings Arrow");
        m.Click($"{Canvas}/Settings Arrow");
        m.Seconds(0.8f);
        m.Click($"{Canvas}/Settings Panel/Leaderboard Icon");
        Assert.False(arrow.ActiveSelf);
        Assert.True(m.Pgm.isMenuOpen);
        m.Seconds(0.8f);

        m.Click($"{Canvas}/Leaderboard Panel/Close Button");
        // No time passes after the click: the arrow and the cat's input come back at once, not at
        // the end of the panel's slide.
        Assert.True(arrow.ActiveSelf);
        Assert.False(m.Pgm.isMenuOpen);
    }

    [Fact]
    public void The_tab_shown_on_the_leaderboard_looks_chosen_and_the_other_does_not()
    {
        using var m = new MenuRun();
        m.Host.PlatformServices.World = new FakeWorld();
        const string panel = "Menu Canvas/Leaderboard Panel";
        var local = m.At($"{panel}/Local Tab").GetComponent<UiImage>()!;
        var world = m.At($"{panel}/World Tab").GetComponent<UiImage>()!;
        m.Menu.OpenLeaderboard();
        m.Seconds(0.8f);
        // The colours are taken from the widgets as they stand, so the test holds the contrast and
        // not particular shades. It relies on the leaderboard opening on the local tab.
        var (chosen, notChosen) = (local.Color, world.Color);
        Assert.NotEqual(chosen, notChosen);

        m.Click($"{panel}/World Tab");
        Assert.Equal((notChosen, chosen), (local.Color, world.Color));
        m.Click($"{panel}/Local Tab");
        Assert.Equal((chosen, notChosen), (local.Color, world.Color));
    }
}
