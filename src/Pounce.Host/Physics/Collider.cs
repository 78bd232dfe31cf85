using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Pounce.Host.Physics;

/// <summary>
/// A collision shape on its object, taking the object's layer. It belongs to the nearest
/// <see cref="Body"/> on its object or up its parents; with none it is a static shape standing where
/// its object stands. A trigger reports overlaps and does not collide; like contacts, trigger
/// overlaps need a dynamic body on one side, and count from the engine's contact skin (about 0.01
/// around boxes) rather than from the exact outline. Disabling the component (or
/// deactivating its object) stops it colliding at once and ends its contacts; the body keeps flying.
/// <see cref="Offset"/> and the size can change at any time: the shape is updated in place, without
/// ending or beginning contacts. The object's scale multiplies offset and size.
/// </summary>
public abstract class Collider : Component
{
    private Vector2 offset;
    private bool isTrigger;
    private PhysicsMaterial? material;

    /// <summary>The world's record of this collider's fixtures.</summary>
    internal ColliderBinding Binding;

    protected Collider() => Binding = new ColliderBinding(this);

    /// <summary>Shift of the shape from the object's position.</summary>
    public Vector2 Offset
    {
        get => offset;
        set => SetShape(ref offset, value);
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            WakeHost();
            if (Binding.Registered) Host.Physics.TriggerChanged(Binding);
        }
    }

    /// <summary>The material when the body sets none.</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set
        {
            if (material == value) return;
            material = value;
            if (Binding.Registered) Host.Physics.MarkDirty(Binding);
        }
    }

    /// <summary>The body this collider moves with: the nearest one on its object or up its parents.</summary>
    public Body? AttachedBody => FindBody(GameObject);

    internal static Body? FindBody(GameObject? o)
    {
        for (; o != null; o = o.Parent)
        {
            var b = o.GetComponent<Body>();
            if (b != null) return b;
        }
        return null;
    }

    /// <summary>Subclasses call this when their size or direction changed.</summary>
    private protected void ShapeChanged()
    {
        if (Binding.Registered) Host.Physics.MarkDirty(Binding);
    }

    private void WakeHost()
    {
        if (Binding.HostBody is { World: not null } hb) hb.Awake = true;
    }

    /// <summary>Sets a value that shapes the fixtures, reshaping them only when it changes.</summary>
    private protected void SetShape<T>(ref T field, T value) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        ShapeChanged();
    }

    private protected static Vector2 ScaledSize(Vector2 size, Vector2 scale) =>
        new(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y));

    /// <summary>Size after scale, and whether the long side is horizontal (capsules).</summary>
    internal abstract void GetScaledShape(Vector2 scale, out Vector2 size, out bool horizontal);

    /// <summary>Creates this collider's fixtures on an engine body, centred at <paramref name="center"/> in its space.</summary>
    internal abstract AFixture[] CreateFixtures(ABody body, Vector2 center, Vector2 size, bool horizontal);

    /// <summary>
    /// Puts a shape on an engine body. The engine sums the mass over all of a body's shapes
    /// whenever one with density is added, which on the one static body holding every ledge made
    /// loading a tower quadratic in its ledges. There the shape goes on without density and gets
    /// it afterwards, so it is the same shape and the static body, which has no use for mass,
    /// skips the sum.
    /// </summary>
    internal static AFixture Attach(ABody body, Shape shape)
    {
        if (!ReferenceEquals(body.Tag, SharedStaticMark)) return body.CreateFixture(shape);
        var density = shape.Density;
        shape.Density = 0f;
        var fixture = body.CreateFixture(shape);
        fixture.Shape.Density = density;
        return fixture;
    }

    /// <summary>The mark on the engine body that holds all static shapes.</summary>
    internal static readonly object SharedStaticMark = new();

    /// <summary>Reshapes the existing fixtures in place.</summary>
    internal abstract void UpdateFixtures(AFixture[] fixtures, Vector2 center, Vector2 size, bool horizontal);

    internal override void Attach()
    {
        if (!GameObject.IsLive || Binding.Registered) return;
        Host.Physics.AddCollider(Binding);
    }

    internal override void Detach()
    {
        if (Binding.Registered) Host.Physics.RemoveCollider(Binding);
    }

    protected internal override void OnEnabled()
    {
        if (Binding.Registered) Host.Physics.SetColliderParticipating(Binding, true);
    }

    protected internal override void OnDisabled()
    {
        if (Binding.Registered) Host.Physics.SetColliderParticipating(Binding, false);
    }

    protected override void ResetCopy() => Binding = new ColliderBinding(this);
}
