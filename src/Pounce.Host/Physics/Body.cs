using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Pounce.Host.Physics;

/// <summary>
/// A physics body on its object: dynamic, kinematic or static. The colliders on this object and on
/// children without a body of their own make up its shape. Bodies never rotate.
///
/// Rest rule: a dynamic body that touches something solid and whose speed is below the game's
/// zero test (squared length under <see cref="VectorMath.EqualityEpsilonSquared"/>) has its velocity
/// set to exactly (0, 0) after the step; a body that falls asleep is exactly (0, 0) as well. So a
/// body resting on flat ground reads exactly zero, with or without sleeping, and a body in free
/// flight keeps whatever velocity the integration gives it.
///
/// Gravity: the world's gravity times <see cref="GravityScale"/> is added to the velocity right
/// before each step, after impulses given since the last one. A sleeping body wakes when its
/// gravity scale or the world's gravity changes.
/// </summary>
public sealed class Body : Component
{
    private BodyType type = BodyType.Dynamic;
    private float gravityScale = 1f;
    private PhysicsMaterial? material;
    private bool sleepingAllowed = true;
    private float mass = 1f;
    private Vector2 velocity;

    internal ABody? Aether;
    internal int TouchStamp;
    /// <summary>Resting contact pairs set aside on this sleeping body (see ContactTracker).</summary>
    internal int ParkedPairs;
    /// <summary>Marks the bodies a step's contact reading has taken in (see ContactTracker).</summary>
    internal int VisitStamp;
    internal int Depth;
    /// <summary>When the body came into the world, counted by the world; orders bodies of equal depth.</summary>
    internal int Sequence;
    internal int OrderStamp;
    /// <summary>The last step (counted by the world) this body was awake, in the world and not static when it began.</summary>
    internal int AwakeAtStep;
    /// <summary>Enabled on an active object (told by the world). A static body's engine body stays out of the engine's world: its shapes live on the world's shared static body.</summary>
    internal bool InWorld;

    public BodyType Type
    {
        get => type;
        set
        {
            if (type == value) return;
            type = value;
            if (Aether == null) return;
            ApplyType();
            Host.Physics.BodyTypeChanged(this);
        }
    }

    /// <summary>Multiplies the world's gravity for this body (1 normal, 0 floating).</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            if (gravityScale == value) return;
            gravityScale = value;
            if (Aether is { World: not null, BodyType: ABodyType.Dynamic }) Aether.Awake = true;
        }
    }

    /// <summary>The material of every collider of this body; when null, each collider's own (or the default) applies.</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set
        {
            if (material == value) return;
            material = value;
            if (Aether != null) Host.Physics.RefreshMaterials(this);
        }
    }

    public bool SleepingAllowed
    {
        get => sleepingAllowed;
        set
        {
            sleepingAllowed = value;
            if (Aether != null) Aether.SleepingAllowed = value;
        }
    }

    /// <summary>Kept for scene data; bodies in this game never rotate, whatever the value.</summary>
    public bool FixedRotation { get; set; } = true;

    /// <summary>Mass in kg; 0 or less means computed from the colliders (density 1).</summary>
    public float Mass
    {
        get => mass > 0 || Aether == null ? mass : Aether.Mass;
        set
        {
            if (mass == value) return;
            mass = value;
            ApplyMass();
        }
    }

    /// <summary>The mass the body moves with (the computed one when <see cref="Mass"/> is 0 or less).</summary>
    public float EffectiveMass => Aether != null ? Aether.Mass : mass > 0 ? mass : 1f;

    public Vector2 Velocity
    {
        get => Aether != null ? (type == BodyType.Static ? Vector2.Zero : ToNumerics(Aether.LinearVelocity)) : velocity;
        set
        {
            if (Aether != null)
            {
                if (Aether.BodyType != ABodyType.Static) Aether.LinearVelocity = ToAether(value);
            }
            else velocity = value;
        }
    }

    /// <summary>Whether the body sleeps (rests untouched and is skipped by the solver until something wakes it).</summary>
    public bool IsSleeping => Aether is { World: not null, Awake: false };

    /// <summary>Changes the velocity by impulse / mass at once (dynamic bodies only).</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (type != BodyType.Dynamic) return;
        if (Aether == null)
        {
            velocity += impulse / EffectiveMass;
            return;
        }
        var i = ToAether(impulse);
        Aether.ApplyLinearImpulse(ref i);
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp()
    {
        if (Aether is { World: not null }) Aether.Awake = true;
    }

    internal override void Attach()
    {
        if (!GameObject.IsLive || Aether != null) return;
        Host.Physics.AddBody(this);
    }

    internal override void Detach()
    {
        if (Aether == null) return;
        velocity = ToNumerics(Aether.LinearVelocity);
        Host.Physics.RemoveBody(this);
    }

    protected internal override void OnEnabled() => Host.Physics.SetBodyInWorld(this, true);

    protected internal override void OnDisabled() => Host.Physics.SetBodyInWorld(this, false);

    protected override void ResetCopy()
    {
        Aether = null;
        TouchStamp = ParkedPairs = VisitStamp = 0;
        Sequence = OrderStamp = 0;
        AwakeAtStep = 0;
        InWorld = false;
        velocity = Vector2.Zero;
    }

    /// <summary>
    /// Creates the engine body, outside the engine's world: the world adds it while the body is
    /// enabled on an active object. Called by the world.
    /// </summary>
    internal ABody CreateAether()
    {
        var p = GameObject.Position;
        var b = new ABody { Position = new AVector2(p.X, p.Y), BodyType = ToAether(type) };
        b.FixedRotation = true;
        b.IgnoreGravity = true;
        b.SleepingAllowed = sleepingAllowed;
        // Only fast dynamic bodies are swept (see PhysicsWorld); the rest never ask for it.
        b.IgnoreCCD = type != BodyType.Dynamic;
        b.Tag = this;
        Aether = b;
        return b;
    }

    /// <summary>
    /// Gives the engine body this body's type. The engine cannot make a body static while it is
    /// out of its world, so that waits until the body is back (<see cref="PhysicsWorld"/> calls this again).
    /// </summary>
    internal void ApplyType()
    {
        var ab = Aether;
        var t = ToAether(type);
        if (ab == null || ab.BodyType == t || (ab.World == null && t == ABodyType.Static)) return;
        ab.BodyType = t;
        ab.IgnoreCCD = type != BodyType.Dynamic;
        ab.IsBullet = false;
        ApplyMass();
        ab.Awake = true;
    }

    /// <summary>Velocity given while the body had no engine body (before it came to life, or once removed), handed to the new one.</summary>
    internal void RestoreVelocity()
    {
        if (Aether == null || velocity == Vector2.Zero) return;
        if (Aether.BodyType != ABodyType.Static) Aether.LinearVelocity = ToAether(velocity);
        velocity = Vector2.Zero;
    }

    /// <summary>Puts the scene's mass back after the shape changed (the engine recomputes it from densities).</summary>
    internal void ApplyMass()
    {
        if (Aether == null || Aether.BodyType != ABodyType.Dynamic) return;
        Aether.ResetMassData();
        if (mass > 0) Aether.Mass = mass;
    }

    private static ABodyType ToAether(BodyType t) => t switch
    {
        BodyType.Kinematic => ABodyType.Kinematic,
        BodyType.Static => ABodyType.Static,
        _ => ABodyType.Dynamic,
    };

    internal static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);

    internal static Vector2 ToNumerics(AVector2 v) => new(v.X, v.Y);
}
