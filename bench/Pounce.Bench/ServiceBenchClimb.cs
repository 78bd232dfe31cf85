namespace Pounce.Bench;

/// <summary>A climb the service accepted (answered 202 for): whose, under which key, and whether its claim was the replay's own.</summary>
internal sealed record ServiceBenchClimb(Guid Player, string Key, Guid Id, bool Honest, int Phase);
