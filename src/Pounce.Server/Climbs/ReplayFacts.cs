namespace Pounce.Server.Climbs;

/// <summary>What the service notes of a replay it queued: the build that made it and its length in frames.</summary>
internal sealed record ReplayFacts(string GameVersion, string ContentHash, int Frames);
