/*
 * Checks that the timer starts from the stored total and advances only while the menu says the
 * game is playing.
 */
using Pounce.Game.Tests.Player;
using SaveManagement;
using Pounce.Host.Time;

namespace Pounce.Game.Tests.Flow;

[Collection("save state")] // the event hub and the statistics are process-wide
public sealed class TimerTests
{
    [Fact]
    public void The_clock_carries_on_from_the_stored_time_and_counts_only_while_playing()
    {
        using var rig = new CatRig();
        // Set after the rig, whose constructor resets the statistics, and before the timer's first
        // frame.
        Unlockdata.totalTimeStat = 59.5f;
        var timer = rig.Host.CreateObject("Timer 2").AddComponent<Pounce.Game.Flow.Timer>();
        timer.mainTimerText = rig.Host.CreateObject("Clock 2").AddComponent<Host.UI.UiText>();
        rig.Host.Step(30);
        Assert.Equal(59.5f, timer.time);
        Assert.Equal("0:59", timer.mainTimerText.Text);

        rig.Menu.playing = true;
        rig.Host.Step(60);
        // Sixty frames add one second: 59.5 becomes 60.5, shown as 1:00.
        Assert.Equal(60.5f, timer.time, 0.02);
        Assert.Equal("1:00", timer.mainTimerText.Text);
    }
}
