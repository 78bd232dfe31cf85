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
    /// <summary>The contact pair this collider was last met in (it may have ended since).</summary>
    public ContactTracker.Pair? LastPair;

    /// <summary>The engine body the fixtures live on: the owning body's, or the world's shared static one.</summary>
    public ABody? HostBody;
    public Body? HostComponent;

    public AFixture[] Fixtures = Array.Empty<AFixture>();

    private Vector2 builtCenter;
    private Vector2 builtSize;
    private bool builtHorizontal;
    private PhysicsMaterial? appliedMaterial;
    private float appliedFriction = float.NaN;
    private float appliedBounciness = float.NaN;

    public ColliderBinding(Collider collider) => Collider = collider;

    /// <summary>Whether the fixtures live on the world's shared static body (built in world space).</summary>
    public bool OnShared(PhysicsWorld physics) => HostBody != null && HostBody == physics.SharedStatic;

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
        if (owner is { Type: not BodyType.Static })
        {
            var bp = owner.GameObject.Position;
            center = new Vector2(pos.X - bp.X, pos.Y - bp.Y) + c.Offset * scale2;
            target = owner.Aether!;
            if (HostBody != target) DropFixtures(physics);
        }
        else
        {
            // Static shapes all live on one engine body, in world space: the engine walks every
            // body it holds several times per step, and a tower has thousands of ledges.
            if (!Participating || owner is { InWorld: false })
            {
                if (HostBody != null) DropFixtures(physics);
                return;
            }
            center = new Vector2(pos.X, pos.Y) + c.Offset * scale2;
            target = physics.SharedStatic;
            if (HostBody != target) DropFixtures(physics);
        }

        if (HostBody != target)
        {
            var shared = target == physics.SharedStatic;
            HostBody = target;
            HostComponent = owner;
            Fixtures = c.CreateFixtures(target, center, size, horizontal);
            foreach (var f in Fixtures) f.Tag = this;
            appliedMaterial = null;
            appliedFriction = float.NaN;
            Remember(center, size, horizontal);
            ApplyFilter();
            ApplyMaterial();
            if (shared) physics.SharedChanged();
            else owner?.ApplyMass();
        }
        else if (builtCenter != center || builtSize != size || builtHorizontal != horizontal)
        {
            var shared = target == physics.SharedStatic;
            var isStatic = target.BodyType == ABodyType.Static;
            // A static shape changing wakes what rests on it, as a moved one does.
            if (shared) WakeTouching();
            else if (isStatic)
            {
                PhysicsWorld.WakeTouching(target);
                physics.Unsettle();
            }
            if (shared && builtSize == size && builtHorizontal == horizontal) Translate(center - builtCenter);
            else c.UpdateFixtures(Fixtures, center, size, horizontal);
            Remember(center, size, horizontal);
            if (shared) physics.RefitProxies(Fixtures);
            else
            {
                owner?.ApplyMass();
                if (target.World != null)
                {
                    physics.RefitBounds(Fixtures, target);
                    if (!isStatic) target.Awake = true;
                }
            }
            if (ApplyMaterial()) ResetContactMaterials(target);
        }
        else if (ApplyMaterial()) ResetContactMaterials(target);
        ApplyLayer();
    }

    /// <summary>Shifts the fixtures of a moved static shape in place (its outline is in world space).</summary>
    private void Translate(Vector2 by)
    {
        var d = new AVector2(by.X, by.Y);
        foreach (var f in Fixtures)
        {
            switch (f.Shape)
            {
                case nkast.Aether.Physics2D.Collision.Shapes.PolygonShape polygon:
                    polygon.Vertices.Translate(ref d);
                    break;
                case nkast.Aether.Physics2D.Collision.Shapes.CircleShape circle:
                    circle.Position += d;
                    break;
            }
        }
    }

    private void Remember(Vector2 center, Vector2 size, bool horizontal)
    {
        builtCenter = center;
        builtSize = size;
        builtHorizontal = horizontal;
    }

    /// <summary>Takes the fixtures off their engine body.</summary>
    public void DropFixtures(PhysicsWorld physics)
    {
        var hb = HostBody;
        if (hb != null) physics.Unsettle();
        if (hb != null && hb == physics.SharedStatic)
        {
            if (physics.TearingDown)
            {
                // They leave with the whole body at the end of the teardown, which wakes what they held.
                physics.LeaveSharedLater(Fixtures);
                Unhost();
                return;
            }
            WakeTouching();
            foreach (var f in Fixtures)
            {
                // As when it came on: without density the static body skips summing its mass.
                f.Shape.Density = 0f;
                hb.Remove(f);
            }
            Unhost();
            physics.SharedChanged();
            return;
        }
        if (hb != null)
        {
            for (var e = hb.ContactList; e != null; e = e.Next) e.Other.Awake = true;
            // A body that is switched off keeps its fixtures: the ones leaving it must go now.
            physics.RemoveFixtures(hb, Fixtures);
            HostComponent?.ApplyMass();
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
