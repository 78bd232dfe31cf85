namespace Pounce.Server.Boards;

/// <summary>One player's best climb on a board, at its rank.</summary>
internal sealed record BoardEntry(long Rank, Guid PlayerId, string Name, int TimeMs, int Jumps, bool Assisted, Guid ClimbId, DateTime VerifiedAt);
