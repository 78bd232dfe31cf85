namespace Pounce.Game.Replay;

/// <summary>A replay file that cannot be played: what is wrong with it, in words, with the file named.</summary>
public sealed class ReplayFileException(string message) : Exception(message);
