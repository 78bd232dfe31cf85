/*
 * Checks the play clock: how seconds become text, when the clock counts, and when its display
 * shows. The text tests call the static Format and compare it with literals and with Reference,
 * which builds the same text from the platform's TimeSpan. The counting tests step a CatRig at 60
 * frames a second with the menu's playing flag on, because the clock stands still without it. A
 * time written from outside becomes the new starting point for counting.
 */
using System.Globalization;
using Pounce.Game.Tests.Player;
using Pounce.Host;
using SaveManagement;
using GameTimer = Pounce.Game.Flow.Timer;

namespace Pounce.Game.Tests.Flow;

[Collection("save state")] // the event hub and the statistics are process-wide
public sealed class TimerTests
{
    /// <summary>
    /// The time is first rounded to whole milliseconds, then cut to hundredths. So 59.999 is 59999
    /// ms and shows 59.99, while 59.9996 rounds to 60000 ms and shows 01:00.00.
    /// </summary>
    [Theory]
    [InlineData(0f, "00.00")]
    [InlineData(5.257f, "05.25")]
    [InlineData(59.5f, "59.50")]
    [InlineData(59.999f, "59.99")]
    [InlineData(59.9996f, "01:00.00")] // rounds up to a whole minute: the minute is shown
    [InlineData(60f, "01:00.00")]
    [InlineData(75.5f, "01:15.50")]
    [InlineData(3599.99f, "59:59.99")]
    [InlineData(3599.9995f, "01:00:00.00")]
    [InlineData(3600f, "01:00:00.00")]
    [InlineData(3660f, "01:01:00.00")]
    [InlineData(3725.04f, "01:02:05.04")]
    [InlineData(86400f, "01:00:00:00.00")]
    [InlineData(90061.5f, "01:01:01:01.50")]
    [InlineData(8640000f, "100:00:00:00.00")]
    public void The_four_forms_switch_at_their_boundaries_and_cut_the_hundredths(float seconds, string shown)
    {
        Assert.Equal(shown, Formatted(seconds));
        Assert.Equal(Reference(seconds), Formatted(seconds));
    }

    [Theory]
    [InlineData(5.257f, "05.257")]
    [InlineData(59.9996f, "01:00.000")]
    [InlineData(3725.04f, "01:02:05.040")]
    [InlineData(90061.5f, "01:01:01:01.500")]
    public void To_the_thousandth_the_same_forms_show_the_rounded_milliseconds(float seconds, string shown)
    {
        var into = new char[32];
        Assert.Equal(shown, new string(into, 0, GameTimer.Format(seconds, into, out _, out _, out _, 3)));
    }

    [Fact]
    public void Every_time_over_a_long_run_reads_as_the_platforms_own_time_span_format()
    {
        var random = new Random(7);
        for (var i = 0; i < 5000; i++)
        {
            // Spreads the times evenly over the powers of ten, from 0 to about ten million
            // seconds, so all four forms come up. A draw of 0.5 gives 10^3.5 - 1, about 3161.28 s,
            // or 52:41.28.
            var t = (float)(Math.Pow(10, random.NextDouble() * 7) - 1);
            Assert.Equal(Reference(t), Formatted(t));
        }
    }

    [Theory]
    [InlineData(-30f)]
    [InlineData(-500f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.MaxValue)]
    public void Times_that_fit_no_form_leave_the_text_alone_without_failing(float seconds)
    {
        using var rig = new CatRig();
        rig.Timer.mainTimerText!.Text = "12.34";
        rig.Timer.DisplayTime(seconds);
        Assert.Equal("12.34", rig.Timer.mainTimerText.Text);

        // Counting on from such a time does not fail either, frame after frame.
        rig.Menu.playing = true;
        rig.Host.Step(2);
        // The two running frames have written a text of their own, so the marker goes back in
        // before the odd time is set.
        rig.Timer.mainTimerText.Text = "12.34";
        rig.Timer.time = seconds;
        rig.Host.Step(3);
        Assert.Equal("12.34", rig.Timer.mainTimerText.Text);
    }

    [Fact]
    public void The_clock_carries_on_from_the_stored_time_and_counts_only_while_playing_and_not_completed()
    {
        using var rig = new CatRig();
        var display = rig.Host.CreateObject("Timer Background");
        rig.Timer.mainTimerBackground = display;
        // Stored before the second clock is created, because a clock takes its starting time from
        // here. The rig's own clock already exists by now.
        Unlockdata.totalTimeStat = 59.5f;
        var timer = rig.Host.CreateObject("Timer 2").AddComponent<GameTimer>();
        timer.mainTimerText = rig.Host.CreateObject("Clock 2").AddComponent<Host.UI.UiText>();
        timer.mainTimerText.Text = "as the scene had it";
        timer.mainTimerBackground = display;
        rig.Host.Step(30);
        Assert.Equal(59.5f, timer.time);
        Assert.Equal("as the scene had it", timer.mainTimerText.Text);
        Assert.False(display.ActiveSelf);

        rig.Menu.playing = true;
        rig.Host.Step(60);
        // One second on from 59.5 crosses the minute, so the form changes too. The 0.02 leaves
        // room for one frame, about 0.017 s.
        Assert.Equal(60.5f, timer.time, 0.02);
        Assert.StartsWith("01:00.", timer.mainTimerText.Text);
        Assert.True(display.ActiveSelf);

        // The playing flag stays on, so completing the game has to stop the clock by itself.
        rig.Menu.hasCompletedTheGame = true;
        var stopped = timer.time;
        rig.Host.Step(10);
        Assert.Equal(stopped, timer.time);
        Assert.False(display.ActiveSelf);
    }

    [Fact]
    public void Hours_of_play_from_a_large_stored_time_gain_only_what_was_played()
    {
        using var rig = new CatRig();
        rig.Menu.playing = true;
        rig.Host.Step();
        rig.Timer.time = 20_000f;
        // Near 20,000 a float moves in steps of about 0.00195, so adding 1/60 to it directly would
        // round each frame up to about 0.01758. Over these 216,000 frames that would gain about
        // 3,797 s instead of 3,600, far outside the tolerance.
        rig.Host.Step(60 * 60 * 60); // an hour at 60 frames a second
        Assert.Equal(23_600f, rig.Timer.time, 0.05);
    }

    [Fact]
    public void A_write_to_the_time_from_outside_is_where_counting_goes_on_from()
    {
        using var rig = new CatRig();
        rig.Menu.playing = true;
        rig.Host.Step(120);
        // Two seconds have been counted by now. A clock going on from a private sum would read 3,
        // not 1, after the next sixty frames.
        rig.Timer.time = 0; // the menu's reset
        rig.Host.Step(60);
        Assert.Equal(1f, rig.Timer.time, 0.02);
    }

    [Fact]
    public void Switching_the_display_off_keeps_it_off_through_play_and_on_brings_it_back()
    {
        using var rig = new CatRig();
        var display = rig.Host.CreateObject("Timer Background");
        rig.Timer.mainTimerBackground = display;
        rig.Menu.playing = true;
        rig.Host.Step(2);
        Assert.True(display.ActiveSelf);

        rig.Timer.showDisplay = false;
        rig.Host.Step(30);
        Assert.False(display.ActiveSelf);
        Assert.True(rig.Timer.time > 0.5f); // the clock still counts

        rig.Timer.showDisplay = true;
        rig.Host.Step();
        Assert.True(display.ActiveSelf);
    }

    [Fact]
    public void A_running_clock_formats_without_allocating()
    {
        var into = new char[32];
        // A first call before the measurement keeps one-time costs out of the byte count.
        GameTimer.Format(1.5f, into, out _, out _, out _);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The times run up to about 97,213 s, past a full day, so all four forms are measured.
        for (var i = 0; i < 1000; i++) GameTimer.Format(i * 97.31f, into, out _, out _, out _);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static string Formatted(float seconds)
    {
        var into = new char[32];
        return new string(into, 0, GameTimer.Format(seconds, into, out _, out _, out _));
    }

    // The platform's own custom time-span format, as the clock's forms are defined by it.
    private static string Reference(float t)
    {
        var ms = (double)t * 1000;
        // Adding a half and truncating rounds to the nearest millisecond. The cast applies before
        // the multiplication, so the span holds whole milliseconds, and the "ff" in the patterns
        // then cuts them to hundredths.
        var span = TimeSpan.FromTicks((long)(ms >= 0 ? ms + 0.5 : ms - 0.5) * TimeSpan.TicksPerMillisecond);
        // The form follows the span that is shown, so a time rounded up to a whole minute shows it.
        var minutes = Math.Floor(span.TotalMinutes);
        var hours = Math.Floor(minutes / 60);
        var days = Math.Floor(hours / 24);
        var pattern = minutes == 0 && hours == 0 ? @"ss\.ff"
            : minutes >= 1 && hours == 0 ? @"mm\:ss\.ff"
            : hours >= 1 && days == 0 ? @"hh\:mm\:ss\.ff"
            : @"dd\:hh\:mm\:ss\.ff";
        return span.ToString(pattern, CultureInfo.InvariantCulture);
    }
}
