using Pounce.Desktop.Replay;
using Pounce.Game.Replay;

namespace Pounce.Desktop.Tests;

public class ReplayPaceTests
{
    /// <summary>Frames of one length, as many as asked, counted as they are played.</summary>
    private sealed class Recorded(float length, int count = int.MaxValue)
    {
        public int Played;
        public double Seconds;

        public float? Step()
        {
            if (Played >= count) return null;
            Played++;
            Seconds += length;
            return length;
        }
    }

    [Theory]
    // recorded at, shown at, speed
    [InlineData(144, 60, 1f)] // two or three recorded frames a shown one
    [InlineData(60, 144, 1f)] // a recorded frame every two or three shown ones
    [InlineData(60, 60, 1f)]
    [InlineData(144, 60, 0.25f)]
    [InlineData(144, 60, 8f)]
    [InlineData(30, 240, 2f)]
    public void At_any_rate_recorded_and_shown_the_climb_plays_at_its_own_speed_times_the_speed_asked(int recordedHz, int shownHz, float speed)
    {
        var frames = new Recorded(1f / recordedHz);
        var pace = new ReplayPace();
        for (var i = 0; i < shownHz * 3; i++) pace.Advance(1.0 / shownHz, speed, frames.Step);
        // Three seconds of the wall clock: within a frame of what was recorded in three seconds times the speed.
        Assert.InRange(frames.Seconds, 3 * speed - 1.0 / recordedHz, 3 * speed + 1.0 / recordedHz);
    }

    [Fact]
    public void A_machine_that_cannot_keep_up_lets_the_rest_go_a_stall_counts_a_little_a_pause_no_time_and_the_end_stops()
    {
        // 1000 Hz at 8x wants 133 frames a 60 Hz frame: the most is played, and the rest is not carried.
        var fast = new Recorded(0.001f);
        var pace = new ReplayPace();
        Assert.Equal(ReplayPace.MostPlayedPerShown, pace.Advance(1 / 60.0, 8, fast.Step));
        Assert.Equal(0, pace.Advance(0, 8, fast.Step));

        var stalled = new Recorded(0.01f);
        new ReplayPace().Advance(5, 1, stalled.Step); // the window was held for five seconds
        Assert.Equal(ReplayPace.MostWallSeconds, stalled.Seconds, 0.011);

        // Frames the game stood paused in pass at once; the end stops the stepping.
        var left = 3;
        float? PausedThenOne() => left-- > 1 ? 0f : left == 0 ? 1 / 60f : null;
        var again = new ReplayPace();
        Assert.Equal(3, again.Advance(1 / 60.0, 1, PausedThenOne));
        Assert.Equal(1, again.Advance(1, 1, new Recorded(1 / 60f, 1).Step));
    }
}

[Collection("kept settings")]
public class ReplayPaceRunTests(RecordedParRoute par) : IClassFixture<RecordedParRoute>
{
    [Fact]
    public void The_game_clock_of_a_replay_paced_at_1x_moves_with_the_wall_clock_fed_to_it()
    {
        var data = ReplayData.Read(par.Replay);
        using var session = ReplaySession.Start(data.Segments[0], TextWriter.Null);
        var player = session.Player;
        var pace = new ReplayPace();
        float? Step() => player.Step() ? (player.Paused ? 0 : player.LastFrameTime) : null;
        // Into the climb, where the clock runs.
        while (player.Clock < 1 && Step() != null) { }
        var from = player.Clock;
        // Four seconds of a 144 Hz display at 1x, then two at 2x.
        for (var i = 0; i < 144 * 4; i++) pace.Advance(1 / 144.0, 1, Step);
        Assert.Equal(from + 4, player.Clock, 0.05);
        for (var i = 0; i < 144 * 2; i++) pace.Advance(1 / 144.0, 2, Step);
        Assert.Equal(from + 8, player.Clock, 0.05);
    }
}
