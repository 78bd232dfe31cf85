namespace Pounce.Server.Climbs;

/// <summary>A submitted climb as `GET /climbs/{id}` shows it: its state, and the reason when it was rejected.</summary>
internal sealed record ClimbView(Guid Id, Guid PlayerId, string State, string? Reason, int ClaimedTimeMs, int ClaimedJumps, int? TimeMs, int? Jumps, bool? Assisted, DateTime SubmittedAt, DateTime? VerifiedAt);
