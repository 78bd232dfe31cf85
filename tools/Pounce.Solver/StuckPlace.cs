using System.Numerics;

namespace Pounce.Solver;

/// <summary>
/// Where a jump left the cat neither at rest nor standing, long after it should have landed: the
/// cat can never jump again there until the game is launched anew.
/// </summary>
public sealed record StuckPlace(Vector2 Position, string Zone, Drag[] Route, string? On);
