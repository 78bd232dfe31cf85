using System.Numerics;

namespace Pounce.Host.Rendering;

/// <summary>
/// Thin streaks drifting through a box of <see cref="Size"/> around the object, along
/// <see cref="Direction"/>, so a wind can be seen. Like <see cref="RainParticles"/>, a streak is a
/// pure function of its number and the game time.
/// </summary>
public sealed class WindStreaks : Drawable
{
    public WindStreaks() : base(DrawKind.Streaks) { }

    public Vector2 Size = new(4, 8);
    public int Count = 26;

    /// <summary>Which way the wind goes; only its direction counts.</summary>
    public Vector2 Direction = new(1, 0);

    public float Speed = 5f;
    public float Length = 0.9f;
    public float Width = 0.035f;
    public Color Color = new(0.85f, 0.95f, 1f, 0.35f);
    public int SortingOrder = -4;

    private static bool Inside(Vector2 p, Vector2 half) => MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y;

    /// <summary>Streak <paramref name="i"/> now: its tail, its head and how strongly it shows (0 to 1).</summary>
    public void Streak(int i, out Vector2 tail, out Vector2 head, out float alpha)
    {
        var d = VectorMath.Normalize(Direction);
        if (d == Vector2.Zero) d = Vector2.UnitX;
        var across = new Vector2(-d.Y, d.X);
        var h = Particles.Hash(i, 0x7f4a);
        // Lanes across the wind, and a run along it that wraps from one side of the box to the other.
        var halfAcross = MathF.Abs(across.X) * Size.X / 2 + MathF.Abs(across.Y) * Size.Y / 2;
        var halfAlong = MathF.Abs(d.X) * Size.X / 2 + MathF.Abs(d.Y) * Size.Y / 2;
        var lane = (Particles.Unit(h) - 0.5f) * 2 * halfAcross;
        var speed = Speed * (0.7f + 0.6f * Particles.Unit(h >> 16));
        var span = 2 * halfAlong + Length;
        var run = (float)((Clock.Time * speed + Particles.Unit(h >> 8) * span) % span);
        var along = run - halfAlong - Length;
        var o = GameObject.Position.XY();
        tail = o + across * lane + d * along;
        head = tail + d * Length;
        // Fade in and out at the ends of the run so streaks do not pop.
        var t = run / span;
        alpha = MathF.Min(1f, MathF.Min(t, 1f - t) * 6f);
        // Streaks that stick out of the box are not shown.
        var half = Size / 2;
        if (!Inside(tail - o, half) || !Inside(head - o, half)) alpha = 0;
    }
}
