namespace Pounce.Host.Audio;

/// <summary>A named number of an event that the game sets while it plays.</summary>
public sealed record SoundParameter(string Name, float Initial);
