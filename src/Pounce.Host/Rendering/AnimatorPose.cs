using System.Numerics;

namespace Pounce.Host.Rendering;

/// <summary>
/// How an object looks while a flag is on: a scale, an offset and a tilt applied to its sprites
/// (and its children's), chosen by the first pose in the list whose flag is on.
/// </summary>
public sealed class AnimatorPose
{
    public string Flag = "";
    public Vector2 Scale = Vector2.One;
    public Vector2 Offset;

    /// <summary>Tilt in degrees, counter-clockwise (mirrored with flip X).</summary>
    public float Tilt;

    /// <summary>Seconds to ease into the pose.</summary>
    public float Blend = 0.06f;
}
