using System.Globalization;

namespace Pounce.Solver;

/// <summary>A drag in window pixels (y down): pressed at the middle of the window, pulled by (Dx, Dy).</summary>
public readonly record struct Drag(int Dx, int Dy)
{
    /// <summary>No drag at all: the cat is left where a sticky pad holds it until the hold lets go.</summary>
    public static readonly Drag Wait = new(0, 0);

    public override string ToString() => this == Wait ? "[wait]" : $"[{Dx.ToString(CultureInfo.InvariantCulture)}, {Dy.ToString(CultureInfo.InvariantCulture)}]";
}
