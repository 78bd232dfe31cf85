/*
 * Checks how a physics body moves and how changes to it, its collider, its material or its object
 * reach the simulation. Each test builds a scene with PhysicsScene, drops a body into it with
 * Faller, advances it in fixed steps and reads velocity, position or an overlap query. Several
 * assertions compare floats exactly on purpose: a resting body has to read precisely zero, and
 * gravity has to add up to the last bit. Where a moment cannot be counted in advance, such as
 * landing or falling asleep, the test steps until a condition holds, within a limit.
 */
using System.Numerics;
using Pounce.Host.Physics;
using Pounce.Host.Platform;
using Pounce.Host.Testing;

namespace Pounce.Host.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Gravity_scale_switches_take_effect_on_the_next_step_as_v_plus_g_s_dt()
    {
        using var host = PhysicsScene.Create();
        var (_, body) = host.Faller("Cat", new Vector2(0, 500));
        host.Steps(1);
        var g = host.Physics.Gravity;
        // Taken from the body after one step, so the sum starts from the velocity it really has.
        var expected = body.Velocity;
        foreach (var scale in new[] { 1f, 5f, 0.5f, 0f, 5f })
        {
            body.GravityScale = scale;
            for (var i = 0; i < 7; i++)
            {
                host.Steps(1);
                // Compared without tolerance, so the order of the multiplications matters:
                // regrouping them may round differently and fail. At scale 0 nothing is added and
                // the velocity must hold still for seven steps.
                expected += g * scale * PhysicsScene.Step;
                Assert.Equal(expected, body.Velocity);
            }
        }
    }

    [Fact]
    public void A_sleeping_body_wakes_when_its_gravity_scale_or_the_world_gravity_changes()
    {
        using var host = PhysicsScene.Create();
        var (cat, body) = host.Faller("Cat", new Vector2(0, 10));
        // Without gravity the body has nothing to move it and can fall asleep in mid-air, so any
        // later movement proves that the change woke it.
        body.GravityScale = 0;
        host.Until("the body to fall asleep", () => body.IsSleeping, 200);

        body.GravityScale = 1;
        host.Steps(10);
        Assert.True(cat.Position.Y < 10, "fell after the scale came back");

        body.GravityScale = 0;
        // The body is still falling from the first half; with gravity off it would drift on at
        // that speed and not come to rest.
        body.Velocity = Vector2.Zero;
        host.Until("the body to fall asleep", () => body.IsSleeping, 200);
        var y = cat.Position.Y;
        host.Physics.Gravity = new Vector2(0, 9.81f);
        body.GravityScale = 0.5f; // already awake through the gravity change; this alone also wakes
        host.Steps(10);
        Assert.True(cat.Position.Y > y, "wind upwards lifted it");
    }

    public static TheoryData<bool, bool, float, float, float> RestCases() => new()
    {
        // sleeping allowed, capsule, gravity scale, mass (0 = from shape), bounciness
        { true, false, 1f, 1f, 0f },
        { false, false, 1f, 1f, 0f },
        { false, true, 5f, 1f, 0f },
        { false, true, 5f, 1f, 0.4f },
        { false, true, 0.5f, 0f, 0.4f },
        { true, true, 5f, 0f, 0.4f },
        { false, false, 1f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(RestCases))]
    public void A_body_at_rest_on_flat_ground_reads_exactly_zero_and_never_exactly_zero_in_flight(
        bool sleeping, bool capsule, float scale, float mass, float bounciness)
    {
        using var host = PhysicsScene.Create();
        host.Ground(y: -3.37f, height: 0.2f);
        var (_, body) = host.Faller("Cat", new Vector2(0.13f, 0.21f), capsule);
        var catLog = body.GameObject.AddComponent<ContactRecorder>();
        body.SleepingAllowed = sleeping;
        body.GravityScale = scale;
        body.Mass = mass;
        body.Material = new PhysicsMaterial { Friction = 0.4f, Bounciness = bounciness };
        // Thrown up and sideways, so it has to land, bounce where the material allows it, and lose
        // its sliding speed before it can read zero.
        body.Velocity = new Vector2(1.3f, 4.1f);

        Assert.True(host.RunUntil(() => catLog.Log.Count > 0, 300), "landed");
        Assert.True(host.RunUntil(() => body.Velocity == Vector2.Zero, 300), $"came to rest, still {body.Velocity}");
        for (var i = 0; i < 100; i++)
        {
            host.Steps(1);
            Assert.Equal(Vector2.Zero, body.Velocity);
        }

        // Scaled by the mass to give the same change of velocity, (0.5, 6), in each case. Mass is
        // read back from the body because a case that sets 0 gets the mass computed from its
        // shape.
        body.AddImpulse(new Vector2(0.5f, 6f) * body.Mass);
        Assert.True(host.RunUntil(() => catLog.Log[^1].StartsWith("End"), 10), "took off");
        var landings = catLog.Count("Begin Ground");
        var steps = 0;
        // Flight lasts until the number of begins grows past the one noted at take-off. The whole
        // vector is compared, so passing the top of the arc, where Y changes sign, does not count
        // as rest.
        for (; catLog.Count("Begin Ground") == landings && steps < 300; steps++)
        {
            Assert.NotEqual(Vector2.Zero, body.Velocity);
            host.Steps(1);
        }
        // Guards the loop above: a flight of no steps would have checked nothing.
        Assert.True(steps > 5, $"flew {steps} steps");
    }

    [Theory]
    [InlineData(false, 0.5f, 0.5f)]
    [InlineData(true, 0.6f, 0.8f)]
    [InlineData(true, 0.1f, 0.1f)]
    public void A_fall_of_fifty_units_at_five_g_does_not_pass_through_a_thin_floor(bool capsule, float w, float h)
    {
        using var host = PhysicsScene.Create();
        host.Ground(y: 0, width: 4, height: 0.2f);
        var (cat, body) = host.Faller("Cat", new Vector2(0.3f, 50), capsule, new Vector2(w, h));
        body.GravityScale = 5;
        // With sleep ruled out, the zero velocity at the end has to come from the contact itself.
        body.SleepingAllowed = false;

        host.Steps(250);

        Assert.True(cat.Position.Y > 0.1f, $"ended at {cat.Position.Y}");
        // The floor's top is at 0.1. A body of height h resting on it has its centre at 0.1 + h /
        // 2, for example 0.35 for h = 0.5, inside the allowed range of 0.1 to 0.6.
        Assert.True(cat.Position.Y < 0.1f + h, $"ended at {cat.Position.Y}");
        Assert.Equal(Vector2.Zero, body.Velocity);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(2.5f, 1f, 1f, 2.5f)]
    [InlineData(0f, 2f, 1f, 2f)]     // computed from the box: 2 x 1 at density 1
    public void An_impulse_changes_the_velocity_by_impulse_over_mass(float mass, float w, float h, float expectedMass)
    {
        using var host = PhysicsScene.Create();
        var (_, body) = host.Faller("Crate", new Vector2(0, 0), size: new Vector2(w, h));
        body.GravityScale = 0;
        body.Mass = mass;
        host.Steps(1);
        Assert.Equal(expectedMass, body.Mass, 5);

        var before = body.Velocity;
        // Takes effect without a step. For the 2 x 1 box of mass 2 the change is (3, -4) / 2 =
        // (1.5, -2).
        body.AddImpulse(new Vector2(3, -4));
        Assert.Equal(before + new Vector2(3, -4) / body.Mass, body.Velocity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_material_change_reaches_a_contact_that_already_exists(bool changeValueInPlace)
    {
        using var host = PhysicsScene.Create();
        host.Ground(width: 200);
        var slippery = new PhysicsMaterial { Name = "Ice", Friction = 0f };
        var rough = new PhysicsMaterial { Name = "Rubber", Friction = 1f };
        var (_, body) = host.Faller("Crate", new Vector2(0, 0.75f));
        body.Material = slippery;
        body.SleepingAllowed = false;
        host.Steps(10);
        body.Velocity = new Vector2(5, 0);
        host.Steps(10);
        Assert.Equal(5f, body.Velocity.X, 4);

        // Both ways have to refresh a contact made while friction was 0: editing the material
        // object the body already holds, or giving it another one. If the contact kept its old
        // friction, the crate would slide on at 5.
        if (changeValueInPlace) slippery.Friction = 1f;
        else body.Material = rough;
        host.Steps(50);

        Assert.Equal(Vector2.Zero, body.Velocity);
    }

    [Fact]
    public void Moving_an_object_moves_its_body_and_children_of_a_moved_parent_follow()
    {
        using var host = PhysicsScene.Create();
        var shelf = host.CreateObject("Shelf", new Vector3(0, 0, 0));
        var board = host.CreateObject("Board", new Vector3(10, 0, 0), shelf);
        board.AddComponent<BoxCollider>().Size = new Vector2(2, 0.2f);
        var (cat, body) = host.Faller("Cat", new Vector2(0, 3));
        body.GravityScale = 0;
        host.Steps(2);

        cat.Position = new Vector3(-7, 4, 0);
        // Moves the parent alone; the board's collider has to turn up at (10, 30) and be gone from
        // (10, 0).
        shelf.Position = new Vector3(0, 30, 0);
        host.Steps(1);

        Assert.Equal(new Vector2(-7, 4), cat.XY());
        Assert.NotNull(host.Physics.OverlapBox(new Vector2(10, 30), new Vector2(0.5f, 0.1f), 0, -1));
        Assert.Null(host.Physics.OverlapBox(new Vector2(10, 0), new Vector2(0.5f, 0.1f), 0, -1));

        // The width grows from 2 to 6, so the board reaches from 7 to 13 and covers x = 12.5,
        // which was outside 9 to 11 before. The query follows without a step.
        board.LocalScale = new Vector3(3, 1, 1);
        Assert.NotNull(host.Physics.OverlapBox(new Vector2(12.5f, 30), new Vector2(0.5f, 0.1f), 0, -1));
    }

    [Fact]
    public void Resizing_a_collider_happens_in_place_without_new_contact_events()
    {
        using var host = PhysicsScene.Create();
        host.Ground();
        var (cat, _) = host.Faller("Cat", new Vector2(0, 1), capsule: true);
        var log = cat.AddComponent<ContactRecorder>();
        host.Until("the ground contact to persist", () => log.Count("Persist Ground") > 3, 200);

        var capsule = cat.GetComponent<CapsuleCollider>()!;
        capsule.Size = new Vector2(0.8f, 0.6f);
        capsule.Offset = new Vector2(0, -0.05f);
        host.Steps(20);

        Assert.Equal(1, log.Count("Begin Ground"));
        Assert.Equal(0, log.Count("End Ground"));
        var y = cat.Position.Y;
        // The new capsule is 0.4 wide to each side of its lowered centre, so x = 0.39 lies just
        // inside its tip. This shows the resize took effect even though no contact event was
        // raised.
        Assert.NotNull(host.Physics.OverlapBox(new Vector2(0.39f, y - 0.05f), new Vector2(0.01f, 0.01f), 0, 1 << 9));
    }
}
