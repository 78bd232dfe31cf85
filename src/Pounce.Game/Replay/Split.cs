namespace Pounce.Game.Replay;

/// <summary>One zone of a climb as the win screen lists it: its name, the clock's text when it was reached, and the jumps since the zone before.</summary>
public readonly record struct Split(string Zone, string Clock, int Jumps);
