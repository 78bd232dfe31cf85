namespace Pounce.Host.Services;

/// <summary>One score on a leaderboard: who made it, when, how much, and whether an assist helped.</summary>
public sealed record LeaderboardEntry(string Board, long Score, DateTimeOffset Date, string Player, bool Assisted = false);
