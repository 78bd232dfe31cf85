namespace Pounce.Host.Services;

/// <summary>Takes custom events with named parameters. The game never waits for it during play.</summary>
public interface IAnalyticsClient
{
    void CustomEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    /// <summary>Waits at most this long for queued events to be written (quitting).</summary>
    void Flush(TimeSpan wait);
}
