namespace Pounce.Host.Services;

/// <summary>
/// The online boards, beside the local ones: climbs sent to a service that plays each one again
/// before it lists it. <see cref="ILeaderboardClient.TopAsync"/> reads the service's boards.
/// </summary>
public interface IWorldLeaderboard : ILeaderboardClient
{
    /// <summary>True while the service cannot be reached (the last try failed); submissions wait.</summary>
    bool Offline { get; }

    /// <summary>True while the service answers but takes no work (too many requests, or trouble on its side); submissions wait.</summary>
    bool Busy => false;

    /// <summary>The player's own submissions, newest first, with what became of each.</summary>
    IReadOnlyList<WorldSubmission> Submissions { get; }

    /// <summary>
    /// The replay file of a listed climb (<see cref="LeaderboardEntry.ClimbId"/>), as the service
    /// hands it out; null, said in the log, when it cannot be had. Never throws.
    /// </summary>
    Task<byte[]?> ReplayAsync(string climbId);
}
