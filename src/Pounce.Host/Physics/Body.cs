using System.Numerics;

namespace Pounce.Host.Physics;

/// <summary>A physics body on its object: dynamic, kinematic or static.</summary>
public sealed class Body : Component
{
    public BodyType Type = BodyType.Dynamic;
    public float GravityScale = 1f;
    public PhysicsMaterial? Material;
    public bool SleepingAllowed = true;
    public bool FixedRotation = true;

    /// <summary>Mass in kg; 0 or less means computed from the colliders.</summary>
    public float Mass = 1f;

    public Vector2 Velocity { get; set; }

    public void AddImpulse(Vector2 impulse) => Velocity += impulse / MathF.Max(Mass, 1e-6f);
}
