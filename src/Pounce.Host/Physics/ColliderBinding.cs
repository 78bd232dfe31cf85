using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Pounce.Host.Physics;

/// <summary>
/// What the world keeps for one collider: which engine body its fixtures live on, the shape,
/// filter, layer and material last given to them, and the work of bringing them up to date. A copy
/// of a collider gets a fresh binding, so nothing engine-side is ever shared with the original.
/// </summary>
internal sealed class ColliderBinding
{
    private const float DefaultFriction = 0.4f;

    public readonly Collider Collider;

    /// <summary>Registration order; orders contact pairs deterministically.</summary>
    public int Id;
    public bool Registered;
    public bool Dirty;
    public bool Participating;
    public int QueryStamp;

    /// <summary>The engine body the fixtures live on: the owning body's, or <see cref="Holder"/>.</summary>
    public ABody? HostBody;
    public Body? HostComponent;

    /// <summary>The static engine body of a collider that has no <see cref="Body"/>.</summary>
    public ABody? Holder;

    public AFixture[] Fixtures = Array.Empty<AFixture>();

    private Vector2 builtCenter;
    private Vector2 builtSize;
    private bool builtHorizontal;
    private PhysicsMaterial? appliedMaterial;
    private float appliedFriction = float.NaN;
    private float appliedBounciness = float.NaN;

    public ColliderBinding(Collider collider) => Collider = collider;

    /// <summary>Puts the fixtures on the right engine body with the right shape.</summary>
    public void Rebuild(PhysicsWorld physics)
    {
        var c = Collider;
        var o = c.GameObject;
        var owner = Collider.FindBody(o);
        if (owner is { Aether: null }) owner = null;
        var pos = o.Position;
        var scale = o.WorldScale;
        var scale2 = new Vector2(scale.X, scale.Y);
        c.GetScaledShape(scale2, out var size, out var horizontal);
        Vector2 center;
        ABody target;
        if (owner != null)
        {
            var bp = owner.GameObject.Position;
            center = new Vector2(pos.X - bp.X, pos.Y - bp.Y) + c.Offset * scale2;
            target = owner.Aether!;
            if (HostBody != target) DropFixtures(physics);
        }
        else
        {
            center = c.Offset * scale2;
            var hp = new AVector2(pos.X, pos.Y);
            if (Holder == null)
            {
                DropFixtures(physics);
                // Made outside the world; it joins it while the collider is switched on.
                Holder = new ABody { Position = hp, IgnoreCCD = true };
            }
            else if (Holder.Position != hp)
            {
                PhysicsWorld.PlaceStatic(Holder, hp);
            }
            target = Holder;
        }

        if (HostBody != target)
        {
            HostBody = target;
            HostComponent = owner;
            Fixtures = c.CreateFixtures(target, center, size, horizontal);
            foreach (var f in Fixtures) f.Tag = this;
            appliedMaterial = null;
            appliedFriction = float.NaN;
            Remember(center, size, horizontal);
            ApplyFilter();
            ApplyMaterial();
            owner?.ApplyMass();
            PlaceHolder(physics);
        }
        else if (builtCenter != center || builtSize != size || builtHorizontal != horizontal)
        {
            var isStatic = target.BodyType == ABodyType.Static;
            // A static shape changing wakes what rests on it, as a moved one does.
            if (isStatic) PhysicsWorld.WakeTouching(target);
            c.UpdateFixtures(Fixtures, center, size, horizontal);
            Remember(center, size, horizontal);
            owner?.ApplyMass();
            if (target.World != null)
            {
                // The broad phase keeps the old bounds until the body is placed again.
                var p = target.Position;
                target.SetTransform(ref p, 0);
                if (!isStatic) target.Awake = true;
            }
            if (ApplyMaterial()) ResetContactMaterials(target);
        }
        else if (ApplyMaterial()) ResetContactMaterials(target);
        ApplyLayer();
    }

    private void Remember(Vector2 center, Vector2 size, bool horizontal)
    {
        builtCenter = center;
        builtSize = size;
        builtHorizontal = horizontal;
    }

    /// <summary>
    /// The static holder is in the engine's world exactly while the collider takes part: a
    /// switched-off shape costs the engine nothing. It comes back with its fixtures as they were.
    /// </summary>
    public void PlaceHolder(PhysicsWorld physics)
    {
        var h = Holder;
        if (h == null || (h.World != null) == Participating) return;
        if (Participating)
        {
            physics.Engine.Add(h);
            if (ApplyMaterial()) ResetContactMaterials(h);
            physics.Joints.BodyReturned(h);
        }
        else
        {
            WakeTouching();
            physics.Joints.ForgetJointsOn(h);
            physics.Engine.Remove(h);
        }
    }

    /// <summary>Takes the fixtures off their engine body (and removes a static holder).</summary>
    public void DropFixtures(PhysicsWorld physics)
    {
        if (HostBody != null && Holder == null)
        {
            for (var e = HostBody.ContactList; e != null; e = e.Next) e.Other.Awake = true;
            // A body that is switched off keeps its fixtures: the ones leaving it must go now.
            physics.RemoveFixtures(HostBody, Fixtures);
            HostComponent?.ApplyMass();
        }
        if (Holder != null)
        {
            WakeTouching();
            physics.Joints.ForgetJointsOn(Holder);
            if (Holder.World != null) physics.Engine.Remove(Holder);
            Holder = null;
        }
        Unhost();
    }

    /// <summary>Forgets the engine body whose removal took the fixtures with it.</summary>
    public void Unhost()
    {
        HostBody = null;
        HostComponent = null;
        Fixtures = Array.Empty<AFixture>();
    }

    /// <summary>Wakes the bodies this collider touches, so nothing sleeps on a shape that went away.</summary>
    public void WakeTouching()
    {
        var hb = HostBody;
        if (hb == null) return;
        for (var e = hb.ContactList; e != null; e = e.Next)
        {
            var k = e.Contact;
            if (k.FixtureA.Tag == this || k.FixtureB.Tag == this) e.Other.Awake = true;
        }
    }

    public void ApplyFilter()
    {
        var with = Participating ? (Category)(-1) : Category.None;
        foreach (var f in Fixtures)
            if (f.CollidesWith != with) f.CollidesWith = with;
    }

    public void ApplyLayer()
    {
        var category = (Category)(1 << Collider.GameObject.Layer);
        foreach (var f in Fixtures)
            if (f.CollisionCategories != category) f.CollisionCategories = category;
    }

    /// <summary>Gives the fixtures the current material; true when anything changed.</summary>
    public bool ApplyMaterial()
    {
        var m = HostComponent?.Material ?? Collider.Material;
        var friction = m?.Friction ?? DefaultFriction;
        var bounciness = m?.Bounciness ?? 0f;
        if (appliedMaterial == m && appliedFriction == friction && appliedBounciness == bounciness) return false;
        appliedMaterial = m;
        appliedFriction = friction;
        appliedBounciness = bounciness;
        foreach (var f in Fixtures)
        {
            f.Friction = friction;
            f.Restitution = bounciness;
        }
        return true;
    }

    /// <summary>Existing contacts keep the material mix they were made with until told again.</summary>
    public static void ResetContactMaterials(ABody ab)
    {
        for (var e = ab.ContactList; e != null; e = e.Next)
        {
            e.Contact.ResetFriction();
            e.Contact.ResetRestitution();
        }
    }
}
