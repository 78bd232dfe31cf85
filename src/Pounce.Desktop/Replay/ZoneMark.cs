namespace Pounce.Desktop.Replay;

/// <summary>Where a zone's banner showed in a replay: the launch (its index), the frames played by then, the zone and the clock.</summary>
internal readonly record struct ZoneMark(int Segment, long Frame, string Zone, float Clock);
