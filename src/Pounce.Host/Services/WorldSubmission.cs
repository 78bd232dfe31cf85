namespace Pounce.Host.Services;

/// <summary>
/// One finished climb sent (or still to be sent) to the online boards: its time and jumps, and its
/// state, "waiting", "verified" or "rejected" (with the service's reason).
/// </summary>
public sealed record WorldSubmission(DateTimeOffset Finished, long Seconds, long Jumps, string State, string? Reason = null)
{
    public const string Waiting = "waiting";
    public const string Verified = "verified";
    public const string Rejected = "rejected";
}
