namespace Pounce.Host.Services;

/// <summary>
/// Where scores go. The client does its work away from the main thread and keeps its own failures;
/// the one thing the game waits for is a finished climb (<see cref="SubmitClimb"/>), once a climb.
/// </summary>
public interface ILeaderboardClient
{
    /// <summary>Queues a score for a board; <paramref name="done"/>, if given, runs on the client's thread once it is kept.</summary>
    void Submit(string board, long score, Action? done = null);

    /// <summary>
    /// Keeps the scores of one finished climb, every board together (all of them or none), and waits
    /// at most <paramref name="wait"/> for them to be kept. True once they are; false when they are
    /// not yet: the client has said why in the log and keeps them pending, trying again while it runs.
    /// <paramref name="assisted"/>: the climb was played with an assist on, and its rows say so.
    /// </summary>
    bool SubmitClimb(IReadOnlyList<(string Board, long Score)> scores, TimeSpan wait, bool assisted = false);

    /// <summary>
    /// The best scores of a board, lowest first (every board counts "fewer is better"), at most
    /// <paramref name="count"/>. Always completes: a list that cannot be read comes back short or empty.
    /// </summary>
    Task<IReadOnlyList<LeaderboardEntry>> TopAsync(string board, int count);

    /// <summary>Waits at most this long for queued submissions to be kept (quitting).</summary>
    void Flush(TimeSpan wait);
}
