/*
 * Drives a headless launch of the game up to the summit and checks what winning does: the screens
 * and their timing, the scores handed in, the saved statistics and the restart at the foot.
 * Playing gives a started climb with a chosen clock and jump count; a test then puts the cat at
 * Summit and steps a few frames so that the area notices it. WinAndRestart goes on through the end
 * screens to a tap and the reset. Tests that need their own save files build the StartUpRun
 * themselves, and must let the tower settle before they call Start.
 */
using System.Numerics;
using Pounce.Game.Audio;
using Pounce.Game.Flow;
using Pounce.Game.Services;
using Pounce.Game.Tests.Save;
using Pounce.Host;
using Pounce.Host.Audio;
using Pounce.Host.Services;
using Pounce.Host.Testing;

namespace Pounce.Game.Tests.Flow;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// CameraTests, which carries the same collection name.
/// </summary>
[Collection("save state")]
public sealed class WinScreenTests
{
    /// <summary>The middle of the area over the top of the tower.</summary>
    private static Vector3 Summit(StartUpRun s) => s.Run.Find("End").Position;

    /// <summary>
    /// Presses and releases at the object's place in the world, with no frame stepped in between by
    /// this method. Callers pass the cat, so the tap lands wherever the cat is at that moment.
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
        s.UntilTowerSettled();
        Start(s);
        // The count and the height are planted only once play has begun, and one frame is run on
        // them before the clock is set.
        s.Menu!.totalJumpCount = jumps;
        s.Menu.playerController!.playerMaxHeight = 52.5f;
        s.Run.Step();
        var timer = s.Menu.playerController.timerScript!;
        // The clock is set last, with no frame after it, so that a test starts from exactly this
        // time. The text is redrawn by hand because tests compare it too: 75.5 s reads 01:15.50.
        timer.time = clock;
        timer.DisplayTime(clock);
        return s;
    }

    private static void Start(StartUpRun s)
    {
        s.Menu!.pressStart();
        // Play does not have to begin at once after the press; 1.1 s is the time allowed for it
        // before the flag is checked.
        s.Seconds(1.1f);
        Assert.True(s.Menu.playing);
    }

    /// <summary>Through the win screens to the tap and the restart 1.5 s later.</summary>
    private static void WinAndRestart(StartUpRun s)
    {
        var cat = s.Run.Find("Player New");
        cat.Position = Summit(s);
        s.Run.Step(2);
        Assert.True(s.Menu!.hasCompletedTheGame);
        // The two end screens take 2 s each and ignore taps, so 4.1 s is just past the moment when
        // a tap begins to count.
        s.Seconds(4.1f);
        Tap(s, cat);
        s.Seconds(1.6f);
        Assert.False(s.Menu.hasCompletedTheGame);
    }

    [Fact]
    public void The_end_runs_two_screens_then_the_win_screen_ignoring_taps_and_a_tap_restarts_at_the_foot()
    {
        using var s = Playing(75.5f, 42);
        GameContent.LoadSoundProject(s.Run.Host);
        // Counts the one-shots recorded so far for one path. The total runs over the whole test,
        // so a later 1 also proves that the sound was not played a second time.
        int Heard(string path) => s.Run.Host.Audio.Recording!.Calls.Count(c => c.Kind == AudioCallKind.OneShot && c.Path == path);
        var menu = s.Menu!;
        var cat = s.Run.Find("Player New");
        var end = s.Run.Get<Winscreen>("End");
        cat.Position = Summit(s);
        s.Run.Step(2);
        // Sends the cat upwards after the win, so that a height still being measured would grow
        // past 248.5 and be caught further down.
        cat.GetComponent<Pounce.Host.Physics.Body>()!.Velocity = new Vector2(0, 6);
        Assert.Equal((1, 0), (Heard(NewAudioManager.SummitPath), Heard(NewAudioManager.WinPath)));

        Assert.True(menu.hasCompletedTheGame);
        Assert.True(menu.pgm!.isMenuOpen);
        // The scores are in before the first end screen has run its time, jumps first. The clock
        // of 75.5 s goes in as 75.
        Assert.Equal(new[] { ("leastJumps", 42L), ("fastestTime", 75L) }, s.Scores.Entries.Select(e => (e.Board, e.Score)));
        // The height is where the cat got to at the win, over the 52.5 the climb had before it.
        Assert.Equal("Height: 248.5", end.maxHeightText!.Text);
        Assert.Equal(248.5f, menu.playerController!.playerMaxHeight, 0.01f);
        Assert.Equal("Jumps: 42", end.totalJumpText!.Text);
        Assert.Equal("Time: 01:15.50", end.totalTimeText!.Text);
        Assert.True(end.Win!.ActiveSelf);
        Assert.True(end.endScreen1!.ActiveSelf);

        s.Seconds(1);
        Tap(s, cat); // ignored on end screen 1
        // This completes the 2 s of the first screen, counted from the win and not from the
        // ignored tap.
        s.Seconds(1);
        Assert.True(end.endScreen2!.ActiveSelf);
        Assert.False(end.endScreen1.ActiveSelf);
        Tap(s, cat); // ignored on end screen 2
        Assert.False(end.won);
        // Four seconds after the win both screens are over. Only now does won become true, and
        // with it the win sound is heard once.
        s.Seconds(2);
        Assert.True(end.winScreen!.ActiveSelf);
        Assert.False(end.endScreen2.ActiveSelf);
        Assert.True(end.won);
        Assert.Equal((1, 1), (Heard(NewAudioManager.SummitPath), Heard(NewAudioManager.WinPath)));
        Assert.True(end.Win.ActiveSelf);
        Assert.Equal("01:15.50", menu.playerController!.timerScript!.mainTimerText!.Text); // the clock stood still
        Assert.Equal(248.5f, menu.playerController.playerMaxHeight, 0.01f); // and so did the height, the cat carried on above the end

        Tap(s, cat);
        // The tap takes the win display down and ends the started game at once, while the reset of
        // the climb follows 1.5 s later. The checks at 1.4 s and 1.6 s close in on that moment
        // from both sides.
        Assert.False(end.won);
        Assert.False(end.Win.ActiveSelf);
        Assert.False(menu.gameStarted);
        s.Seconds(1.4f);
        Assert.True(menu.hasCompletedTheGame);
        s.Seconds(0.2f);
        Assert.False(menu.hasCompletedTheGame);
        Assert.False(end.winScreen.ActiveSelf);
        Assert.Equal(772.2f, cat.Position.X, 0.001f);
        Assert.Equal(-8f, cat.Position.Y, 0.01f); // resting on the floor under the reset point
        // Another second at the same height shows that the cat lies on the floor and was not
        // merely passing it.
        s.Seconds(1);
        Assert.Equal(-8f, cat.Position.Y, 0.01f);
        Assert.Equal(0, menu.totalJumpCount);
        Assert.Equal(0f, menu.playerController.timerScript.time);
        Assert.Equal(0f, menu.maxHeight);
        // Still the two entries of the win: neither the tap nor the restart hands in anything
        // more.
        Assert.Equal(2, s.Scores.Entries.Count);
    }

    [Fact]
    public void The_win_screen_lists_each_zone_reached_by_name_with_its_time_and_jumps()
    {
        using var s = Playing(0f, 0);
        var cat = s.Run.Find("Player New");
        var pc = s.Menu!.playerController!;
        // Two rests in two zones, a jump's worth of play apart, then the summit.
        foreach (var (line, x, y, jumps) in new[] { (-1.3f, 772.5f, 18f, 3), (19.4f, 774.8f, 28.3f, 2) })
        {
            // Planted before the zone is reached, because the zone's split takes over the counter
            // as it stands then: 3 for the first zone and 2 for the second.
            pc.currentZoneJumpCounter = jumps;
            cat.Position = new Vector3(x, line, 0); // through the zone's line
            s.Run.Step(2);
            cat.Position = new Vector3(x, y, 0);
            // Two seconds let the cat settle, since a zone counts only when the cat rests beyond
            // its line.
            s.Seconds(2);
        }
        Assert.Equal(new[] { "The Doorstep", "The Dotted Line" }, pc.AnnouncedZones.Select(z => z.Name));
        cat.Position = Summit(s);
        s.Run.Step(2);

        var end = s.Run.Get<Winscreen>("End");
        // One text holds a whole column, a row to each line with the heading first, so two zones
        // and the summit make four rows.
        string[] Column(Pounce.Host.UI.UiText? t) => t!.Text.Split('\n');
        Assert.Equal(new[] { "Zone", "The Doorstep", "The Dotted Line", "Summit" }, Column(end.splitZonesText));
        var times = Column(end.splitTimesText);
        Assert.Equal(4, times.Length);
        Assert.Equal("Time", times[0]);
        Assert.Equal(pc.zoneTimerList, times.Skip(1));
        // The summit's own jumps were not planted by this test, so the third entry is compared
        // with what the player controller recorded.
        Assert.Equal(new[] { "Jumps", "3", "2", pc.zoneJumpCounterList[2].ToString() }, Column(end.splitJumpsText));
    }

    /// <summary>
    /// 59.99 is the sharp case: rounding to the nearest second would give 60, and so would a clock
    /// that ran on for another 0.01 s before the score was taken.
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
        // Single also fails when the board received a second entry, so this checks the count as
        // well as the value.
        Assert.Equal(submitted, Assert.Single(s.Scores.Entries, e => e.Board == "fastestTime").Score);
    }

    [Fact]
    public void Without_a_score_manager_the_win_screens_still_show_and_the_skip_is_logged()
    {
        using var s = Playing(10f, 1);
        var scores = s.Run.Host.Objects.FindComponent<ScoreManager>()!;
        s.Run.Host.Objects.Destroy(scores.GameObject);
        // A frame is run after the score manager is destroyed and before the win, so that the win
        // happens in a scene that has gone on without it.
        s.Run.Step();
        s.Run.Find("Player New").Position = Summit(s);
        s.Run.Step(2);
        Assert.Empty(s.Scores.Entries);
        Assert.Contains(s.Run.Problems, p => p.Contains("no score manager"));
        // Past both end screens: the missing manager costs the scores, but must not stop the
        // sequence before won is set.
        s.Seconds(4.1f);
        Assert.True(s.Run.Get<Winscreen>("End").won);
    }

    [Fact]
    public void Something_other_than_the_cat_in_the_area_changes_nothing()
    {
        using var s = Playing(10f, 1);
        var crate = s.Run.Host.CreateObject("Crate", Summit(s));
        crate.Tag = "Untagged";
        var body = crate.AddComponent<Pounce.Host.Physics.Body>();
        // Without gravity the crate stays in the area for all three frames. It has a body and a
        // collider as a real visitor would, so a win here would mean that the area does not check
        // who is inside.
        body.GravityScale = 0;
        var box = crate.AddComponent<Pounce.Host.Physics.BoxCollider>();
        box.Size = new Vector2(0.5f, 0.5f);
        s.Run.Step(3);
        Assert.False(s.Menu!.hasCompletedTheGame);
        Assert.False(s.Run.Get<Winscreen>("End").Win!.ActiveSelf);
        Assert.Empty(s.Scores.Entries);
    }

    [Fact]
    public void A_climb_is_won_once_however_often_the_cat_comes_back_before_the_restart()
    {
        using var s = Playing(30f, 5);
        var cat = s.Run.Find("Player New");
        // Each visit stays three frames inside and three frames six units lower, outside the area.
        // No tap is made, so no restart comes between visits; scoring each one would leave six
        // entries instead of two.
        for (var visit = 0; visit < 3; visit++)
        {
            cat.Position = Summit(s);
            s.Run.Step(3);
            cat.Position = Summit(s) + new Vector3(0, -6, 0);
            s.Run.Step(3);
        }
        Assert.Equal(new[] { ("leastJumps", 5L), ("fastestTime", 30L) }, s.Scores.Entries.Select(e => (e.Board, e.Score)));
    }

    [Fact]
    public void A_cat_that_reaches_the_end_while_the_menu_is_shown_wins_only_once_the_climb_is_played()
    {
        using var s = Playing(30f, 5);
        var menu = s.Menu!;
        // Leaves play for the menu, so that the cat reaches the summit while playing is false.
        menu.OnBackToMenuClicked();
        s.Seconds(2);
        Assert.False(menu.playing);
        var cat = s.Run.Find("Player New");
        cat.Position = Summit(s);
        s.Seconds(1);
        Assert.Empty(s.Scores.Entries);
        Assert.False(menu.hasCompletedTheGame);

        // The cat is not put into the area again, so the win has to come from a cat that was there
        // before play began and cannot depend on a fresh arrival.
        Start(s);
        s.Run.Step(2);
        Assert.True(menu.hasCompletedTheGame);
        Assert.Equal(2, s.Scores.Entries.Count);
    }

    [Theory]
    [InlineData("773.72\n248.155\n", "")] // closed on the win screen: the position file holds a place in the end area
    [InlineData("770.6\n244.75\n", "won\n")] // closed on the win screen, the cat come to rest below the end
    [InlineData("", "")] // the cat is put there before the first start of the launch
    public void A_finished_climb_found_at_launch_starts_the_next_climb_at_the_foot_and_submits_nothing(string position, string won)
    {
        // The save files use a decimal point, so the culture is pinned for them to read the same
        // on a machine with other regional settings.
        using var culture = new CultureScope("en-US");
        using var s = new StartUpRun(null, ("CatData.dat", position), ("UnlockData.dat", "12\n248.1\n56.5\n40\n" + won));
        s.UntilTowerSettled();
        var menu = s.Menu!;
        var cat = s.Run.Find("Player New");
        // In this case the file is not marked as won, so the launch first takes up the 40 saved
        // jumps as an unfinished climb. The cat is moved to the summit only after that has been
        // checked.
        if (position == "")
        {
            Assert.Equal(40, menu.totalJumpCount);
            cat.Position = Summit(s);
        }
        // Nobody has pressed start yet: the reset to the foot has to happen during this second of
        // the launch itself.
        s.Seconds(1);

        Assert.Empty(s.Scores.Entries);
        Assert.False(menu.hasCompletedTheGame);
        Assert.Equal(772.2f, cat.Position.X, 0.01f);
        Assert.Equal(-8f, cat.Position.Y, 0.05f);
        Assert.Equal(0, menu.totalJumpCount);
        Assert.Equal(0f, menu.playerController!.timerScript.time);

        // Playing on for a second shows that the finished climb is not handed in late, once play
        // begins.
        Start(s);
        s.Seconds(1);
        Assert.Empty(s.Scores.Entries);
        s.Run.Host.Quit();
        // Read only after Quit, which has to write the new climb's figures over the ones planted
        // at the start.
        var stats = File.ReadAllLines(Path.Combine(s.DataFolder, "UnlockData.dat"));
        Assert.Equal(4, stats.Length); // no longer won
        Assert.Equal("0", stats[3]); // the new climb's jumps
        // The third line is the climb's time in seconds. Only a few were played here, so a value
        // under 5 rules out that the old 56.5 was carried on.
        Assert.True(float.Parse(stats[2], System.Globalization.CultureInfo.InvariantCulture) < 5);
    }

    [Fact]
    public void A_win_is_saved_as_won_until_its_restart()
    {
        using var culture = new CultureScope("en-US");
        using var s = new StartUpRun(null);
        s.UntilTowerSettled();
        Start(s);
        s.Seconds(1.5f);
        s.Run.Find("Player New").Position = Summit(s);
        s.Run.Step(2);
        Assert.Equal(2, s.Scores.Entries.Count);
        // The game is closed straight after the win, before any tap, so the fifth line must say
        // that this climb is already over.
        s.Run.Host.Quit();
        var stats = File.ReadAllLines(Path.Combine(s.DataFolder, "UnlockData.dat"));
        Assert.Equal(5, stats.Length);
        Assert.Equal("won", stats[4]);
    }

    /// <summary>
    /// The fourth line is the climb's own jump count and wins over the first, so 7 is used and not
    /// 3. With only three lines the first one, 5, is taken, and an empty file gives 0.
    /// </summary>
    [Theory]
    [InlineData("3\n0\n20\n7\n", 7)]
    [InlineData("5\n0\n20\n", 5)] // written before the climb's own count: the launch's count stands for it
    [InlineData("", 0)]
    public void A_climb_carried_over_from_the_last_launch_submits_all_its_jumps(string statistics, int earlier)
    {
        using var culture = new CultureScope("en-US");
        using var s = new StartUpRun(null, ("CatData.dat", "772.09\n-2.6\n"), ("UnlockData.dat", statistics));
        s.UntilTowerSettled();
        Assert.Equal(earlier, s.Menu!.totalJumpCount);
        Start(s);
        var pc = s.Menu.playerController!;
        // One real jump on top of the count carried over, so the cases must submit 8, 6 and 1. The
        // wait afterwards lets the jump finish before the cat is moved.
        pc.StartSequence(pc.Jump(new Vector2(0, 3)));
        s.Seconds(1.5f);
        s.Run.Find("Player New").Position = Summit(s);
        s.Run.Step(2);
        Assert.Equal(earlier + 1, Assert.Single(s.Scores.Entries, e => e.Board == "leastJumps").Score);
    }

    [Fact]
    public void The_status_panel_before_the_first_start_shows_the_climb_carried_over()
    {
        using var culture = new CultureScope("en-US");
        using var s = new StartUpRun(null, ("CatData.dat", "772.09\n-2.6\n"), ("UnlockData.dat", "3\n12.5\n1085.44\n49\n"));
        s.UntilTowerSettled();
        // Start is never called here, so the figures shown can only come from the file: 1085.44 s
        // is 18 × 60 + 5.44, hence 18:05.44.
        s.Menu!.SwitchFrame(5);
        Assert.Equal("Total Jumps: 49", s.Menu.totalJumpCountText!.Text);
        Assert.Equal("Total Time: 18:05.44", s.Menu.totalTimeText!.Text);
    }

    [Fact]
    public void A_second_climb_in_one_launch_shows_its_own_splits()
    {
        using var s = Playing(10f, 1);
        var cat = s.Run.Find("Player New");
        var end = s.Run.Get<Winscreen>("End");
        var timer = s.Menu!.playerController!.timerScript;
        // Through the zone's line, then at rest above it on the zone's first ledge: the zone counts then.
        var zone = s.Run.Find("The Dotted Line");
        var ledge = s.Run.Find("Dot Ledge 1");
        var pc = cat.GetComponent<Pounce.Game.Player.PlayerController>()!;
        // Run once in each climb. The wait ends when the cat is both grounded and without any
        // velocity, and fails if that takes longer than its limit.
        void ReachTheZone()
        {
            cat.Position = zone.Position;
            s.Run.Step(2);
            cat.Position = ledge.Position + new System.Numerics.Vector3(0, 0.8f, 0);
            s.Run.Step(2);
            s.Run.Until("the cat to come to rest", () => pc.isGrounded && pc.playerRb2D.Velocity == System.Numerics.Vector2.Zero, 120);
        }

        ReachTheZone();
        WinAndRestart(s);
        Assert.Equal(3, end.splitTimesText!.Text.Split('\n').Length); // the heading, the zone and the end

        Start(s);
        // Far from the 10 s at which the first climb began, so a split left over from that climb
        // could not pass for one of this climb.
        timer.time = 75.5f;
        s.Run.Step(2); // the clock shows it, and the cat has read it
        ReachTheZone();
        cat.Position = Summit(s);
        s.Run.Step(2);
        Assert.True(s.Menu.hasCompletedTheGame);
        var times = end.splitTimesText.Text.Split('\n');
        // Splits kept from the first climb would make five lines: the heading and two for each
        // climb.
        Assert.Equal(3, times.Length);
        // The clock of this climb, a moment on for the rest before the zone counts.
        Assert.True(times[1].StartsWith("01:15.") && times[2].StartsWith("01:15."), end.splitTimesText.Text);
        Assert.Equal("Zone\nThe Dotted Line\nSummit", end.splitZonesText!.Text); // each split by its zone's name
    }

    [Fact]
    public void The_closing_report_after_a_win_and_its_restart_tells_of_the_new_climb()
    {
        // Won with 75.5 s and 42 jumps, figures far from zero, so that any of them surviving the
        // restart would show in the report.
        using var s = Playing(75.5f, 42);
        WinAndRestart(s);
        s.Run.Host.Quit();
        var closed = s.Event("ClosedGame");
        Assert.Equal(("Time", AnalyticsKind.Text, (object?)"00.00"), closed[2]);
        Assert.Equal(("Number of Jumps", AnalyticsKind.Integer, (object?)0), closed[3]);
        Assert.Equal(("Max Height", AnalyticsKind.Number, (object?)0d), closed[1]);
        // The last value checked is the cat's x, which is back at the reset point.
        Assert.Equal(772.2, (double)closed[4].Item3!, 0.01);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_climb_played_with_an_assist_on_is_marked_on_the_win_screen_and_its_scores_and_the_next_climb_is_not(bool assistOn, bool marked)
    {
        using var s = Playing(30f, 5);
        s.Run.Host.Settings.SetFlag(GameSettings.LongPreview, assistOn);
        // A single frame played with the assist on is enough to mark the whole climb.
        s.Run.Step(1); // played a frame with it on
        s.Run.Host.Settings.SetFlag(GameSettings.LongPreview, false); // turned off before the end: the climb stays marked
        var cat = s.Run.Find("Player New");
        var end = s.Run.Get<Winscreen>("End");
        cat.Position = Summit(s);
        s.Run.Step(2);

        Assert.Equal(marked, end.assistedLine!.ActiveSelf);
        Assert.All(s.Scores.Entries, e => Assert.Equal(marked, e.Assisted));
        // All passes on an empty list, so the count is needed to prove that there were scores to
        // look at.
        Assert.Equal(2, s.Scores.Entries.Count);

        s.Seconds(4.1f);
        Tap(s, cat);
        s.Seconds(1.6f);
        Assert.False(Pounce.Game.Player.Assists.UsedThisClimb(s.Run.Host)); // the next climb starts unmarked
    }
}
