using System.Numerics;
using Pounce.Host.Time;

namespace Pounce.Host.Rendering;

/// <summary>
/// A short burst of particles around its object. Copies of a template play once and remove their
/// object when done. Particle motion is a pure function of the seed and the age, so drawing needs
/// no per-frame state and a headless run gives the same result.
/// </summary>
public sealed class ParticlePuff : Drawable
{
    public ParticlePuff() : base(DrawKind.Puff) { }

    public int Count = 8;
    public float Duration = 0.4f;
    public float Speed = 2f;
    public float StartSize = 0.12f;
    public float EndSize = 0.02f;
    public Color Color = Color.White;

    /// <summary>Spread around straight up, in degrees (360 for all around).</summary>
    public float Spread = 360f;
    public float Gravity = -2f;
    public bool DestroyWhenDone = true;

    public float Age { get; private set; }
    public int Seed { get; private set; }

    protected internal override void OnCreated() => Seed = Host.Random.Range(0, int.MaxValue);

    protected internal override void OnFrame()
    {
        Age += Clock.DeltaTime;
        if (Age >= Duration && DestroyWhenDone) Host.Objects.Destroy(GameObject);
    }

    /// <summary>Where particle i is and how big, relative to the object, at the current age.</summary>
    public (Vector2 Offset, float Size, float Alpha) Particle(int i)
    {
        var t = Math.Clamp(Age / MathF.Max(Duration, 1e-4f), 0f, 1f);
        var h = (uint)(Seed * 31 + i * 7919);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        var r1 = (h & 0xFFFF) / 65535f;
        var r2 = ((h >> 16) & 0xFFFF) / 65535f;
        var angle = (90f + (r1 - 0.5f) * Spread) * MathF.PI / 180f;
        var speed = Speed * (0.5f + 0.5f * r2);
        var age = Age;
        var offset = new Vector2(MathF.Cos(angle) * speed * age, MathF.Sin(angle) * speed * age + 0.5f * Gravity * age * age);
        return (offset, StartSize + (EndSize - StartSize) * t, 1f - t);
    }
}
