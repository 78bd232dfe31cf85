namespace Pounce.Server.Climbs;

/// <summary>How a verification ended: ranked with its results, or rejected with the reason the player sees.</summary>
internal sealed record ClimbVerdict(bool Ranked, string? Reason, int? TimeMs, int? Jumps, bool? Assisted)
{
    public static ClimbVerdict Rank(int timeMs, int jumps, bool assisted) => new(true, null, timeMs, jumps, assisted);

    public static ClimbVerdict Reject(string reason) => new(false, reason, null, null, null);
}
