using System.Numerics;

namespace Pounce.Bench;

/// <summary>
/// The benchmark's level: a tower of 600 thin static platforms (30 columns, 20 rows) and 20
/// cat-sized capsules, one standing on each of the first 20 platforms of the bottom row. In the
/// jumping run each capsule is flung up every <see cref="JumpPeriod"/> frames, staggered, so
/// contacts begin and end and fast bodies get swept.
/// </summary>
internal static class Layout
{
    public const int Columns = 30;
    public const int Rows = 20;
    public const int Cats = 20;
    public const int JumpPeriod = 60;
    public const float Dt = 0.02f;
    public static readonly Vector2 PlatformSize = new(1.8f, 0.2f);
    public static readonly Vector2 CatSize = new(0.6f, 0.8f);
    public static readonly Vector2 Gravity = new(0, -9.81f);
    public static readonly Vector2 JumpImpulse = new(0f, 9f);
    public const float CatGravityScale = 5f;

    public static Vector2 Platform(int i) => new((i % Columns) * 2f, (i / Columns) * 3f);

    public static Vector2 Cat(int i) => new(i * 2f + 0.05f, 0.1f + 0.4f + 0.01f);

    /// <summary>Whether cat <paramref name="i"/> jumps on frame <paramref name="frame"/>.</summary>
    public static bool Jumps(bool jumping, int i, long frame) => jumping && frame % JumpPeriod == i * JumpPeriod / Cats;
}
