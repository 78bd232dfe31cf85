using System.Numerics;

namespace Pounce.Host;

/// <summary>
/// The vector rules the game relies on. Equality is "close enough" by squared distance and
/// normalisation gives zero for tiny vectors, so the game's zero-velocity tests behave the same
/// everywhere.
/// </summary>
public static class VectorMath
{
    public const float EqualityEpsilonSquared = 9.9999994e-11f;
    public const float NormalizeEpsilon = 1e-5f;

    public static bool Equal(Vector2 a, Vector2 b)
    {
        var dx = a.X - b.X;
        var dy = a.Y - b.Y;
        return dx * dx + dy * dy < EqualityEpsilonSquared;
    }

    public static bool Equal(Vector3 a, Vector3 b)
    {
        var d = a - b;
        return d.X * d.X + d.Y * d.Y + d.Z * d.Z < EqualityEpsilonSquared;
    }

    public static bool IsZero(Vector2 v) => Equal(v, Vector2.Zero);

    public static Vector2 Normalize(Vector2 v)
    {
        var length = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
        return length > NormalizeEpsilon ? new Vector2(v.X / length, v.Y / length) : Vector2.Zero;
    }

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);

    public static Vector3 ToVector3(this Vector2 v, float z = 0) => new(v.X, v.Y, z);
}
