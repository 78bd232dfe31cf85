using System.Numerics;

namespace Pounce.Host.Rendering;

/// <summary>
/// Rain falling through a box of <see cref="Size"/> around its object while <see cref="Raining"/>
/// is set; it thickens and thins over <see cref="FadeTime"/> seconds. A drop's place is a pure
/// function of its number and the game time, so rain costs no state and no allocation per frame.
/// </summary>
public sealed class RainParticles : Drawable
{
    public RainParticles() : base(DrawKind.Rain) { }

    public Vector2 Size = new(6, 10);
    public int Count = 140;

    /// <summary>Fall speed in world units per second.</summary>
    public float Speed = 13f;

    /// <summary>Length of a streak of rain, in world units.</summary>
    public float Length = 0.45f;

    /// <summary>Sideways drift per unit of fall.</summary>
    public float Slant = 0.12f;

    public float Width = 0.03f;
    public Color Color = new(0.7f, 0.78f, 0.95f, 0.55f);
    public int SortingOrder = 15;
    public float FadeTime = 0.6f;
    public bool Raining;

    /// <summary>How much of the rain shows: 0 dry to 1 full.</summary>
    public float Amount { get; private set; }

    /// <summary>Drops to draw now.</summary>
    public int VisibleCount => (int)(Count * Amount + 0.5f);

    protected internal override void OnFrame()
    {
        var step = FadeTime <= 0 ? 1f : Clock.DeltaTime / FadeTime;
        Amount = Math.Clamp(Amount + (Raining ? step : -step), 0f, 1f);
    }

    /// <summary>The top and bottom of drop <paramref name="i"/>, in world units.</summary>
    public void Drop(int i, out Vector2 top, out Vector2 bottom)
    {
        var h = Particles.Hash(i, 0x2545);
        var x = (Particles.Unit(h) - 0.5f) * Size.X;
        var speed = Speed * (0.8f + 0.4f * Particles.Unit(h >> 16));
        var span = Size.Y + Length;
        var fallen = (float)((Clock.Time * speed + Particles.Unit(h >> 8) * span) % span);
        var o = GameObject.Position.XY();
        // The streak enters at the top and leaves at the bottom: the part outside the box is cut off.
        var half = Size.Y / 2;
        var yTop = MathF.Min(half - fallen + Length, half);
        var yBottom = MathF.Max(half - fallen, -half);
        top = o + new Vector2(x + Slant * (half - yTop), yTop);
        bottom = o + new Vector2(x + Slant * (half - yBottom), MathF.Min(yBottom, yTop));
    }
}
