using System.Globalization;
using System.Numerics;

namespace Pounce.Solver;

/// <summary>
/// The drag errors one jump forgives, in window pixels at 540x960: to the left, right, up and down
/// (each up to <see cref="Tolerance.MaxPixels"/>), and the worst of the misses tried just past
/// them: how far it drops the cat below where the jump began (0 when no miss falls), where it
/// ends, and whether one leaves the cat stuck.
/// </summary>
public readonly record struct Forgiveness(int Left, int Right, int Up, int Down, float WorstFall, Vector2? WorstMiss, bool MissStuck)
{
    /// <summary>The error the jump forgives in every direction: its tolerance.</summary>
    public int Least => Math.Min(Math.Min(Left, Right), Math.Min(Up, Down));

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"±{Least} px (x -{Left} +{Right}, y -{Up} +{Down})");
}
