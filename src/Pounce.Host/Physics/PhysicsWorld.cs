using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;

namespace Pounce.Host.Physics;

/// <summary>
/// The 2D physics world of the host, over Aether.Physics2D. Units are world units, seconds and kg.
///
/// Each fixed step (<see cref="GameHost"/> calls it after the components' physics-step callbacks):
/// pending shape, material and joint changes are applied; every awake dynamic body gets
/// gravity x its scale x dt added to its velocity; the engine steps; velocities of resting bodies
/// are snapped to exact zero (see <see cref="Body"/>); moved bodies write their positions to their
/// objects; then contacts and trigger areas are delivered.
///
/// Continuous collision: a dynamic body moving more than <see cref="ContinuousStepDistance"/> in a
/// step is swept against everything for that step, so a fast fall cannot pass through a thin
/// floor. Slower bodies, and static and kinematic ones, are never swept: sweeping every resting
/// contact would cost half again the step, and the engine allocates for each swept contact.
///
/// Queries (<see cref="OverlapBox"/>, <see cref="OverlapBoxAll"/>) test the exact shapes, strictly:
/// shapes that only touch along an edge do not overlap. They find trigger colliders too unless
/// <see cref="QueriesHitTriggers"/> is off; disabled colliders and inactive objects are never found.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly GameHost host;
    private readonly AWorld world;
    private readonly ContactTracker tracker;
    private readonly List<Body> bodies = new();
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<FixedJoint> joints = new();
    private readonly List<FixedJoint> dirtyJoints = new();
    private readonly List<(Body Body, Vector2 Position)> lockedMoves = new();
    private readonly QueryReportFixtureDelegate queryCallback;
    private readonly OrientedBox queryBox = new();
    private Vector2 gravity = new(0, -9.81f);
    private Vector2 configuredGravity = new(0, -9.81f);
    private int nextColliderId;
    private int materialVersion = PhysicsMaterial.Version;
    private int colliderCount;
    private ABody? anchor;

    // State of the running query, read by the engine's callback.
    private int queryMask;
    private int queryStamp;
    private List<Collider>? queryResults;
    private Collider? queryFirst;

    internal PhysicsWorld(GameHost host)
    {
        this.host = host;
        world = new AWorld(new AVector2(gravity.X, gravity.Y));
        tracker = new ContactTracker(host);
        queryCallback = QueryFixture;
        world.ContactManager.PreSolve += KeepTriggersFromPushing;
    }

    /// <summary>
    /// Trigger colliders are ordinary fixtures whose touching contacts are switched off before each
    /// solve: the engine's own sensors re-test overlap with a general routine that allocates for
    /// every sensor pair in every step, and the cat stands in some trigger area nearly always.
    /// </summary>
    private static void KeepTriggersFromPushing(nkast.Aether.Physics2D.Dynamics.Contacts.Contact contact, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold)
    {
        if (contact.FixtureA.Tag is Collider { IsTrigger: true } || contact.FixtureB.Tag is Collider { IsTrigger: true })
            contact.Enabled = false;
    }

    /// <summary>
    /// The gravity the level is built for (default (0, -9.81)): what elements that change the world
    /// gravity for a while put back. Setting it sets <see cref="Gravity"/> as well.
    /// </summary>
    public Vector2 ConfiguredGravity
    {
        get => configuredGravity;
        set
        {
            configuredGravity = value;
            Gravity = value;
        }
    }

    /// <summary>World gravity (default (0, -9.81)). Changing it wakes every sleeping body.</summary>
    public Vector2 Gravity
    {
        get => gravity;
        set
        {
            if (gravity == value) return;
            gravity = value;
            world.Gravity = new AVector2(value.X, value.Y);
            foreach (var b in bodies) b.WakeUp();
        }
    }

    /// <summary>Whether box queries report trigger colliders (on by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Distance per step above which a dynamic body is swept to stop tunnelling (default 0.05).</summary>
    public float ContinuousStepDistance { get; set; } = 0.05f;

    internal int BodyCount => bodies.Count;

    /// <summary>The first collider overlapping the box (centre, size, angle in degrees) on the layers of the mask, or null.</summary>
    public Collider? OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask)
    {
        RunQuery(center, size, angle, layerMask, null);
        var found = queryFirst;
        queryFirst = null;
        return found;
    }

    /// <summary>Adds every collider overlapping the box to <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapBoxAll(Vector2 center, Vector2 size, float angle, int layerMask, List<Collider> results)
    {
        results.Clear();
        RunQuery(center, size, angle, layerMask, results);
        queryResults = null;
        queryFirst = null;
        return results.Count;
    }

    private void RunQuery(Vector2 center, Vector2 size, float angle, int layerMask, List<Collider>? results)
    {
        Sync();
        queryBox.Set(center, size * 0.5f, angle);
        queryMask = layerMask;
        queryResults = results;
        queryFirst = null;
        if (++queryStamp == int.MaxValue) queryStamp = 1;
        var e = queryBox.Extents;
        var aabb = new AABB(new AVector2(center.X - e.X, center.Y - e.Y), new AVector2(center.X + e.X, center.Y + e.Y));
        world.QueryAABB(queryCallback, ref aabb);
    }

    /// <summary>Engine callback for each fixture whose padded box meets the query's; true goes on.</summary>
    private bool QueryFixture(Fixture fixture)
    {
        if (fixture.Tag is not Collider c || !c.Participating || c.QueryStamp == queryStamp) return true;
        if ((queryMask & (1 << c.GameObject.Layer)) == 0) return true;
        if (c.IsTrigger && !QueriesHitTriggers) return true;
        if (!queryBox.Overlaps(fixture)) return true;
        c.QueryStamp = queryStamp;
        if (queryResults == null)
        {
            queryFirst = c;
            return false;
        }
        queryResults.Add(c);
        return true;
    }

    // ---- the step -----------------------------------------------------------------------------

    internal void Step(float dt)
    {
        Sync();
        var g = gravity;
        var sweepSquared = ContinuousStepDistance * ContinuousStepDistance;
        for (var i = 0; i < bodies.Count; i++)
        {
            var ab = bodies[i].Aether!;
            if (!ab.Enabled || ab.BodyType != ABodyType.Dynamic || !ab.Awake) continue;
            var scale = bodies[i].GravityScale;
            var v = ab.LinearVelocity;
            if (scale != 0)
            {
                v += new AVector2(g.X, g.Y) * scale * dt;
                ab.LinearVelocity = v;
            }
            // Static shapes ignore the sweep, so only contacts of a body marked fast here are swept.
            var fast = v.LengthSquared() * dt * dt > sweepSquared;
            if (ab.IsBullet != fast) ab.IsBullet = fast;
        }

        world.Step(dt);

        for (var i = 0; i < lockedMoves.Count; i++) MoveBody(lockedMoves[i].Body, lockedMoves[i].Position);
        lockedMoves.Clear();

        tracker.Collect(world);
        SnapResting();
        WritePositions();
        tracker.Dispatch();
    }

    private void SnapResting()
    {
        var stamp = tracker.Stamp;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var ab = b.Aether!;
            if (b.TouchStamp != stamp || ab.BodyType != ABodyType.Dynamic || !ab.Enabled) continue;
            var v = ab.LinearVelocity;
            if (v.X == 0 && v.Y == 0) continue;
            if (v.X * v.X + v.Y * v.Y < VectorMath.EqualityEpsilonSquared) ab.LinearVelocity = AVector2.Zero;
        }
    }

    /// <summary>Parents before children, so a child's local position is taken against its parent's new place.</summary>
    private void WritePositions()
    {
        var maxDepth = 0;
        for (var i = 0; i < bodies.Count; i++)
        {
            var depth = 0;
            for (var p = bodies[i].GameObject.Parent; p != null; p = p.Parent) depth++;
            bodies[i].Depth = depth;
            if (depth > maxDepth) maxDepth = depth;
        }
        for (var d = 0; d <= maxDepth; d++)
        {
            for (var i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                var ab = b.Aether!;
                if (b.Depth != d || !ab.Enabled) continue;
                // A body under a moving parent must be put back even when it did not move itself.
                if (d == 0 && (!ab.Awake || ab.BodyType == ABodyType.Static)) continue;
                var o = b.GameObject;
                var p = ab.Position;
                var old = o.Position;
                if (p.X == old.X && p.Y == old.Y) continue;
                o.SetPositionFromPhysics(new Vector3(p.X, p.Y, old.Z));
            }
        }
    }

    /// <summary>Applies what changed since the last step: shapes, hosts, materials, joints.</summary>
    private void Sync()
    {
        var version = PhysicsMaterial.Version;
        if (version != materialVersion)
        {
            materialVersion = version;
            for (var i = 0; i < bodies.Count; i++) RefreshMaterials(bodies[i]);
            RefreshStaticMaterials();
        }
        if (dirtyColliders.Count > 0)
        {
            for (var i = 0; i < dirtyColliders.Count; i++)
            {
                var c = dirtyColliders[i];
                c.Dirty = false;
                if (c.Registered) Rebuild(c);
            }
            dirtyColliders.Clear();
        }
        if (dirtyJoints.Count > 0)
        {
            for (var i = 0; i < dirtyJoints.Count; i++)
            {
                var j = dirtyJoints[i];
                j.Dirty = false;
                if (j.Registered) RebuildJoint(j);
            }
            dirtyJoints.Clear();
        }
    }

    // ---- bodies -------------------------------------------------------------------------------

    internal void AddBody(Body b)
    {
        b.CreateAether(world);
        b.RestoreVelocity();
        bodies.Add(b);
        // Colliders that stood alone (or on a body further up) now belong to this one.
        MarkCollidersBelow(b.GameObject);
    }

    internal void RemoveBody(Body b)
    {
        var ab = b.Aether!;
        for (var e = ab.ContactList; e != null; e = e.Next) e.Other.Awake = true;
        foreach (var c in CollidersOf(ab))
        {
            tracker.EndPairsOf(c);
            c.HostBody = null;
            c.HostComponent = null;
            c.Fixtures = Array.Empty<Fixture>();
            MarkDirty(c);
        }
        ForgetJointsOn(ab);
        world.Remove(ab);
        b.Aether = null;
        bodies.Remove(b);
    }

    internal void SetBodyInWorld(Body b, bool inWorld)
    {
        var ab = b.Aether;
        if (ab == null || ab.Enabled == inWorld) return;
        if (inWorld)
        {
            var p = b.GameObject.Position;
            ab.Enabled = true;
            ab.SetTransform(new AVector2(p.X, p.Y), 0);
            ab.Awake = true;
        }
        else
        {
            for (var e = ab.ContactList; e != null; e = e.Next) e.Other.Awake = true;
            foreach (var c in CollidersOf(ab)) tracker.EndPairsOf(c);
            ab.Enabled = false;
        }
        for (var i = 0; i < joints.Count; i++)
            if (joints[i].Aether is { } j && (j.BodyA == ab || j.BodyB == ab)) MarkDirty(joints[i]);
    }

    private void MoveBody(Body b, Vector2 position)
    {
        var ab = b.Aether;
        if (ab == null) return;
        if (world.IsLocked)
        {
            lockedMoves.Add((b, position));
            return;
        }
        var p = new AVector2(position.X, position.Y);
        ab.SetTransform(ref p, 0);
        if (ab.Enabled && ab.BodyType != ABodyType.Static) ab.Awake = true;
    }

    /// <summary>Applies the current material of every collider of a body now, contacts included.</summary>
    internal void RefreshMaterials(Body b)
    {
        var ab = b.Aether;
        if (ab == null) return;
        var changed = false;
        foreach (var c in CollidersOf(ab)) changed |= ApplyMaterial(c);
        if (changed) ResetContactMaterials(ab);
    }

    private void RefreshStaticMaterials()
    {
        // Standalone static colliders: only walked when some material's values changed.
        for (var b = 0; b < world.BodyList.Count; b++)
        {
            var ab = world.BodyList[b];
            if (ab.Tag != null || ab.FixtureList.Count == 0 || ab.FixtureList[0].Tag is not Collider c) continue;
            if (ApplyMaterial(c)) ResetContactMaterials(ab);
        }
    }

    private static void ResetContactMaterials(ABody ab)
    {
        for (var e = ab.ContactList; e != null; e = e.Next)
        {
            e.Contact.ResetFriction();
            e.Contact.ResetRestitution();
        }
    }

    private static bool ApplyMaterial(Collider c)
    {
        var m = c.HostComponent?.Material ?? c.Material;
        var friction = m?.Friction ?? DefaultFriction;
        var bounciness = m?.Bounciness ?? 0f;
        if (c.AppliedMaterial == m && c.AppliedFriction == friction && c.AppliedBounciness == bounciness) return false;
        c.AppliedMaterial = m;
        c.AppliedFriction = friction;
        c.AppliedBounciness = bounciness;
        foreach (var f in c.Fixtures)
        {
            f.Friction = friction;
            f.Restitution = bounciness;
        }
        return true;
    }

    private const float DefaultFriction = 0.4f;

    /// <summary>The colliders whose fixtures live on an engine body, each once, in fixture order.</summary>
    private ColliderWalk CollidersOf(ABody ab) => new(ab);

    // ---- colliders ----------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        c.Id = ++nextColliderId;
        c.Registered = true;
        colliderCount++;
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        tracker.EndPairsOf(c);
        DropFixtures(c);
        c.Registered = false;
        c.Participating = false;
        colliderCount--;
    }

    internal void SetColliderParticipating(Collider c, bool participating)
    {
        if (c.Participating == participating) return;
        c.Participating = participating;
        if (!participating)
        {
            tracker.EndPairsOf(c);
            WakeTouching(c);
        }
        ApplyFilter(c);
        if (c.HostBody is { Enabled: true } hb && hb.BodyType != ABodyType.Static) hb.Awake = true;
    }

    internal void MarkDirty(Collider c)
    {
        if (c.Dirty || !c.Registered) return;
        c.Dirty = true;
        dirtyColliders.Add(c);
    }

    private void MarkCollidersBelow(GameObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider c) MarkDirty(c);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) MarkCollidersBelow(children[i]);
    }

    /// <summary>Puts a collider's fixtures on the right engine body with the right shape.</summary>
    private void Rebuild(Collider c)
    {
        var o = c.GameObject;
        var owner = Collider.FindBody(o);
        if (owner is { Aether: null }) owner = null;
        var pos = o.Position;
        var scale = o.WorldScale;
        c.GetScaledShape(new Vector2(scale.X, scale.Y), out var size, out var horizontal);
        Vector2 center;
        ABody target;
        if (owner != null)
        {
            var bp = owner.GameObject.Position;
            center = new Vector2(pos.X - bp.X, pos.Y - bp.Y) + c.Offset * new Vector2(scale.X, scale.Y);
            target = owner.Aether!;
            if (c.HostBody != target) DropFixtures(c);
        }
        else
        {
            center = c.Offset * new Vector2(scale.X, scale.Y);
            var hp = new AVector2(pos.X, pos.Y);
            if (c.Holder == null)
            {
                DropFixtures(c);
                c.Holder = world.CreateBody(hp, 0, ABodyType.Static);
                c.Holder.IgnoreCCD = true;
            }
            else if (c.Holder.Position != hp)
            {
                c.Holder.SetTransform(ref hp, 0);
            }
            target = c.Holder;
        }

        if (c.HostBody != target)
        {
            c.HostBody = target;
            c.HostComponent = owner;
            c.Fixtures = c.CreateFixtures(target, center, size, horizontal);
            foreach (var f in c.Fixtures)
            {
                f.Tag = c;
            }
            c.AppliedMaterial = null;
            c.AppliedFriction = float.NaN;
            Remember(c, center, size, horizontal);
            ApplyFilter(c);
            ApplyMaterial(c);
            owner?.ApplyMass();
        }
        else if (c.BuiltCenter != center || c.BuiltSize != size || c.BuiltHorizontal != horizontal)
        {
            c.UpdateFixtures(center, size, horizontal);
            Remember(c, center, size, horizontal);
            owner?.ApplyMass();
            // The broad phase keeps the old bounds until the body is placed again.
            var p = target.Position;
            target.SetTransform(ref p, 0);
            if (target.Enabled && target.BodyType != ABodyType.Static) target.Awake = true;
        }
        else if (ApplyMaterial(c)) ResetContactMaterials(target);
        ApplyLayer(c);
    }

    private static void Remember(Collider c, Vector2 center, Vector2 size, bool horizontal)
    {
        c.BuiltCenter = center;
        c.BuiltSize = size;
        c.BuiltHorizontal = horizontal;
    }

    private void DropFixtures(Collider c)
    {
        if (c.HostBody != null && c.Holder == null && c.HostBody.World != null)
        {
            for (var e = c.HostBody.ContactList; e != null; e = e.Next) e.Other.Awake = true;
            foreach (var f in c.Fixtures) c.HostBody.Remove(f);
            c.HostComponent?.ApplyMass();
        }
        if (c.Holder != null)
        {
            WakeTouching(c);
            ForgetJointsOn(c.Holder);
            if (c.Holder.World != null) world.Remove(c.Holder);
            c.Holder = null;
        }
        c.HostBody = null;
        c.HostComponent = null;
        c.Fixtures = Array.Empty<Fixture>();
    }

    /// <summary>Wakes the bodies a collider touches, so nothing sleeps on a shape that went away.</summary>
    private static void WakeTouching(Collider c)
    {
        var hb = c.HostBody;
        if (hb == null) return;
        for (var e = hb.ContactList; e != null; e = e.Next)
        {
            var k = e.Contact;
            if (k.FixtureA.Tag == c || k.FixtureB.Tag == c) e.Other.Awake = true;
        }
    }

    private static void ApplyFilter(Collider c)
    {
        var with = c.Participating ? (Category)(-1) : Category.None;
        foreach (var f in c.Fixtures)
            if (f.CollidesWith != with) f.CollidesWith = with;
    }

    private static void ApplyLayer(Collider c)
    {
        var category = (Category)(1 << c.GameObject.Layer);
        foreach (var f in c.Fixtures)
            if (f.CollisionCategories != category) f.CollisionCategories = category;
    }

    internal void LayerChanged(GameObject o)
    {
        if (!o.IsLive) return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider { Registered: true } c) ApplyLayer(c);
    }

    /// <summary>Game code moved or rescaled an object: move its bodies and refit the shapes below it.</summary>
    internal void TransformChanged(GameObject o)
    {
        if (!o.IsLive || (bodies.Count == 0 && colliderCount == 0)) return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Body { Aether: not null } b:
                    var p = o.Position;
                    MoveBody(b, new Vector2(p.X, p.Y));
                    break;
                case Collider { Registered: true } c:
                    MarkDirty(c);
                    break;
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) TransformChanged(children[i]);
    }

    // ---- joints -------------------------------------------------------------------------------

    /// <summary>The engine drops the joints of a body it removes; ours are rebuilt on what remains.</summary>
    private void ForgetJointsOn(ABody ab)
    {
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.Aether != null && (j.Aether.BodyA == ab || j.Aether.BodyB == ab))
            {
                DropJoint(j);
                MarkDirty(j);
            }
        }
    }

    internal void AddJoint(FixedJoint j)
    {
        if (j.Registered) return;
        j.Registered = true;
        joints.Add(j);
        MarkDirty(j);
    }

    internal void RemoveJoint(FixedJoint j)
    {
        if (!j.Registered) return;
        DropJoint(j);
        j.Registered = false;
        joints.Remove(j);
    }

    internal void MarkDirty(FixedJoint j)
    {
        if (j.Dirty || !j.Registered) return;
        j.Dirty = true;
        dirtyJoints.Add(j);
    }

    internal void DropJoint(FixedJoint j)
    {
        if (j.Aether == null) return;
        if (world.JointList.Contains(j.Aether)) world.Remove(j.Aether);
        j.Aether = null;
    }

    private void RebuildJoint(FixedJoint j)
    {
        DropJoint(j);
        if (!j.IsActiveAndEnabled) return;
        var own = OwnEngineBody(j.GameObject);
        var other = j.ConnectedBody is { IsDestroyed: false, Aether: { Enabled: true } ob } ? ob : null;
        if (j.ConnectedBody != null && other == null) return;
        other ??= Anchor();
        if (own == null || own == other || !own.Enabled) return;
        if (own.BodyType != ABodyType.Dynamic && other.BodyType != ABodyType.Dynamic) return;
        var at = other.Position;
        j.Aether = JointFactory.CreateWeldJoint(world, own, other, at, at, true);
        j.Aether.CollideConnected = j.EnableCollision;
        own.Awake = true;
        other.Awake = true;
    }

    private static ABody? OwnEngineBody(GameObject o)
    {
        var b = Collider.FindBody(o);
        if (b?.Aether != null) return b.Aether;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider { Holder: not null } c) return c.Holder;
        return null;
    }

    private ABody Anchor()
    {
        if (anchor != null) return anchor;
        anchor = world.CreateBody(AVector2.Zero, 0, ABodyType.Static);
        anchor.IgnoreCCD = true;
        return anchor;
    }

    /// <summary>Walks the distinct colliders of an engine body without allocating.</summary>
    private struct ColliderWalk
    {
        private readonly ABody body;
        private int index;
        private Collider? last;

        public ColliderWalk(ABody body)
        {
            this.body = body;
            index = -1;
            last = null;
            Current = null!;
        }

        public Collider Current { get; private set; }

        public readonly ColliderWalk GetEnumerator() => this;

        public bool MoveNext()
        {
            var list = body.FixtureList;
            while (++index < list.Count)
            {
                if (list[index].Tag is Collider c && c != last)
                {
                    last = c;
                    Current = c;
                    return true;
                }
            }
            return false;
        }
    }
}
