namespace Pounce.Bench;

/// <summary>
/// A climb the service accepted (answered 202 for): whose, under which key, and, for a forged one,
/// the words its rejection must give (null: an honest climb, to be ranked).
/// </summary>
internal sealed record ServiceBenchClimb(Guid Player, string Key, Guid Id, string? Forgery, int Phase);
