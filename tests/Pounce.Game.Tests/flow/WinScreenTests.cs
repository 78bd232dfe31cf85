/*
 * Drives a whole launch to the top of the tower and checks what happens there. Playing starts the
 * game and plants known jumps, height and clock. A test then moves the cat to the End area and
 * steps the game, and reads the outcome from the Winscreen, the menu and the recorded scores. The
 * order matters: the values must be planted before the cat reaches the summit, because they are
 * read on arrival.
 */
using System.Numerics;
using Pounce.Game.Flow;
using Pounce.Host;

namespace Pounce.Game.Tests.Flow;

/// <summary>
/// xUnit never runs classes of the same collection at the same time, so these full launches cannot
/// overlap with the other tests in it.
/// </summary>
[Collection("save state")]
public sealed class WinScreenTests
{
    /// <summary>The middle of the area over the top of the tower.</summary>
    private static Vector3 Summit(StartUpRun s) => s.Run.Find("End").Position;

    /// <summary>
    /// Aims at where the object is at the moment of the call. Callers assert the effect straight
    /// after it without stepping the game themselves.
    /// </summary>
    private static void Tap(StartUpRun s, GameObject at)
    {
        s.Run.Pointer.PressAt(new Vector2(at.Position.X, at.Position.Y));
        s.Run.Pointer.ReleaseNow();
    }

    /// <summary>A launch from the bootstrap, started and played for a moment; the clock is set to this time as the cat reaches the summit.</summary>
    private static StartUpRun Playing(float clock, int jumps)
    {
        var s = new StartUpRun();
        // The tower must be up before the menu is used, as Menu can be null until then. After
        // pressStart it takes about a second before playing turns true, hence the 1.1 s.
        s.UntilTowerSettled();
        s.Menu!.pressStart();
        s.Seconds(1.1f);
        Assert.True(s.Menu.playing);
        s.Menu.totalJumpCount = jumps;
        s.Menu.playerController!.playerMaxHeight = 52.5f;
        s.Run.Step();
        var timer = s.Menu.playerController.timerScript!;
        // Set after the last step, so no frame time is added before the caller moves the cat.
        // DisplayTime brings the shown text in line with the planted value.
        timer.time = clock;
        timer.DisplayTime(clock);
        return s;
    }

    [Fact]
    public void The_end_runs_two_screens_then_the_win_screen_ignoring_taps_and_a_tap_restarts_at_the_foot()
    {
        using var s = Playing(75.5f, 42);
        var menu = s.Menu!;
        var cat = s.Run.Find("Player New");
        var end = s.Run.Get<Winscreen>("End");
        cat.Position = Summit(s);
        s.Run.Step(2);

        Assert.True(menu.hasCompletedTheGame);
        Assert.True(menu.pgm!.isMenuOpen);
        // 75.5 s is submitted as 75 while the screen shows it in full: 75.5 s is one minute and
        // 15.50 s, so "01:15.50".
        Assert.Equal(new[] { ("leastJumps", 42L), ("fastestTime", 75L) }, s.Scores.Entries.Select(e => (e.Board, e.Score)));
        Assert.Equal("Height: 52.5", end.maxHeightText!.Text);
        Assert.Equal("Jumps: 42", end.totalJumpText!.Text);
        Assert.Equal("Time: 01:15.50", end.totalTimeText!.Text);
        Assert.True(end.Win!.ActiveSelf);
        Assert.True(end.endScreen1!.ActiveSelf);

        // Timeline from the arrival: screen 1 is still up at 1 s, screen 2 is up at 2 s and the
        // win screen at 4 s. Only then does won turn true and a tap count.
        s.Seconds(1);
        Tap(s, cat); // ignored on end screen 1
        s.Seconds(1);
        Assert.True(end.endScreen2!.ActiveSelf);
        Assert.False(end.endScreen1.ActiveSelf);
        Tap(s, cat); // ignored on end screen 2
        Assert.False(end.won);
        s.Seconds(2);
        Assert.True(end.winScreen!.ActiveSelf);
        Assert.False(end.endScreen2.ActiveSelf);
        Assert.True(end.won);
        Assert.True(end.Win.ActiveSelf);
        Assert.Equal("01:15.50", menu.playerController!.timerScript!.mainTimerText!.Text); // the clock stood still

        Tap(s, cat);
        Assert.False(end.won);
        Assert.False(end.Win.ActiveSelf);
        Assert.False(menu.gameStarted);
        // The tap clears won, Win and gameStarted at once, but the reset itself comes about 1.5 s
        // later: at 1.4 s the run still counts as completed, at 1.6 s it no longer does.
        s.Seconds(1.4f);
        Assert.True(menu.hasCompletedTheGame);
        s.Seconds(0.2f);
        Assert.False(menu.hasCompletedTheGame);
        Assert.False(end.winScreen.ActiveSelf);
        Assert.Equal(772.2f, cat.Position.X, 0.001f);
        Assert.Equal(-8f, cat.Position.Y, 0.01f); // resting on the floor under the reset point
        // One more second shows that the cat stays put and that the jumps, clock and height stay
        // at zero after the reset.
        s.Seconds(1);
        Assert.Equal(-8f, cat.Position.Y, 0.01f);
        Assert.Equal(0, menu.totalJumpCount);
        Assert.Equal(0f, menu.playerController.timerScript.time);
        Assert.Equal(0f, menu.maxHeight);
        // Still the two entries from the arrival: restarting submits nothing.
        Assert.Equal(2, s.Scores.Entries.Count);
    }

    /// <summary>
    /// 7.9 and 59.99 would go up if rounded. 59.99 is also just 0.01 s short of 60, so a clock that
    /// ran on for one 1/60 s frame after the arrival would submit 60.
    /// </summary>
    [Theory]
    [InlineData(7.9f, 7L)]
    [InlineData(59.99f, 59L)]
    [InlineData(0.5f, 0L)]
    public void The_time_goes_in_whole_seconds_dropping_the_fraction(float clock, long submitted)
    {
        using var s = Playing(clock, 3);
        s.Run.Find("Player New").Position = Summit(s);
        s.Run.Step(2);
        Assert.Equal(submitted, Assert.Single(s.Scores.Entries, e => e.Board == "fastestTime").Score);
    }

    [Fact]
    public void Without_a_score_manager_the_win_screens_still_show_and_the_skip_is_logged()
    {
        using var s = Playing(10f, 1);
        var scores = s.Run.Host.Objects.FindComponent<ScoreManager>()!;
        // Removed before the arrival, so the submission finds no manager when the cat reaches the
        // summit.
        s.Run.Host.Objects.Destroy(scores.GameObject);
        s.Run.Step();
        s.Run.Find("Player New").Position = Summit(s);
        s.Run.Step(2);
        Assert.Empty(s.Scores.Entries);
        Assert.Contains(s.Run.Problems, p => p.Contains("no score manager"));
        // Just past the 4 s the screens need, so the sequence must have run to its end without
        // scores.
        s.Seconds(4.1f);
        Assert.True(s.Run.Get<Winscreen>("End").won);
    }

    [Fact]
    public void Something_other_than_the_cat_in_the_area_changes_nothing()
    {
        using var s = Playing(10f, 1);
        var crate = s.Run.Host.CreateObject("Crate", Summit(s));
        crate.Tag = "Untagged";
        // Without gravity the crate stays inside the area for all three steps, so a missing
        // reaction cannot come from it having dropped out.
        var body = crate.AddComponent<Pounce.Host.Physics.Body>();
        body.GravityScale = 0;
        var box = crate.AddComponent<Pounce.Host.Physics.BoxCollider>();
        box.Size = new Vector2(0.5f, 0.5f);
        s.Run.Step(3);
        Assert.False(s.Menu!.hasCompletedTheGame);
        Assert.False(s.Run.Get<Winscreen>("End").Win!.ActiveSelf);
        Assert.Empty(s.Scores.Entries);
    }
}
