using System.Numerics;
using System.Text.RegularExpressions;
using Pounce.Game.Flow;
using Pounce.Game.Replay;
using Pounce.Host;
using Timer = Pounce.Game.Flow.Timer;

namespace Pounce.Game.Tests.Flow;

/// <summary>The splits of a climb against the best one: under the clock as each zone is reached, and on the win screen.</summary>
[Collection("save state")]
public sealed class LiveSplitTests
{
    // Where a cat crosses a zone's line and where it comes to rest above it (the first two zones).
    private static readonly (float Line, float X, float Y)[] FirstZones = [(-1.3f, 772.5f, 18f), (19.4f, 774.8f, 28.3f)];

    private static StartUpRun Playing()
    {
        var s = new StartUpRun();
        s.UntilTowerSettled();
        s.Menu!.pressStart();
        s.Seconds(1.1f);
        Assert.True(s.Menu.playing);
        return s;
    }

    private static Timer Clock(StartUpRun s) => s.Menu!.playerController!.timerScript;

    private static void Reach(StartUpRun s, int zone)
    {
        var cat = s.Run.Find("Player New");
        var (line, x, rest) = FirstZones[zone];
        cat.Position = new Vector3(x, line, 0);
        s.Run.Step(2);
        cat.Position = new Vector3(x, rest, 0);
        s.Run.Step(40);
    }

    private static ClimbResult Best(params (string Zone, string Clock)[] splits) =>
        new() { Finished = true, Time = 3600f, Jumps = 40, Splits = splits.Select(z => new Split(z.Zone, z.Clock, 2)).ToArray() };

    [Theory]
    [InlineData("59:00.00", "-", "ahead")] // the best got there much later
    [InlineData("00.01", "+", "behind")]
    [InlineData(null, "", "level")] // no best climb: the time alone
    public void A_zone_reached_shows_its_time_and_the_difference_to_the_best_under_the_clock_for_a_few_seconds(string? bestAt, string sign, string shade)
    {
        using var s = Playing();
        var timer = Clock(s);
        if (bestAt != null) timer.Records.ClimbWon(Best(("The Doorstep", bestAt), ("Summit", "01:00:00.00")));
        var panel = timer.splitBackground!;
        Assert.False(panel.ActiveSelf);

        Reach(s, 0);

        var pc = s.Menu!.playerController!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal(pc.zoneTimerList[0], timer.splitTimeText!.Text);
        var difference = timer.splitDifferenceText!;
        if (sign.Length == 0) Assert.Equal("", difference.Text);
        else Assert.Matches("^" + Regex.Escape(sign) + @"\d+(:\d\d)?\.\d\d$", difference.Text);
        Assert.Equal(shade switch { "ahead" => Timer.AheadColor, "behind" => Timer.BehindColor, _ => Timer.LevelColor }, difference.Color);

        // It stays while the climb goes on, without costing a frame anything, and then goes.
        s.Run.Step(30); // the landing's own effects settle
        var before = GC.GetAllocatedBytesForCurrentThread();
        s.Run.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(panel.ActiveSelf);
        s.Seconds(3f);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_live_split_keeps_to_the_clocks_display_and_a_climb_begun_again_starts_with_none()
    {
        using var s = Playing();
        var timer = Clock(s);
        Reach(s, 0);
        Assert.True(timer.splitBackground!.ActiveSelf);
        timer.showDisplay = false; // the clock switched off in the options
        s.Run.Step();
        Assert.False(timer.splitBackground.ActiveSelf);
        timer.showDisplay = true;
        s.Run.Step();
        Assert.True(timer.splitBackground.ActiveSelf);

        s.Menu!.ResetPlayer();
        s.Run.Step(2);
        s.Seconds(4.5f);
        Assert.False(timer.splitBackground.ActiveSelf);
        Assert.Empty(s.Menu.playerController!.zoneTimerList);
    }

    [Fact]
    public void The_win_screen_lists_the_differences_ahead_and_behind_and_the_sum_of_the_best_stretches_which_are_kept()
    {
        using var s = Playing();
        var timer = Clock(s);
        timer.Records.ClimbWon(Best(("The Doorstep", "59:00.00"), ("The Dotted Line", "00.01")));
        Reach(s, 0);
        Reach(s, 1);
        s.Run.Find("Player New").Position = s.Run.Find("End").Position;
        s.Run.Step(2);

        var end = s.Run.Get<Winscreen>("End");
        var pc = s.Menu!.playerController!;
        var ahead = end.splitAheadText!.Text.Split('\n');
        var behind = end.splitBehindText!.Text.Split('\n');
        Assert.Equal(4, ahead.Length); // the heading, two zones and the summit
        Assert.Equal(4, behind.Length);
        Assert.StartsWith("-58:", ahead[1]);
        Assert.Equal("", behind[1]);
        Assert.Equal("", ahead[2]);
        Assert.StartsWith("+", behind[2]);
        Assert.Equal(("", ""), (ahead[3], behind[3])); // the best never got to the summit's banner

        // Every stretch of this climb is the best of its kind, so their sum is its own time at the summit.
        Assert.Equal("Sum of best: " + pc.zoneTimerList[^1], end.sumOfBestText!.Text);
        using var log = new Pounce.Host.Platform.Log { WriteToConsole = false };
        var kept = SplitRecords.Load(Path.Combine(s.DataFolder, ReplayRecorder.Folder), log);
        Assert.Equal(SplitRecords.Milliseconds(pc.zoneTimerList[1]) - SplitRecords.Milliseconds(pc.zoneTimerList[0]), kept.BestSegment("The Doorstep", "The Dotted Line"));
        Assert.NotNull(kept.BestSegment("The Dotted Line", "Summit"));
    }

    // A stretch run as fast as the best sits under "+/-", neither ahead nor behind.
    [Fact]
    public void The_win_screen_lists_a_split_as_fast_as_the_best_in_the_level_column_under_its_heading()
    {
        using var s = Playing();
        var timer = Clock(s);
        Reach(s, 0);
        var pc = s.Menu!.playerController!;
        timer.Records.ClimbWon(Best(("The Doorstep", pc.zoneTimerList[0]), ("The Dotted Line", "00.01")));
        Reach(s, 1);
        s.Run.Find("Player New").Position = s.Run.Find("End").Position;
        s.Run.Step(2);

        var end = s.Run.Get<Winscreen>("End");
        var level = end.splitLevelText!.Text.Split('\n');
        Assert.Equal(4, level.Length);
        Assert.Equal("+/-", level[0]);
        Assert.Equal(SplitRecords.DifferenceText(0), level[1]); // the same clock as the best's
        Assert.Equal("", end.splitAheadText!.Text.Split('\n')[1]);
        Assert.Equal("", end.splitBehindText!.Text.Split('\n')[1]);
        Assert.Equal("", level[2]); // behind the best
        Assert.StartsWith("+", end.splitBehindText.Text.Split('\n')[2]);
    }

    [Fact]
    public void Clock_to_ms_shows_thousandths_while_the_splits_keep_the_hundredths()
    {
        using var s = Playing();
        var timer = Clock(s);
        s.Run.Host.Settings.SetFlag(GameSettings.ClockMs, true); // what the options toggle does
        s.Run.Step(7);
        Assert.Matches(@"^\d\d\.\d{3}$", timer.mainTimerText!.Text);
        var pc = s.Menu!.playerController!;
        Assert.Matches(@"^\d\d\.\d\d$", pc.currentZoneTimer);
        Assert.StartsWith(pc.currentZoneTimer, timer.mainTimerText.Text);

        // Switched off with the clock standing still (the menu open): it changes back at once.
        s.Menu.playing = false;
        s.Run.Host.Settings.SetFlag(GameSettings.ClockMs, false);
        s.Run.Step();
        Assert.Matches(@"^\d\d\.\d\d$", timer.mainTimerText.Text);
    }

    [Fact]
    public void Zones_reached_before_a_relaunch_show_no_banner_again_and_the_climb_won_later_lists_them_all()
    {
        string position, statistics;
        string[] reached;
        using (var first = Playing())
        {
            Reach(first, 0);
            Reach(first, 1);
            first.Run.Pointer.DragFrom(first.Run.Find("Player New"), new Vector2(0.3f, -0.6f)); // one jump after the last zone
            first.Seconds(3);
            reached = [.. first.Menu!.playerController!.zoneTimerList];
            first.Run.Host.Quit();
            position = File.ReadAllText(Path.Combine(first.DataFolder, "CatData.dat"));
            statistics = File.ReadAllText(Path.Combine(first.DataFolder, "UnlockData.dat"));
        }

        using var s = new StartUpRun(null, ("CatData.dat", position), ("UnlockData.dat", statistics));
        s.UntilTowerSettled();
        s.Menu!.pressStart();
        s.Seconds(1.1f);
        var pc = s.Menu.playerController!;
        var timer = Clock(s);
        Assert.Equal(reached, pc.zoneTimerList);
        Assert.False(timer.splitBackground!.ActiveSelf); // what the last launch reached is no new split
        Assert.False(pc.zoneBackground.ActiveSelf);

        // Falling back through the first zone and landing over it again is no arrival either.
        Reach(s, 0);
        Assert.False(pc.zoneBackground.ActiveSelf);
        Assert.False(timer.splitBackground.ActiveSelf);
        Assert.Equal(reached, pc.zoneTimerList);

        s.Run.Find("Player New").Position = s.Run.Find("End").Position;
        s.Run.Step(2);
        var end = s.Run.Get<Winscreen>("End");
        Assert.Equal(new[] { "Zone", "The Doorstep", "The Dotted Line", "Summit" }, end.splitZonesText!.Text.Split('\n'));
        Assert.Equal(reached, end.splitTimesText!.Text.Split('\n')[1..3]);
        // The jump made after the last zone before the relaunch counts toward the summit's split.
        Assert.Equal("1", end.splitJumpsText!.Text.Split('\n')[3]);
    }
}
