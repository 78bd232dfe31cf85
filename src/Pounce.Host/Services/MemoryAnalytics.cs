namespace Pounce.Host.Services;

/// <summary>Events kept in memory (tests, tools): nothing is written anywhere.</summary>
public sealed class MemoryAnalytics : IAnalyticsClient
{
    private readonly List<(string Name, AnalyticsParameter[] Parameters)> events = new();

    public IReadOnlyList<(string Name, AnalyticsParameter[] Parameters)> Events => events;

    public void CustomEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => events.Add((name, parameters.ToArray()));

    public void Flush(TimeSpan wait) { }
}
