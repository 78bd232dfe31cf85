namespace Pounce.Host.Services;

/// <summary>
/// One score on a leaderboard: who made it, when, how much, and whether an assist helped; and
/// where its climb can be watched: <paramref name="Replay"/>, the name of its replay file in the
/// data folder's replays (a local row whose replay is still there), or <paramref name="ClimbId"/>,
/// the online service's id of the climb (a World row, whose replay the service hands out).
/// </summary>
public sealed record LeaderboardEntry(string Board, long Score, DateTimeOffset Date, string Player, bool Assisted = false,
    string? Replay = null, string? ClimbId = null);
