namespace Pounce.Server;

/// <summary>The body of `POST /players`: the display name and the secret the game made (64 hex digits).</summary>
internal sealed record RegisterRequest(string? Name, string? Secret);
