/*
 * Passes hand-written game reports to GameWorker.Judge, with no game process or database, and
 * checks the verdict against one fixed claim. A case with a null reason must be ranked; the others
 * must be turned down for the reason given.
 */
using System.Text.Json;
using Pounce.Server.Climbs;
using Pounce.Server.Verification;

namespace Pounce.Server.Tests;

/// <summary>The verdict on the game's report: ranked only when everything holds, and the first thing that fails is the reason.</summary>
public sealed class VerdictTests
{
    /// <summary>
    /// Claims 60467 ms and 34 jumps. Its replay is empty because the report is handed in directly.
    /// </summary>
    private static readonly QueuedClimb Claim = new(Guid.NewGuid(), Guid.NewGuid(), [], 100, 60_467, 34, 1);

    /// <summary>
    /// Two cases fix the order of the checks: the third fails on every point but names the
    /// recording, and the fifth has time and jumps wrong but names the time.
    /// </summary>
    [Theory]
    [InlineData("""{"same":true,"finished":true,"timeMs":60467,"jumps":34,"assisted":true,"mismatches":[]}""", null)]
    [InlineData("""{"same":false,"finished":true,"timeMs":60467,"jumps":34,"assisted":false,"mismatches":["launch 1: checkpoint 3 differs"]}""", "did not play as it was recorded: launch 1: checkpoint 3 differs")]
    [InlineData("""{"same":false,"finished":false,"timeMs":1,"jumps":1,"assisted":false,"mismatches":[]}""", "did not play as it was recorded")]
    [InlineData("""{"same":true,"finished":false,"timeMs":60467,"jumps":34,"assisted":false,"mismatches":[]}""", "does not reach the top of the tower")]
    [InlineData("""{"same":true,"finished":true,"timeMs":60468,"jumps":33,"assisted":false,"mismatches":[]}""", "the claimed time (60467 ms) is not the replay's (60468 ms)")]
    [InlineData("""{"same":true,"finished":true,"timeMs":60467,"jumps":33,"assisted":false,"mismatches":[]}""", "the claimed jumps (34) are not the replay's (33)")]
    public void The_verdict_ranks_only_a_replay_that_played_as_recorded_to_the_top_with_the_claimed_results(string report, string? reason)
    {
        using var json = JsonDocument.Parse(report);
        var verdict = GameWorker.Judge(json.RootElement, Claim);
        Assert.Equal(reason == null, verdict.Ranked);
        // The ranked case is an assisted climb, so assistance does not prevent ranking.
        if (reason == null) Assert.Equal(new ClimbVerdict(true, null, 60_467, 34, true), verdict);
        else Assert.EndsWith(reason, verdict.Reason);
    }
}
