using System.Threading.RateLimiting;

namespace Pounce.Server;

/// <summary>
/// Submissions (climbs, and batches of analytics events) per player, counted after the player has
/// proved who they are, so that nobody can spend another player's allowance by sending their id.
/// </summary>
internal sealed class SubmissionLimiter(ServerOptions options) : IDisposable
{
    private readonly PartitionedRateLimiter<Guid> limiter = PartitionedRateLimiter.Create<Guid, Guid>(player =>
        RateLimitPartition.GetFixedWindowLimiter(player, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = options.SubmissionsPerPlayerPerMinute,
            Window = TimeSpan.FromMinutes(1),
        }));

    private readonly PartitionedRateLimiter<Guid> events = PartitionedRateLimiter.Create<Guid, Guid>(player =>
        RateLimitPartition.GetFixedWindowLimiter(player, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = options.EventBatchesPerPlayerPerMinute,
            Window = TimeSpan.FromMinutes(1),
        }));

    public bool Allow(Guid player)
    {
        using var lease = limiter.AttemptAcquire(player);
        return lease.IsAcquired;
    }

    public bool AllowEvents(Guid player)
    {
        using var lease = events.AttemptAcquire(player);
        return lease.IsAcquired;
    }

    public void Dispose()
    {
        limiter.Dispose();
        events.Dispose();
    }
}
