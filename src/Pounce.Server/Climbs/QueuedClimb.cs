namespace Pounce.Server.Climbs;

/// <summary>A climb a verifier has taken: the lease token that proves it is still this verifier's, and what to check.</summary>
internal sealed record QueuedClimb(Guid Id, Guid LeaseToken, byte[] Replay, int Frames, int ClaimedMs, int ClaimedJumps, int Attempts);
