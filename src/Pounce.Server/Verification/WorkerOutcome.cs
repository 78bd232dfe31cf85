namespace Pounce.Server.Verification;

/// <summary>
/// What a worker process said: a verdict on the climb, or a failure of the worker itself (it
/// crashed, or said nothing readable), which says nothing about the climb and is tried again.
/// </summary>
internal sealed record WorkerOutcome(Climbs.ClimbVerdict? Verdict, string? Failure);
