namespace Pounce.Solver;

/// <summary>A named "Zone" area, by the height of its lower edge.</summary>
public readonly record struct ZoneMark(string Name, float Bottom);
