/*
 * Runs joints, bodies and object lifecycle through the host's real step and compares positions
 * afterwards. A test builds a scene with PhysicsScene.Create, drops a body with Faller, steps the
 * host, changes something and steps again. The step matters because that is where bodies write
 * their places back to their objects. The tests cover welds made inside a contact handler,
 * template copies, objects taken out of the world, and bodies parented under other bodies. Exact
 * equality is used where a body must not move at all, and a small tolerance where a joint or a
 * resting contact is at work.
 */
using System.Numerics;
using Pounce.Host.Physics;
using Pounce.Host.Testing;

namespace Pounce.Host.Tests.Physics;

public class JointAndLifecycleTests
{
    /// <summary>Catches whatever touches it the way a sticky platform does: joint added in the begin handler.</summary>
    private sealed class Catcher : Component
    {
        /// <summary>
        /// Null until the first contact begins, which is what the test waits on.
        /// </summary>
        public FixedJoint? Joint;

        protected internal override void OnContactBegin(Contact contact)
        {
            // Whatever touches the catcher must have a body, since a collider without one would
            // leave nothing to weld.
            var body = contact.Collider.AttachedBody!;
            // Stopped before the weld is made, so the joint does not start out fighting the speed
            // of the fall.
            body.Velocity = Vector2.Zero;
            // The joint lives on the catcher's own object and is made while contacts are still
            // being reported. Until ConnectedBody is set on the next line it has no partner, a
            // state that elsewhere means pinning its own object.
            Joint = GameObject.AddComponent<FixedJoint>();
            Joint.ConnectedBody = body;
        }
    }

    [Fact]
    public void A_joint_added_in_a_contact_handler_holds_the_body_still_until_it_is_destroyed()
    {
        using var host = PhysicsScene.Create();
        var wall = host.Ground("Wall", y: 0, width: 1, height: 1, tag: "Sticky");
        var catcher = wall.AddComponent<Catcher>();
        var (cat, body) = host.Faller("Cat", new Vector2(0, 3));
        body.GravityScale = 5;
        // With sleep ruled out, the stillness measured below must come from the weld and not from
        // a body that has dozed off.
        body.SleepingAllowed = false;

        host.Until("the catcher to make its joint", () => catcher.Joint != null, 200);
        // The joint was made in a contact handler, so one more step passes before the held
        // position is read as the reference.
        host.Steps(1);
        var held = cat.XY();
        host.Steps(100);
        Assert.True(catcher.Joint!.IsHolding);
        Assert.True(Vector2.Distance(held, cat.XY()) < 1e-3f, $"drifted from {held} to {cat.XY()}");

        // Pushed sideways off the wall's top, it still cannot leave.
        body.Velocity = new Vector2(4, 0);
        // At speed 4 a free box would soon slide off a wall reaching just 0.5 to either side. The
        // looser tolerance of 1e-2 leaves room for the weld to absorb the push.
        host.Steps(30);
        Assert.True(Vector2.Distance(held, cat.XY()) < 1e-2f);

        host.Objects.Destroy(catcher.Joint);
        host.Steps(1);
        // The wall spans x from -0.5 to 0.5, so at x = 3 nothing lies below and a drop under 2.5
        // shows that the weld has gone.
        cat.Position = new Vector3(3, 3, 0);
        host.Steps(20);
        Assert.True(cat.Position.Y < 2.5f, "falls once released");
    }

    [Fact]
    public void A_joint_with_no_connected_body_pins_its_own_body_in_place()
    {
        using var host = PhysicsScene.Create();
        var (cat, _) = host.Faller("Cat", new Vector2(2, 8));
        // ConnectedBody stays null here, and the body hangs at (2, 8) with no ground in the scene
        // to hold it up.
        var pin = cat.AddComponent<FixedJoint>();
        host.Steps(60);
        Assert.True(Vector2.Distance(new Vector2(2, 8), cat.XY()) < 1e-3f);

        // Disabling is enough to release the body; the joint need not be destroyed.
        pin.Enabled = false;
        host.Steps(20);
        Assert.True(cat.Position.Y < 7.5f);
    }

    [Fact]
    public void Copies_of_a_template_get_bodies_of_their_own_and_the_template_none()
    {
        using var host = PhysicsScene.Create();
        host.Ground();
        // Built directly rather than through CreateObject. It carries a Body and a collider, yet
        // must stay out of the simulation.
        var template = new GameObject(host, "Crate") { Tag = "Crate" };
        template.AddComponent<Body>().GravityScale = 2;
        template.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        template.LocalPosition = new Vector3(0, 4, 0);

        var a = host.Objects.Instantiate(template, new Vector3(-2, 3, 0));
        // The copies start at different places and heights, so matching rest heights come from
        // landing on the ground and not from shared state.
        var b = host.Objects.Instantiate(template, new Vector3(2, 6, 0));
        host.Steps(120);

        // Two copies make two bodies. A body for the template would make the count three.
        Assert.Equal(2, host.Physics.BodyCount);
        // Resting boxes keep the engine's skin between them (about 0.015).
        Assert.InRange(a.Position.Y, 0.75f, 0.77f);
        // The ground's top is at 0.5 and a crate's half height is 0.25, so the centre rests at
        // 0.75 plus the skin, about 0.765.
        Assert.InRange(b.Position.Y, 0.75f, 0.77f);
        Assert.Equal(new Vector3(0, 4, 0), template.Position);
        Assert.NotSame(a.GetComponent<Body>()!.Aether, b.GetComponent<Body>()!.Aether);
        Assert.Equal(2f, b.GetComponent<Body>()!.GravityScale);
    }

    [Fact]
    public void An_inactive_object_leaves_the_world_and_comes_back_where_it_was_put()
    {
        using var host = PhysicsScene.Create();
        host.Ground();
        var (cat, body) = host.Faller("Cat", new Vector2(0, 5));
        host.Steps(5);

        cat.SetActive(false);
        // Moved while out of the world. The 30 steps must neither pull the object back to its old
        // place nor let it fall.
        cat.Position = new Vector3(4, 9, 0);
        host.Steps(30);
        Assert.Equal(new Vector2(4, 9), cat.XY());
        Assert.Null(host.Physics.OverlapBox(new Vector2(4, 9), Vector2.One, 0, -1));

        cat.SetActive(true);
        // Queried before any step runs: activation alone must put the shape back, and at the new
        // place.
        Assert.NotNull(host.Physics.OverlapBox(new Vector2(4, 9), Vector2.One, 0, -1));
        host.Steps(200);
        Assert.InRange(cat.Position.Y, 0.75f, 0.77f);
        Assert.Equal(Vector2.Zero, body.Velocity);
    }

    [Fact]
    public void Destroying_a_body_turns_its_colliders_into_static_shapes_and_removing_the_ground_wakes_sleepers()
    {
        using var host = PhysicsScene.Create();
        var ground = host.Ground(height: 0.2f);
        var (cat, body) = host.Faller("Cat", new Vector2(0, 1));
        // Sleep comes first because a sleeping body is not moved by the step, so taking its floor
        // away has to wake it.
        host.Until("the body to fall asleep", () => body.IsSleeping, 300);

        ground.SetActive(false);
        host.Steps(20);
        // The floor's top is at 0.1 and the box rests near 0.35, so a height below zero cannot be
        // reached while the floor holds.
        Assert.True(cat.Position.Y < 0, "a sleeping body falls when its floor goes");

        host.Objects.Destroy(body);
        host.Steps(1);
        // Read one step after the destroy, so the comparison starts once the removal has taken
        // effect.
        var y = cat.Position.Y;
        host.Steps(20);
        Assert.Equal(y, cat.Position.Y);
        // The object stopped falling but its collider is still found, so it lives on as a shape
        // without a body.
        Assert.NotNull(host.Physics.OverlapBox(cat.XY(), new Vector2(0.1f, 0.1f), 0, -1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the child came into the world first: still written after its parent
    public void A_body_parented_under_another_moving_body_keeps_its_own_world_position(bool parentFirst)
    {
        using var host = PhysicsScene.Create();
        GameObject surface = null!;
        if (parentFirst) surface = host.Faller("Surface", new Vector2(0, 20), size: new Vector2(2, 0.2f), tag: "Sticky").Object;
        var (crate, crateBody) = host.Faller("Crate", new Vector2(5, 10));
        if (!parentFirst) surface = host.Faller("Surface", new Vector2(0, 20), size: new Vector2(2, 0.2f), tag: "Sticky").Object;
        // Without gravity the crate has no motion of its own, so any shift must come from the
        // falling parent.
        crateBody.GravityScale = 0;
        host.Steps(5);
        crate.SetParent(surface);

        for (var i = 0; i < 60; i++)
        {
            host.Steps(1);
            // Checked after every step, since a child written before its parent would be dragged
            // along for that frame even if corrected later.
            Assert.Equal(new Vector2(5, 10), crate.XY()); // also once the crate has fallen asleep
        }
        Assert.True(surface.Position.Y < 19);
    }

    [Fact]
    public void Bodies_under_a_falling_body_stay_where_their_own_bodies_are_static_asleep_or_kinematic()
    {
        using var host = PhysicsScene.Create();
        var (parent, _) = host.Faller("Parent", new Vector2(0, 20));
        var children = new List<GameObject>();
        foreach (var type in new[] { BodyType.Static, BodyType.Kinematic, BodyType.Dynamic })
        {
            // The list grows as the loop runs, giving x = 3, 6 and 9. The positions are world
            // positions, although the parent stands at (0, 20).
            var child = host.CreateObject(type + " child", new Vector3(children.Count * 3 + 3, 10, 0), parent);
            var body = child.AddComponent<Body>();
            body.Type = type;
            body.GravityScale = 0;
            child.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
            children.Add(child);
        }
        // One level further down, under the static child.
        var grandchild = host.CreateObject("Grandchild", new Vector3(3, 12, 0), children[0]);
        // It has a body but no collider, and its direct parent stands still while the one above
        // that falls.
        grandchild.AddComponent<Body>().GravityScale = 0;

        host.Steps(60);

        Assert.True(parent.Position.Y < 15, "the parent fell");
        for (var i = 0; i < children.Count; i++) Assert.Equal(new Vector2(i * 3 + 3, 10), children[i].XY());
        Assert.Equal(new Vector2(3, 12), grandchild.XY());
    }

    [Fact]
    public void A_body_switched_from_static_to_dynamic_falls_and_switched_back_stays()
    {
        using var host = PhysicsScene.Create();
        // Static from the start, as scene ledges come in.
        var template = new GameObject(host, "Crate");
        template.AddComponent<Body>().Type = BodyType.Static;
        template.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        var crate = host.Objects.Instantiate(template, new Vector3(0, 10, 0));
        var body = crate.GetComponent<Body>()!;
        host.Steps(10);
        Assert.Equal(10f, crate.Position.Y);

        body.Type = BodyType.Dynamic;
        host.Steps(10);
        var y = crate.Position.Y;
        Assert.True(y < 9.9f, $"fell to {y}");

        body.Type = BodyType.Static;
        host.Steps(10);
        Assert.Equal(y, crate.Position.Y);

        // Through kinematic and back: gravity is added once a step, as for any dynamic body.
        body.Type = BodyType.Kinematic;
        body.Type = BodyType.Dynamic;
        // Clears what the earlier fall left, so the sum below holds three steps of gravity and
        // nothing else.
        body.Velocity = Vector2.Zero;
        host.Steps(3);
        // If the type changes had registered the body for gravity twice, this would come to six
        // steps' worth instead of three.
        Assert.Equal(host.Physics.Gravity * 3 * PhysicsScene.Step, body.Velocity);
    }

    [Fact]
    public void Moved_under_another_parent_without_keeping_its_place_a_body_keeps_its_object_where_the_body_is()
    {
        using var host = PhysicsScene.Create();
        var shelf = host.CreateObject("Shelf", new Vector3(10, 0, 0));
        var ledge = host.CreateObject("Ledge", new Vector3(0, 5, 0));
        ledge.AddComponent<Body>().Type = BodyType.Static;
        ledge.AddComponent<BoxCollider>().Size = new Vector2(2, 0.2f);
        host.Steps(2);

        // Keeping the local position (0, 5) under a shelf at x = 10 would put the object at (10,
        // 5). The body has not moved, so the next step writes (0, 5) back.
        ledge.SetParent(shelf, keepWorldPosition: false);
        host.Steps(1);

        Assert.Equal(new Vector2(0, 5), ledge.XY());
    }
}
