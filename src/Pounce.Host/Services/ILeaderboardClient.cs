namespace Pounce.Host.Services;

/// <summary>
/// Where scores go. The game hands a score over and carries on; the client does its work away from
/// the main thread and keeps its own failures (the game never learns of them).
/// </summary>
public interface ILeaderboardClient
{
    /// <summary>Queues a score for a board; <paramref name="done"/>, if given, runs on the client's thread once it is kept.</summary>
    void Submit(string board, long score, Action? done = null);

    /// <summary>The best scores of a board, lowest first (every board counts "fewer is better"), at most <paramref name="count"/>.</summary>
    Task<IReadOnlyList<LeaderboardEntry>> TopAsync(string board, int count);

    /// <summary>Waits at most this long for queued submissions to be kept (quitting).</summary>
    void Flush(TimeSpan wait);
}
