using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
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
/// What a step costs: one look at each dynamic and kinematic engine body tells which are awake;
/// after that the host's passes visit only the awake ones (and those the step woke), the contacts
/// the engine updated (see <see cref="ContactTracker"/>) and the pairs some component can hear.
/// Static bodies, however many ledges the tower has, cost nothing per step beyond the engine's own,
/// and a pile of sleeping boxes nobody listens to next to nothing.
///
/// Static shapes (the colliders of static bodies and colliders with no body) are fixtures of one
/// shared static engine body, in world space: the engine walks every body it holds several times
/// per step, so thousands of ledges as one body cost it what a few do.
///
/// Switched off: a dynamic or kinematic body that is disabled or on an inactive object leaves the
/// engine's world and comes back as it was: same engine body, fixtures, velocity and filters,
/// placed where its object stands then, awake; a switched-off static shape leaves the shared
/// static body and is rebuilt on it when back. Their contacts and trigger
/// overlaps end at once when they leave; welds on them let go and take hold again when they return.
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
    // Dynamic and kinematic bodies in the engine's world: the only ones the step itself looks at.
    private readonly List<Body> moving = new();
    // Their engine bodies, side by side with them: telling which are awake touches nothing else.
    private readonly List<ABody> movingEngine = new();
    private int stepCount;
    // The moving bodies awake when the step began, then those the step woke: all the step's
    // contacts and velocities can have changed for. Sleeping bodies are never in it.
    private readonly List<Body> stepped = new();
    // Bodies whose positions the step writes back, parents first: the moving ones and every body
    // under one. Rebuilt only when bodies, their types or the hierarchy around them change.
    private readonly List<Body> writeOrder = new();
    private bool writeOrderDirty;
    // Some body sits below a moving one: it must be put back even when it did not move itself.
    private bool bodiesBelowMoving;
    private bool writeAllOnce;
    private int nextBodySequence;
    private int orderStamp;
    private readonly List<ColliderBinding> dirtyColliders = new();
    private readonly List<(Body Body, Vector2 Position)> lockedMoves = new();
    private readonly BoxQuery query;
    private Vector2 gravity = new(0, -9.81f);
    private Vector2 configuredGravity = new(0, -9.81f);
    private int nextColliderId;
    private int materialVersion = PhysicsMaterial.Version;
    private int colliderCount;
    private bool refitted;
    // While a whole scene (or the game) goes at once, static shapes leaving the shared static body
    // are only counted, and bodies leaving are only marked: see BeginTeardown.
    private int teardownDepth;
    private int sharedLeaving;
    private bool bodiesLeft;

    internal PhysicsWorld(GameHost host)
    {
        this.host = host;
        world = new AWorld(new AVector2(gravity.X, gravity.Y));
        tracker = new ContactTracker(host);
        query = new BoxQuery(world);
        Joints = new PhysicsJoints(world);
        world.ContactManager.PreSolve += KeepTriggersFromPushing;
        // Made outside the world; it is in it exactly while it holds some shape.
        SharedStatic = NewSharedStatic();
    }

    /// <summary>
    /// The one engine body every static shape lives on (static bodies' colliders and colliders
    /// with no body), with fixtures in world space. The engine walks each body it holds several
    /// times per step, so a tower of thousands of ledges as one body costs it what a few do.
    /// </summary>
    internal ABody SharedStatic { get; private set; }

    private static ABody NewSharedStatic() => new() { IgnoreCCD = true, Tag = Collider.SharedStaticMark };

    /// <summary>
    /// A scene unload or the quit is about to destroy many objects at once. The engine takes a
    /// fixture off a body by summing the mass of every fixture left on it and searching its list,
    /// so taking the ledges of a tower off the shared static body one by one costs the square of
    /// their number (seconds at 30,000). Until <see cref="EndTeardown"/>, shapes leaving that body
    /// are only marked and counted; at the end the body leaves the engine's world in one
    /// go, a fresh one takes its place, and the few shapes that stay are built on it again.
    /// Calls nest; nothing steps in between.
    /// </summary>
    internal void BeginTeardown() => teardownDepth++;

    internal bool TearingDown => teardownDepth > 0;

    /// <summary>Fixtures of a static shape left the shared static body during a teardown: they go with it at the end.</summary>
    internal void LeaveSharedLater(AFixture[] fixtures)
    {
        // Nothing hears or finds them any more. (They keep their filter: a refiltered fixture is
        // queued for the engine's pair search, which the removal would then search through.)
        foreach (var f in fixtures) f.Tag = null;
        sharedLeaving += fixtures.Length;
    }

    internal void EndTeardown()
    {
        if (teardownDepth == 0 || --teardownDepth > 0) return;
        if (bodiesLeft)
        {
            bodiesLeft = false;
            // Order kept: bodies removed during the teardown lost their engine body.
            bodies.RemoveAll(static b => b.Aether == null);
        }
        if (sharedLeaving == 0) return;
        sharedLeaving = 0;
        var old = SharedStatic;
        SharedStatic = NewSharedStatic();
        if (old.World != null)
        {
            // What rested on a shape that went must fall; the engine then drops the body's
            // contacts and broad-phase entries in one pass.
            tracker.Unsettle();
            WakeTouching(old);
            // The engine takes each removed shape out of its queue for the next pair search by a
            // search; a tower loaded and torn down before any step still has every ledge queued.
            // The queue is worked off first (as the next step would), so the removal stays linear.
            world.ContactManager.BroadPhase.UpdatePairs(world.ContactManager.OnBroadphaseCollision);
            world.Remove(old);
        }
        // Shapes that stay (objects kept across loads) are built again on the fresh body.
        var fixtures = old.FixtureList;
        for (var i = 0; i < fixtures.Count; i++)
        {
            if (fixtures[i].Tag is not ColliderBinding c || c.HostBody != old) continue;
            tracker.EndPairsOf(c);
            c.Unhost();
            MarkDirty(c);
        }
        Joints.MarkAllDirty();
    }

    /// <summary>Shapes came onto the shared static body or left it: it is in the engine's world exactly while it holds some.</summary>
    internal void SharedChanged()
    {
        var s = SharedStatic;
        var holds = s.FixtureList.Count > 0;
        if (holds == (s.World != null)) return;
        if (holds) world.Add(s);
        else world.Remove(s);
    }

    /// <summary>Shapes on the shared static body changed in place: only their own broad-phase bounds are refitted.</summary>
    internal void RefitProxies(AFixture[] fixtures)
    {
        if (SharedStatic.World == null) return;
        RefitBounds(fixtures, SharedStatic);
        refitted = true;
    }

    /// <summary>
    /// Gives reshaped fixtures exact broad-phase bounds again. The engine only ever grows a
    /// fixture's padded bounds in place, so a shape made smaller (a box given its size after it
    /// was built at the default one) would go on pairing with everything near its old outline, and
    /// the engine would walk those idle pairs every step. Each bounds is put back afresh instead.
    /// </summary>
    internal void RefitBounds(AFixture[] fixtures, ABody body)
    {
        if (body.World == null) return;
        var broadPhase = world.ContactManager.BroadPhase;
        body.GetTransform(out var xf);
        foreach (var f in fixtures)
        {
            for (var i = 0; i < f.ProxyCount; i++)
            {
                ref var proxy = ref f.Proxies[i];
                f.Shape.ComputeAABB(out var aabb, ref xf, proxy.ChildIndex);
                proxy.AABB = aabb;
                broadPhase.RemoveProxy(proxy.ProxyId);
                proxy.ProxyId = broadPhase.AddProxy(ref aabb);
                broadPhase.SetProxy(proxy.ProxyId, ref proxy);
            }
        }
    }

    /// <summary>
    /// Pairs for refitted shapes are made now, as the engine does for a placed body, so a shape
    /// moved onto something touches it in the coming step rather than the one after.
    /// </summary>
    private void FindRefittedPairs()
    {
        if (!refitted || world.IsLocked) return;
        refitted = false;
        world.ContactManager.BroadPhase.UpdatePairs(world.ContactManager.OnBroadphaseCollision);
    }

    /// <summary>Takes the shapes of a static body off the shared static body (they come back when rebuilt).</summary>
    private void DropSharedOf(Body b, bool endPairs) => DropSharedBelow(b.GameObject, b, endPairs);

    private void DropSharedBelow(GameObject o, Body b, bool endPairs)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider { Binding: var c } || c.HostComponent != b || c.HostBody != SharedStatic) continue;
            if (endPairs) tracker.EndPairsOf(c);
            c.DropFixtures(this);
            MarkDirty(c);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) DropSharedBelow(children[i], b, endPairs);
    }

    /// <summary>
    /// Trigger colliders are ordinary fixtures whose touching contacts are switched off before each
    /// solve: the engine's own sensors re-test overlap with a general routine that allocates for
    /// every sensor pair in every step, and the cat stands in some trigger area nearly always.
    /// </summary>
    private static void KeepTriggersFromPushing(nkast.Aether.Physics2D.Dynamics.Contacts.Contact contact, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold)
    {
        if (contact.FixtureA.Tag is ColliderBinding { Collider.IsTrigger: true } || contact.FixtureB.Tag is ColliderBinding { Collider.IsTrigger: true })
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
    public bool QueriesHitTriggers
    {
        get => query.HitTriggers;
        set => query.HitTriggers = value;
    }

    /// <summary>Distance per step above which a dynamic body is swept to stop tunnelling (default 0.05).</summary>
    public float ContinuousStepDistance { get; set; } = 0.05f;

    internal int BodyCount => bodies.Count;

    /// <summary>Something changed that could alter resting contacts without waking their bodies: they are looked at again next step.</summary>
    internal void Unsettle() => tracker.Unsettle();

    internal AWorld Engine => world;

    internal PhysicsJoints Joints { get; }

    /// <summary>The first collider overlapping the box (centre, size, angle in degrees) on the layers of the mask, or null.</summary>
    public Collider? OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask)
    {
        Sync();
        return query.First(center, size, angle, layerMask);
    }

    /// <summary>Adds every collider overlapping the box to <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapBoxAll(Vector2 center, Vector2 size, float angle, int layerMask, List<Collider> results)
    {
        Sync();
        return query.All(center, size, angle, layerMask, results);
    }

    // ---- the step -----------------------------------------------------------------------------

    internal void Step(float dt)
    {
        Sync();
        var g = gravity;
        var sweepSquared = ContinuousStepDistance * ContinuousStepDistance;
        stepped.Clear();
        var step = ++stepCount;
        tracker.StepCount = step;
        for (var i = 0; i < movingEngine.Count; i++)
        {
            var ab = movingEngine[i];
            if (!ab.Awake || ab.BodyType == ABodyType.Static) continue;
            var b = moving[i];
            b.AwakeAtStep = step;
            stepped.Add(b);
            if (ab.BodyType != ABodyType.Dynamic) continue;
            var scale = b.GravityScale;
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

        for (var i = 0; i < lockedMoves.Count; i++)
        {
            MoveBody(lockedMoves[i].Body, lockedMoves[i].Position);
            stepped.Add(lockedMoves[i].Body);
        }
        lockedMoves.Clear();

        tracker.Collect(stepped);
        SnapResting();
        WritePositions();
        tracker.Dispatch();
    }

    private void SnapResting()
    {
        var stamp = tracker.Stamp;
        for (var i = 0; i < stepped.Count; i++)
        {
            var b = stepped[i];
            var ab = b.Aether!;
            if (b.TouchStamp != stamp || ab.BodyType != ABodyType.Dynamic) continue;
            var v = ab.LinearVelocity;
            if (v.X == 0 && v.Y == 0) continue;
            if (v.X * v.X + v.Y * v.Y < VectorMath.EqualityEpsilonSquared) ab.LinearVelocity = AVector2.Zero;
        }
    }

    /// <summary>
    /// Parents before children, so a child's local position is taken against its parent's new place.
    /// Only moving bodies and bodies under them can end up away from their objects; a body under a
    /// moving parent must be put back even when it did not move itself.
    /// </summary>
    private void WritePositions()
    {
        if (writeAllOnce)
        {
            // The hierarchy changed under some bodies: put every body back once, as they stand.
            writeAllOnce = false;
            WriteAll();
        }
        if (writeOrderDirty) RebuildWriteOrder();
        // With no body below another, only the bodies the step moved can have moved.
        var order = bodiesBelowMoving ? writeOrder : stepped;
        for (var i = 0; i < order.Count; i++) Write(order[i]);
    }

    private static void Write(Body b)
    {
        var ab = b.Aether!;
        // A static body's engine body stays out of the engine's world but keeps its place.
        if (ab.World == null && (b.Type != BodyType.Static || !b.InWorld)) return;
        if (b.Depth == 0 && (!ab.Awake || ab.BodyType == ABodyType.Static)) return;
        var o = b.GameObject;
        var p = ab.Position;
        var old = o.Position;
        if (p.X == old.X && p.Y == old.Y) return;
        o.SetPositionFromPhysics(new Vector3(p.X, p.Y, old.Z));
    }

    private void WriteAll()
    {
        var maxDepth = 0;
        for (var i = 0; i < bodies.Count; i++)
        {
            var depth = DepthOf(bodies[i]);
            bodies[i].Depth = depth;
            if (depth > maxDepth) maxDepth = depth;
        }
        for (var d = 0; d <= maxDepth; d++)
            for (var i = 0; i < bodies.Count; i++)
                if (bodies[i].Depth == d) Write(bodies[i]);
        writeOrderDirty = true;
    }

    private static int DepthOf(Body b)
    {
        var depth = 0;
        for (var p = b.GameObject.Parent; p != null; p = p.Parent) depth++;
        return depth;
    }

    private void RebuildWriteOrder()
    {
        writeOrderDirty = false;
        writeOrder.Clear();
        if (++orderStamp == int.MaxValue) orderStamp = 1;
        bodiesBelowMoving = false;
        for (var i = 0; i < moving.Count; i++) CollectBodiesBelow(moving[i].GameObject, moving[i]);
        for (var i = 0; i < writeOrder.Count; i++) writeOrder[i].Depth = DepthOf(writeOrder[i]);
        // The order in which bodies came into the world breaks ties, as it always has.
        writeOrder.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Sequence.CompareTo(b.Sequence));
    }

    private void CollectBodiesBelow(GameObject o, Body top)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Body { Aether: not null } b) continue;
            if (b != top) bodiesBelowMoving = true;
            if (b.OrderStamp == orderStamp) continue;
            b.OrderStamp = orderStamp;
            writeOrder.Add(b);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) CollectBodiesBelow(children[i], top);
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
        SyncColliders();
        Joints.Sync();
    }

    private void SyncColliders()
    {
        if (dirtyColliders.Count > 0)
        {
            for (var i = 0; i < dirtyColliders.Count; i++)
            {
                var c = dirtyColliders[i];
                c.Dirty = false;
                if (c.Registered) c.Rebuild(this);
            }
            dirtyColliders.Clear();
        }
        FindRefittedPairs();
    }

    // ---- bodies -------------------------------------------------------------------------------

    /// <summary>A body came to life: it gets its engine body, which joins the world once the body is enabled.</summary>
    internal void AddBody(Body b)
    {
        b.CreateAether();
        b.RestoreVelocity();
        b.Sequence = ++nextBodySequence;
        bodies.Add(b);
        writeOrderDirty = true;
        // Colliders that stood alone (or on a body further up) now belong to this one.
        MarkCollidersBelow(b.GameObject);
    }

    internal void RemoveBody(Body b)
    {
        var ab = b.Aether!;
        tracker.Unsettle();
        DropSharedOf(b, true);
        for (var e = ab.ContactList; e != null; e = e.Next) e.Other.Awake = true;
        foreach (var c in CollidersOf(ab))
        {
            tracker.EndPairsOf(c);
            c.Unhost();
            MarkDirty(c);
        }
        Joints.ForgetJointsOn(ab);
        if (ab.World != null) world.Remove(ab);
        b.Aether = null;
        // Searching the list for each of thousands of bodies would cost the square of their number.
        if (TearingDown) bodiesLeft = true;
        else bodies.Remove(b);
        RemoveMoving(b);
        writeOrderDirty = true;
    }

    private void RemoveMoving(Body b)
    {
        var at = moving.IndexOf(b);
        if (at >= 0)
        {
            moving.RemoveAt(at);
            movingEngine.RemoveAt(at);
        }
        b.AwakeAtStep = 0;
    }

    /// <summary>A body was enabled or disabled (itself or through its object): it joins or leaves the engine's world.</summary>
    internal void SetBodyInWorld(Body b, bool inWorld)
    {
        var ab = b.Aether;
        if (ab == null) return;
        b.InWorld = inWorld;
        tracker.Unsettle();
        if (b.Type == BodyType.Static && ab.World == null)
        {
            // Its shapes live on the shared static body: they leave it, or are rebuilt on it.
            if (!inWorld) DropSharedOf(b, true);
            MarkCollidersBelow(b.GameObject);
            if (inWorld && !world.IsLocked) SyncColliders();
            Joints.MarkAllDirty();
            return;
        }
        if ((ab.World != null) == inWorld) return;
        if (inWorld)
        {
            // Where its object stands now, whatever moved it while it was away.
            var p = b.GameObject.Position;
            ab.Position = new AVector2(p.X, p.Y);
            world.Add(ab);
            b.ApplyType();
            ab.Awake = true;
            Joints.BodyReturned(ab);
        }
        else
        {
            // What rested on it must fall; its contacts end now, not after the next step.
            for (var e = ab.ContactList; e != null; e = e.Next) e.Other.Awake = true;
            foreach (var c in CollidersOf(ab)) tracker.EndPairsOf(c);
            Joints.ForgetJointsOn(ab);
            world.Remove(ab);
            b.AwakeAtStep = 0;
        }
        BodyTypeChanged(b);
    }

    /// <summary>A body turned static, dynamic or kinematic, or joined or left the engine's world.</summary>
    internal void BodyTypeChanged(Body b)
    {
        if (b.Aether == null) return;
        var ab = b.Aether;
        tracker.Unsettle();
        if (b.Type == BodyType.Static && ab.World != null)
        {
            // Turned static: its shapes move onto the shared static body.
            for (var e = ab.ContactList; e != null; e = e.Next) e.Other.Awake = true;
            foreach (var c in CollidersOf(ab))
            {
                c.DropFixtures(this);
                MarkDirty(c);
            }
            Joints.ForgetJointsOn(ab);
            world.Remove(ab);
            b.AwakeAtStep = 0;
            Joints.MarkAllDirty();
        }
        else if (b.Type != BodyType.Static && ab.World == null && b.InWorld)
        {
            // No longer static: it takes its shapes back on its own engine body.
            DropSharedOf(b, false);
            var p = b.GameObject.Position;
            ab.Position = new AVector2(p.X, p.Y);
            world.Add(ab);
            b.ApplyType();
            ab.Awake = true;
            Joints.MarkAllDirty();
        }
        MarkCollidersBelow(b.GameObject);
        var isMoving = b.Type != BodyType.Static && b.Aether.World != null;
        if (isMoving == moving.Contains(b)) return;
        if (isMoving)
        {
            // Keep the order the bodies came in, so stepping order never depends on history.
            var at = 0;
            while (at < moving.Count && moving[at].Sequence < b.Sequence) at++;
            moving.Insert(at, b);
            movingEngine.Insert(at, b.Aether);
        }
        else RemoveMoving(b);
        writeOrderDirty = true;
    }

    /// <summary>An object moved under another parent: the bodies below it may stand at new depths.</summary>
    internal void ParentChanged(GameObject o)
    {
        if (!o.IsLive || bodies.Count == 0 || !HasBodyBelow(o)) return;
        writeOrderDirty = true;
        writeAllOnce = true;
    }

    private static bool HasBodyBelow(GameObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Body { Aether: not null }) return true;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            if (HasBodyBelow(children[i])) return true;
        return false;
    }

    private void MoveBody(Body b, Vector2 position)
    {
        var ab = b.Aether;
        if (ab == null) return;
        if (b.Type == BodyType.Static && ab.World == null)
        {
            // Its shapes are rebuilt where they now stand; its engine body only keeps the place.
            ab.Position = new AVector2(position.X, position.Y);
            return;
        }
        // Out of the world, it is placed where its object stands when it comes back.
        if (ab.World == null) return;
        if (world.IsLocked)
        {
            lockedMoves.Add((b, position));
            return;
        }
        var p = new AVector2(position.X, position.Y);
        if (ab.BodyType == ABodyType.Static)
        {
            if (ab.Position != p) PlaceStatic(ab, p);
            return;
        }
        ab.SetTransform(ref p, 0);
        ab.Awake = true;
    }

    /// <summary>
    /// Puts a static engine body somewhere new. The engine never looks again at contacts between
    /// a static shape and bodies at rest, so the bodies it touched are woken: nothing is left
    /// asleep in the air. (Bodies it comes to meet are woken by the engine's new contacts.)
    /// </summary>
    internal static void PlaceStatic(ABody ab, AVector2 at)
    {
        if (ab.World == null)
        {
            ab.Position = at;
            return;
        }
        WakeTouching(ab);
        ab.SetTransform(ref at, 0);
    }

    internal static void WakeTouching(ABody ab)
    {
        for (var e = ab.ContactList; e != null; e = e.Next)
            if (e.Contact.IsTouching) e.Other.Awake = true;
    }

    /// <summary>Applies the current material of every collider of a body now, contacts included.</summary>
    internal void RefreshMaterials(Body b)
    {
        var ab = b.Aether;
        if (ab == null) return;
        if (b.Type == BodyType.Static)
        {
            MarkCollidersBelow(b.GameObject);
            return;
        }
        var changed = false;
        foreach (var c in CollidersOf(ab)) changed |= c.ApplyMaterial();
        if (changed) ColliderBinding.ResetContactMaterials(ab);
    }

    private void RefreshStaticMaterials()
    {
        // Static shapes: only walked when some material's values changed.
        var changed = false;
        foreach (var c in CollidersOf(SharedStatic)) changed |= c.ApplyMaterial();
        if (changed) ColliderBinding.ResetContactMaterials(SharedStatic);
    }

    /// <summary>The colliders whose fixtures live on an engine body, each once, in fixture order.</summary>
    private ColliderWalk CollidersOf(ABody ab) => new(ab);

    // ---- colliders ----------------------------------------------------------------------------

    internal void AddCollider(ColliderBinding c)
    {
        c.Id = ++nextColliderId;
        c.Registered = true;
        colliderCount++;
        MarkDirty(c);
    }

    internal void RemoveCollider(ColliderBinding c)
    {
        tracker.EndPairsOf(c);
        c.DropFixtures(this);
        c.Registered = false;
        c.Participating = false;
        colliderCount--;
    }

    internal void SetColliderParticipating(ColliderBinding c, bool participating)
    {
        if (c.Participating == participating) return;
        c.Participating = participating;
        tracker.Unsettle();
        if (!participating)
        {
            tracker.EndPairsOf(c);
            c.WakeTouching();
        }
        // A static shape leaves the shared static body while off, and is rebuilt on it when back.
        var shared = c.HostBody == SharedStatic;
        // Refiltering a fixture queues it for the engine's next pair search, and the engine takes
        // each queued one out of that queue by a search: a teardown filtering thousands of ledges
        // it then removes would cost the square of their number. Those ledges leave unfiltered.
        if (participating || !shared || !TearingDown) c.ApplyFilter();
        if (!participating && shared) c.DropFixtures(this);
        MarkDirty(c);
        if (participating && !world.IsLocked) SyncColliders();
        if (shared || c.HostBody == SharedStatic) Joints.MarkAllDirty();
        if (c.HostBody is { World: not null } hb && hb.BodyType != ABodyType.Static) hb.Awake = true;
    }

    /// <summary>
    /// Takes fixtures off an engine body. The engine only removes fixtures from a body in its world,
    /// so a body that is out of it (switched off) steps in for the moment, with no contacts made.
    /// </summary>
    internal void RemoveFixtures(ABody ab, AFixture[] fixtures)
    {
        if (ab.World != null)
        {
            foreach (var f in fixtures) ab.Remove(f);
            return;
        }
        foreach (var f in fixtures) f.CollidesWith = Category.None;
        world.Add(ab);
        foreach (var f in fixtures) ab.Remove(f);
        world.Remove(ab);
    }

    /// <summary>A collider became a trigger or stopped being one: what rested on it must look again.</summary>
    internal void TriggerChanged(ColliderBinding c)
    {
        c.WakeTouching();
        tracker.Unsettle();
    }

    internal void MarkDirty(ColliderBinding c)
    {
        if (c.Dirty || !c.Registered) return;
        c.Dirty = true;
        dirtyColliders.Add(c);
    }

    private void MarkCollidersBelow(GameObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider c) MarkDirty(c.Binding);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) MarkCollidersBelow(children[i]);
    }

    internal void LayerChanged(GameObject o)
    {
        if (!o.IsLive) return;
        tracker.Unsettle();
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider { Binding: { Registered: true } c }) c.ApplyLayer();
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
                case Collider { Binding: { Registered: true } c }:
                    MarkDirty(c);
                    break;
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) TransformChanged(children[i]);
    }
}
