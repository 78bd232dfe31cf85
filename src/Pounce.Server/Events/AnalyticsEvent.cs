namespace Pounce.Server.Events;

/// <summary>One analytics event as the game sent it: its key (the same on every retry), when it happened, its name, and its parameters as JSON.</summary>
internal sealed record AnalyticsEvent(string Key, DateTimeOffset Time, string Name, string Parameters);
