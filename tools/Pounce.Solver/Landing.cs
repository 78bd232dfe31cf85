using System.Numerics;

namespace Pounce.Solver;

/// <summary>Where one jump ended: at rest (grounded and still) or still moving when time ran out.</summary>
public readonly record struct Landing(Vector2 Position, bool Rested, bool ReachedEnd, long Frame, bool Held = false);
