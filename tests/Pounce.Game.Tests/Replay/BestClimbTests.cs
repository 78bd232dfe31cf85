/*
 * Checks when a climb replaces the kept best: it must be finished and strictly better by the count
 * asked about, with the other count deciding a tie.
 */
using Pounce.Game.Replay;

namespace Pounce.Game.Tests.Replay;

public class BestClimbTests
{
    private static ClimbResult Won(float time, int jumps, bool finished = true) => new() { Finished = finished, Time = time, Jumps = jumps };

    [Theory]
    // climb time, jumps, finished; best time, jumps (-1: none kept); better by time, better by jumps
    [InlineData(60f, 34, true, -1f, -1, true, true)]
    [InlineData(60f, 34, false, -1f, -1, false, false)]
    [InlineData(59f, 40, true, 60f, 34, true, false)]
    [InlineData(61f, 30, true, 60f, 34, false, true)]
    [InlineData(60f, 33, true, 60f, 34, true, true)]
    [InlineData(60f, 34, true, 60f, 34, false, false)]
    [InlineData(59.9f, 34, true, 60f, 34, true, true)]
    public void A_won_climb_is_the_new_best_only_when_it_beats_the_kept_one_by_that_count(
        float time, int jumps, bool finished, float bestTime, int bestJumps, bool byTime, bool byJumps)
    {
        var best = bestJumps < 0 ? null : Won(bestTime, bestJumps);
        // At 60 s each, 33 jumps beat 34 even by time; at 34 jumps each, 59.9 s beats 60 s even by
        // jumps. Equal in both, the kept one stays.
        Assert.Equal(byTime, ReplayRecorder.IsBetter(Won(time, jumps, finished), best, byTime: true));
        Assert.Equal(byJumps, ReplayRecorder.IsBetter(Won(time, jumps, finished), best, byTime: false));
    }
}
