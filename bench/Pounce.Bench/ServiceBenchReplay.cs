namespace Pounce.Bench;

/// <summary>A replay recorded by the game, with the time and jumps the game itself reports for it.</summary>
internal sealed record ServiceBenchReplay(byte[] Bytes, int TimeMs, int Jumps);
