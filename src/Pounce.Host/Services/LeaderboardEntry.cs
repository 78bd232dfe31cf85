namespace Pounce.Host.Services;

/// <summary>One score on a leaderboard: who made it, when, and how much.</summary>
public sealed record LeaderboardEntry(string Board, long Score, DateTimeOffset Date, string Player);
