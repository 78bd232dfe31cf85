/*
 * Switches bodies, shapes and welded partners off and on between steps, and compares the engine's
 * body count, contact log, positions and velocities before and after. Ledge and the JointSide
 * switch hand back an action taking on or off, so one test body serves several ways of switching.
 * Switching takes effect on the body count and on sleep at once, while contact ends and welds are
 * checked after a further step.
 */
using System.Numerics;
using Pounce.Host.Physics;
using Pounce.Host.Testing;

namespace Pounce.Host.Tests.Physics;

/// <summary>
/// Bodies and static shapes that are switched off leave the engine's world (so a tower of them costs
/// the step nothing) and come back as they were. Everything here goes through the real step.
/// </summary>
public class SwitchedOffTests
{
    /// <summary>
    /// The first two build a ledge with a static Body, the last two a bare collider. Within a pair,
    /// one switches the whole object and the other a single component.
    /// </summary>
    public enum SwitchOff { LedgeObject, LedgeBody, ShapeObject, ShapeCollider }

    /// <summary>A ledge as scenes build it (static body and box), or a box standing alone; and a way to switch it off.</summary>
    private static (GameObject Ledge, Action<bool> Switch) Ledge(GameHost host, SwitchOff how)
    {
        var ledge = host.CreateObject("Ledge", new Vector3(0, 0, 0));
        ledge.Tag = "Ground";
        if (how is SwitchOff.LedgeObject or SwitchOff.LedgeBody) ledge.AddComponent<Body>().Type = BodyType.Static;
        var box = ledge.AddComponent<BoxCollider>();
        box.Size = new Vector2(4, 0.4f);
        // The default arm serves both LedgeObject and ShapeObject, since deactivating the object
        // is the same call with or without a Body.
        return (ledge, how switch
        {
            SwitchOff.LedgeBody => on => ledge.GetComponent<Body>()!.Enabled = on,
            SwitchOff.ShapeCollider => on => box.Enabled = on,
            _ => on => ledge.SetActive(on),
        });
    }

    [Theory]
    [InlineData(SwitchOff.LedgeObject)]
    [InlineData(SwitchOff.LedgeBody)]
    [InlineData(SwitchOff.ShapeObject)]
    [InlineData(SwitchOff.ShapeCollider)]
    public void A_switched_off_ledge_lets_the_cat_fall_through_and_holds_it_again_once_back(SwitchOff how)
    {
        using var host = PhysicsScene.Create();
        var (_, switchLedge) = Ledge(host, how);
        var (cat, body) = host.Faller("Cat", new Vector2(0, 1), capsule: true);
        var log = cat.AddComponent<ContactRecorder>();
        host.Steps(2);
        // The scene has no other ground, so this count covers the cat and whatever carries the
        // ledge.
        var held = host.Physics.Engine.BodyList.Count;
        // Resting long enough to fall asleep: the ledge going must still wake it.
        host.Until("the body to fall asleep", () => body.IsSleeping, 400);
        var rest = cat.Position.Y;

        switchLedge(false);
        // Checked before any step: the ledge was the sole static shape, so its engine body leaves
        // as soon as it is switched off.
        Assert.Equal(held - 1, host.Physics.Engine.BodyList.Count);
        // The end of the contact is reported by the step, not by the switch itself.
        host.Steps(1);
        Assert.Equal("End Ground", log.Log[^1]);
        host.Steps(40);
        Assert.True(cat.Position.Y < -1, $"fell through to {cat.Position.Y}");
        // The cat is below -1 by now, well clear of this box, so a hit could come from nothing but
        // the ledge.
        Assert.Null(host.Physics.OverlapBox(Vector2.Zero, new Vector2(4, 0.4f), 0, -1));

        // Lifted above the ledge and stopped before the ledge returns; otherwise the cat would go
        // on falling beneath it.
        cat.Position = new Vector3(0, 1.5f, 0);
        body.Velocity = Vector2.Zero;
        switchLedge(true);
        Assert.Equal(held, host.Physics.Engine.BodyList.Count);
        Assert.True(host.RunUntil(() => body.IsSleeping, 400), $"never came to rest, at {cat.Position.Y}");
        Assert.Equal(rest, cat.Position.Y, 3);
        // One landing before the switch and one after, with a single end between them. A contact
        // dropped silently or ended twice would upset these counts.
        Assert.Equal(2, log.Count("Begin Ground"));
        Assert.Equal(1, log.Count("End Ground"));
    }

    [Fact]
    public void A_switched_off_body_keeps_its_place_and_velocity_and_carries_on_with_them()
    {
        using var host = PhysicsScene.Create();
        // Nothing lies below, so the crate is in free fall and gravity alone changes its velocity.
        var (crate, body) = host.Faller("Crate", new Vector2(0, 20));
        host.Steps(3);
        body.Velocity = new Vector2(2, 3);
        host.Steps(1);
        // Place and velocity are read after the same step, so they belong together as the state to
        // be restored.
        var at = crate.XY();
        var velocity = body.Velocity;

        crate.SetActive(false);
        host.Steps(30);
        Assert.Equal(at, crate.XY());
        Assert.Equal(velocity, body.Velocity);
        Assert.False(body.IsSleeping);

        crate.SetActive(true);
        host.Steps(1);
        var g = host.Physics.Gravity * PhysicsScene.Step;
        Assert.Equal(velocity + g, body.Velocity);
        // The step adds gravity to the velocity first and then moves by the new velocity, so the
        // position already includes this step's gravity. Stepping while switched off must have
        // added nothing.
        Assert.Equal(at + (velocity + g) * PhysicsScene.Step, crate.XY());
    }

    [Fact]
    public void A_sleeping_body_switched_off_and_on_comes_back_in_place_awake_and_sleeps_again()
    {
        using var host = PhysicsScene.Create();
        host.Ground();
        var (crate, body) = host.Faller("Crate", new Vector2(0, 1));
        host.Until("the body to fall asleep", () => body.IsSleeping, 400);
        var at = crate.XY();

        crate.SetActive(false);
        Assert.False(body.IsSleeping, "out of the world it is not asleep in it");
        host.Steps(10);
        crate.SetActive(true);
        // Coming back does not restore sleep: the body returns awake and has to settle afresh.
        Assert.False(body.IsSleeping);
        host.Until("the body to fall asleep", () => body.IsSleeping, 400);
        // Settling again on the same ground may differ in the last bit or so.
        Assert.True(Vector2.Distance(at, crate.XY()) < 1e-5f, $"moved from {at} to {crate.XY()}");
        Assert.Equal(Vector2.Zero, body.Velocity);
    }

    [Fact]
    public void What_changed_on_a_switched_off_body_holds_when_it_comes_back()
    {
        using var host = PhysicsScene.Create();
        host.Ground();
        var (crate, body) = host.Faller("Crate", new Vector2(0, 5), size: new Vector2(1, 1));
        var side = host.CreateObject("Side", new Vector3(3, 5, 0), crate);
        // The child has no Body of its own, so its box becomes a second shape on the crate's body.
        side.AddComponent<BoxCollider>().Size = new Vector2(1, 1);
        host.Steps(2);
        var at = crate.XY();

        crate.SetActive(false);
        // All three changes are made while the body is out of the world, so they have to be
        // applied when it returns: one shape gone, one added, and a new type.
        host.Objects.Destroy(side);
        body.Type = BodyType.Static;
        crate.AddComponent<BoxCollider>().Offset = new Vector2(0, 2);
        host.Steps(2);
        crate.SetActive(true);
        host.Steps(30);

        // Being static now, the crate stays where it was switched off, slightly below 5 after two
        // steps of falling.
        Assert.Equal(at, crate.XY());
        Assert.Null(host.Physics.OverlapBox(at + new Vector2(3, 0), new Vector2(0.5f, 0.5f), 0, -1));
        Assert.NotNull(host.Physics.OverlapBox(at + new Vector2(0, 2), new Vector2(0.5f, 0.5f), 0, -1));

        // And back to dynamic: it falls with both of its own shapes.
        body.Type = BodyType.Dynamic;
        host.Steps(120);
        // The lower box has a half height of 0.5 and the ground's top is at 0.5, so the centre
        // rests at 1 plus the skin.
        Assert.InRange(crate.Position.Y, 0.99f, 1.03f);
        Assert.NotNull(host.Physics.OverlapBox(crate.XY() + new Vector2(0, 2), new Vector2(0.5f, 0.5f), 0, -1));
    }

    /// <summary>
    /// Connected means the crate the weld points to, Own the hook that carries the joint. Both ends
    /// must release it, by object or by component.
    /// </summary>
    public enum JointSide { ConnectedObject, ConnectedBody, OwnObject, OwnShape }

    [Theory]
    [InlineData(JointSide.ConnectedObject)]
    [InlineData(JointSide.ConnectedBody)]
    [InlineData(JointSide.OwnObject)]
    [InlineData(JointSide.OwnShape)]
    public void A_weld_on_a_switched_off_body_lets_go_and_takes_hold_again_when_it_is_back(JointSide side)
    {
        using var host = PhysicsScene.Create();
        // A hook standing alone in the air, welded to a hanging crate; the weld lives on the hook.
        var hook = host.Ground("Hook", y: 10, width: 1, height: 0.2f);
        // The crate's top is at 9.25 and the hook's underside at 9.9, so they never touch here and
        // the weld alone carries the crate.
        var (crate, body) = host.Faller("Crate", new Vector2(0, 9));
        body.SleepingAllowed = false;
        var joint = hook.AddComponent<FixedJoint>();
        joint.ConnectedBody = body;
        host.Steps(30);
        Assert.True(joint.IsHolding);
        Assert.True(Vector2.Distance(new Vector2(0, 9), crate.XY()) < 1e-3f);

        Action<bool> switchSide = side switch
        {
            JointSide.ConnectedObject => on => crate.SetActive(on),
            JointSide.ConnectedBody => on => body.Enabled = on,
            JointSide.OwnObject => on => hook.SetActive(on),
            _ => on => hook.GetComponent<BoxCollider>()!.Enabled = on,
        };
        switchSide(false);
        host.Steps(20);
        Assert.False(joint.IsHolding);
        var fellTo = crate.Position.Y;
        // When the hook's side is switched off the crate is still simulated and falls. When the
        // crate's side is off it is out of the world and stays put, so there is no fall to check.
        if (side is JointSide.OwnObject or JointSide.OwnShape) Assert.True(fellTo < 8.5f, $"still hanging at {fellTo}");

        switchSide(true);
        host.Steps(1);
        Assert.True(joint.IsHolding);
        // The weld takes hold wherever the crate is now, not at its first height of 9, so the
        // reference is read again after the step that renews it.
        var heldAt = crate.XY();
        host.Steps(60);
        Assert.True(Vector2.Distance(heldAt, crate.XY()) < 1e-3f, $"drifted from {heldAt} to {crate.XY()}");
    }

    [Fact]
    public void A_weld_to_a_body_destroyed_while_switched_off_never_holds_again()
    {
        using var host = PhysicsScene.Create();
        var (crate, body) = host.Faller("Crate", new Vector2(0, 9));
        var (anchorObject, anchor) = host.Faller("Anchor", new Vector2(0, 10));
        // Made static so that it hangs in the air; the joint sits on the falling crate and points
        // up to it.
        anchor.Type = BodyType.Static;
        var joint = crate.AddComponent<FixedJoint>();
        joint.ConnectedBody = anchor;
        host.Steps(5);
        Assert.True(joint.IsHolding);

        anchorObject.SetActive(false);
        host.Steps(2);
        // Destroyed while already out of the world, so the joint must forget a partner it had
        // merely let go of for the time being.
        host.Objects.Destroy(anchorObject);
        host.Steps(30);

        Assert.False(joint.IsHolding);
        Assert.True(crate.Position.Y < 8, "falls once the anchor is gone");
        // Still moving down, so the crate is really falling and not held lower by a renewed weld.
        Assert.True(body.Velocity.Y < 0);
    }
}
