using System.Numerics;

namespace Pounce.Host.Rendering;

/// <summary>One piece of a far layer to draw, in world units (y up).</summary>
public struct FarShape
{
    public FarShapeKind Kind;

    /// <summary>The box of a dot or a puff; for a column its left and right edges and its bottom.</summary>
    public Vector2 Min, Max;

    /// <summary>A column's top at its left and right edges.</summary>
    public float TopLeft, TopRight;

    /// <summary>0 to 1, times the layer's colour.</summary>
    public float Alpha;
}
