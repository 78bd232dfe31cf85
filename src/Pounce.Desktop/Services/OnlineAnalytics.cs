using Pounce.Host.Services;

namespace Pounce.Desktop.Services;

/// <summary>
/// Analytics with an online service set: every event still goes to the local file as it always
/// has, and is also queued for the service in the outbox. The game hands events here only while the
/// player has analytics on, and the outbox sends them only while it is still on.
/// </summary>
internal sealed class OnlineAnalytics(IAnalyticsClient local, OnlineLeaderboard world) : IAnalyticsClient
{
    public void CustomEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        local.CustomEvent(name, parameters);
        world.QueueEvent(name, parameters);
    }

    /// <summary>The local file's wait; the world boards' own flush sends what is queued.</summary>
    public void Flush(TimeSpan wait) => local.Flush(wait);
}
