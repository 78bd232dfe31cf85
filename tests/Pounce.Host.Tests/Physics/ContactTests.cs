/*
 * Checks which contact and trigger callbacks objects hear, how often and in what order. Recorders
 * on one or both sides log entries such as "Begin Ground", an event followed by the other side's
 * tag, while the scene is stepped until a contact exists and then for a fixed number of steps.
 * Solid contacts go through Begin, Persist and End, trigger areas through Enter, Stay and Leave.
 * With one entry per step while touching, log lengths can be predicted exactly, and many
 * assertions rest on that.
 */
using System.Numerics;
using Pounce.Host.Physics;
using Pounce.Host.Platform;
using Pounce.Host.Testing;

namespace Pounce.Host.Tests.Physics;

public class ContactTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a capsule is three fixtures: still one begin, and no end while it rests
    public void Landing_begins_once_on_both_sides_persists_every_step_and_ends_once(bool capsule)
    {
        using var host = PhysicsScene.Create();
        var ground = host.Ground();
        var groundLog = ground.AddComponent<ContactRecorder>();
        var (cat, body) = host.Faller("Cat", new Vector2(0, 2), capsule);
        var catLog = cat.AddComponent<ContactRecorder>();

        // Stops at the step that logs the begin, so the 30 steps after it make 31 entries: one
        // begin and 30 persists. An extra begin from another fixture of the capsule would break
        // the count.
        host.Until("the cat's first contact", () => catLog.Log.Count > 0, 200);
        host.Steps(30);

        Assert.Equal(1, catLog.Count("Begin Ground"));
        Assert.Equal(1, groundLog.Count("Begin Player"));
        Assert.Equal(0, catLog.Count("End Ground"));
        Assert.Equal(31, catLog.Log.Count);
        Assert.All(catLog.Log.Skip(1), e => Assert.Equal("Persist Ground", e));
        Assert.Equal(catLog.Log.Count, groundLog.Log.Count);
        // Normals point from the receiving side towards the other.
        Assert.True(catLog.Normals[0].Y < -0.99f);
        Assert.True(groundLog.Normals[0].Y > 0.99f);
        Assert.Same(cat, catLog.Owners[0]);

        // Lifts the cat clear of the ground without any force. The end must still be reported,
        // once to each side, and as the last entry.
        cat.Position = new Vector3(0, 5, 0);
        host.Steps(2);
        Assert.Equal(1, catLog.Count("End Ground"));
        Assert.Equal(1, groundLog.Count("End Player"));
        Assert.Equal("End Ground", catLog.Log[^1]);
        Assert.True(body.Velocity.Y <= 0);
    }

    [Fact]
    public void Trigger_area_reports_enter_stay_and_leave_to_both_sides_without_stopping_the_body()
    {
        using var host = PhysicsScene.Create();
        var zone = host.Ground("Zone", y: 0, width: 4, height: 2, tag: "Zone");
        // Ground builds a solid box, so it has to be turned into a trigger before the cat arrives,
        // or the cat would land on it.
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var (cat, _) = host.Faller("Cat", new Vector2(0, 3), capsule: true);
        var catLog = cat.AddComponent<ContactRecorder>();

        // The zone reaches from 1 down to -1, so a cat below -4 has passed right through and its
        // leave is already logged.
        host.Until("the cat to fall below -4", () => cat.Position.Y < -4, 300);

        Assert.Equal(1, catLog.Count("Enter Zone"));
        Assert.Equal(1, catLog.Count("Leave Zone"));
        Assert.True(catLog.Count("Stay Zone") > 3);
        // Swapping the tag turns one log into the other, which compares number and order of the
        // events on both sides at once.
        Assert.Equal(catLog.Log.Select(e => e.Replace("Zone", "Player")), zoneLog.Log);
        Assert.Equal("Enter Zone", catLog.Log[0]);
        Assert.Equal("Leave Zone", catLog.Log[^1]);
        Assert.DoesNotContain(catLog.Log, e => e.StartsWith("Begin"));
    }

    [Fact]
    public void Disabling_a_collider_ends_its_contacts_at_once_and_the_body_falls_on()
    {
        using var host = PhysicsScene.Create();
        var ground = host.Ground(height: 0.2f);
        var groundLog = ground.AddComponent<ContactRecorder>();
        var (cat, body) = host.Faller("Cat", new Vector2(0, 1), capsule: true);
        var catLog = cat.AddComponent<ContactRecorder>();
        host.Until("the ground contact to persist", () => catLog.Count("Persist Ground") > 5, 200);

        // Off and on again between two steps: the contact ends and begins anew; the cat stays put.
        var capsule = cat.GetComponent<CapsuleCollider>()!;
        capsule.Enabled = false;
        capsule.Enabled = true;
        host.Steps(3);
        // Three steps give one begin and two persists, with the end of the old contact ahead of
        // them. The velocity stays zero, so the short gap did not let the cat drop.
        Assert.Equal(new[] { "End Ground", "Begin Ground", "Persist Ground", "Persist Ground" }, catLog.Log.TakeLast(4));
        Assert.Equal(Vector2.Zero, body.Velocity);

        capsule.Enabled = false;
        host.Steps(1);
        Assert.Equal("End Ground", catLog.Log[^1]);
        Assert.Equal("End Player", groundLog.Log[^1]);

        host.Steps(30);
        Assert.True(cat.Position.Y < -0.5f, $"fell through to {cat.Position.Y}");
        Assert.True(body.Velocity.Y < -1);
        // One end from the quick switch and one from the lasting one; falling on past the ground
        // must not add a third.
        Assert.Equal(2, catLog.Count("End Ground"));
        // The cat's own collider is switched off, so even a query centred on the cat must not find
        // it.
        Assert.Null(host.Physics.OverlapBox(cat.XY(), new Vector2(2, 2), 0, -1));
    }

    [Fact]
    public void A_handler_may_destroy_its_object_and_later_handlers_of_that_object_hear_nothing()
    {
        using var host = PhysicsScene.Create();
        var ground = host.Ground();
        var groundLog = ground.AddComponent<ContactRecorder>();
        var (cat, _) = host.Faller("Cat", new Vector2(0, 1));
        var destroyer = cat.AddComponent<ContactRecorder>();
        destroyer.OnBegin = c => host.Objects.Destroy(c.Own.GameObject);
        // Added after the destroyer, so its turn comes later in the same delivery. Its empty log
        // shows that the destroy request silences the rest of the object before the frame has
        // ended.
        var after = cat.AddComponent<ContactRecorder>();

        host.Until("the destroyer's first contact", () => destroyer.Log.Count > 0, 200);
        host.Steps(5);

        Assert.Equal(new[] { "Begin Ground" }, destroyer.Log);
        Assert.Empty(after.Log);
        Assert.True(cat.IsDestroyed);
        // The ground heard the begin (delivered before the cat's handler ran) and then the end.
        Assert.Equal(new[] { "Begin Player", "End Player" }, groundLog.Log);
    }

    [Fact]
    public void Only_started_enabled_components_hear_contacts_and_a_child_collider_reports_to_its_body_object()
    {
        using var host = PhysicsScene.Create();
        var (cat, feet) = CatWithChildFeet(host);
        // One contact is heard on two levels: by the feet, which carry the collider, and by the
        // cat, which carries the body. Both logs must match entry for entry, and the owner given
        // to the cat is still the feet.
        var feetLog = feet.AddComponent<ContactRecorder>();
        var catLog = cat.AddComponent<ContactRecorder>();
        var disabled = cat.AddComponent<ContactRecorder>();
        disabled.Enabled = false;

        host.Until("the cat's first contact", () => catLog.Log.Count > 0, 200);

        Assert.Equal("Begin Ground", catLog.Log[0]);
        Assert.Equal(catLog.Log, feetLog.Log);
        Assert.Same(feet, catLog.Owners[0]);
        Assert.Empty(disabled.Log);
        Assert.True(feet.Position.Y < 0.8f, "the child moved with its parent's body");
    }

    [Fact]
    public void Switching_a_collider_to_trigger_turns_its_contact_into_a_trigger_stay()
    {
        using var host = PhysicsScene.Create();
        var ground = host.Ground();
        var (cat, _) = host.Faller("Cat", new Vector2(0, 1));
        var catLog = cat.AddComponent<ContactRecorder>();
        host.Until("the ground contact to persist", () => catLog.Count("Persist Ground") > 2, 200);

        // The boxes go on overlapping, but the contact changes its kind: the solid one ends, the
        // trigger one is entered, and from then on each step is a stay.
        ground.GetComponent<BoxCollider>()!.IsTrigger = true;
        host.Steps(3);

        Assert.Contains("End Ground", catLog.Log);
        Assert.Contains("Enter Ground", catLog.Log);
        Assert.Equal("Stay Ground", catLog.Log[^1]);
    }

    /// <summary>
    /// Ways the ground under a sleeping crate can change. None is the control case; MovedAway
    /// shifts the whole object, ShapeMovedAway just the collider's offset while the object stays
    /// where it is.
    /// </summary>
    public enum GroundChange { None, ToTrigger, Disabled, Destroyed, MovedAway, ShapeMovedAway }

    [Theory]
    [InlineData(GroundChange.None, false)]
    [InlineData(GroundChange.None, true)]
    [InlineData(GroundChange.ToTrigger, false)]
    [InlineData(GroundChange.Disabled, true)]
    [InlineData(GroundChange.Destroyed, false)]
    [InlineData(GroundChange.MovedAway, false)]
    [InlineData(GroundChange.MovedAway, true)]
    [InlineData(GroundChange.ShapeMovedAway, true)]
    public void A_contact_of_a_sleeping_body_persists_every_step_until_its_ground_changes(GroundChange change, bool staticBody)
    {
        using var host = PhysicsScene.Create();
        var ground = host.Ground();
        // Ground with a static body and ground with a bare collider have to behave alike, so the
        // cases cover both.
        if (staticBody) ground.AddComponent<Body>().Type = BodyType.Static;
        var (crate, body) = host.Faller("Crate", new Vector2(0, 1));
        var log = crate.AddComponent<ContactRecorder>();
        host.Until("the body to fall asleep", () => body.IsSleeping, 200);
        // Marks where the landing entries stop. The next 20 entries belong to the sleeping phase,
        // and what comes after count + 20 was caused by the change below.
        var count = log.Log.Count;
        host.Steps(20);
        Assert.True(body.IsSleeping);
        Assert.Equal(Enumerable.Repeat("Persist Ground", 20), log.Log.Skip(count));

        var box = ground.GetComponent<BoxCollider>()!;
        switch (change)
        {
            case GroundChange.ToTrigger: box.IsTrigger = true; break;
            case GroundChange.Disabled: box.Enabled = false; break;
            case GroundChange.Destroyed: host.Objects.Destroy(ground); break;
            case GroundChange.MovedAway: ground.Position = new Vector3(50, 0, 0); break;
            case GroundChange.ShapeMovedAway: box.Offset = new Vector2(50, 0); break;
        }
        host.Steps(3);

        // Entries for the three steps after the change. A switch to trigger gives four, since the
        // end and the enter share a step with no stay of its own. The default arm covers disabling
        // and both moves: one end, then silence.
        var expected = change switch
        {
            GroundChange.None => new[] { "Persist Ground", "Persist Ground", "Persist Ground" },
            GroundChange.ToTrigger => new[] { "End Ground", "Enter Ground", "Stay Ground", "Stay Ground" },
            // Destroyed at the end of the frame: one more step still has it.
            GroundChange.Destroyed => new[] { "Persist Ground", "End Ground" },
            _ => new[] { "End Ground" },
        };
        Assert.Equal(expected, log.Log.Skip(count + 20));
        // Taking away or altering the support must wake the crate, or it would go on hanging
        // asleep in the air.
        if (change != GroundChange.None) Assert.False(body.IsSleeping);
    }

    /// <summary>Writes down the normal of every begin and persist it hears.</summary>
    private sealed class NormalRecorder : Component
    {
        public readonly List<Vector2> Normals = new();

        protected internal override void OnContactBegin(Contact contact) => Normals.Add(contact.Normal);
        protected internal override void OnContactPersist(Contact contact) => Normals.Add(contact.Normal);
    }

    [Fact]
    public void A_listener_added_to_resting_bodies_hears_their_contact_with_its_normal_once_it_has_started()
    {
        using var host = PhysicsScene.Create();
        var ground = host.Ground();
        var (crate, body) = host.Faller("Crate", new Vector2(0, 1));
        var (cat, catBody) = host.Faller("Cat", new Vector2(3, 1), capsule: true);
        // Keeps the cat awake while the crate falls asleep, so the new listeners are tried on a
        // sleeping and on a waking contact together.
        catBody.SleepingAllowed = false;
        // Nobody listens while they land and the crate falls asleep.
        host.Until("the body to fall asleep", () => body.IsSleeping, 200);

        var crateHears = crate.AddComponent<NormalRecorder>();
        var catHears = cat.AddComponent<NormalRecorder>();
        var groundHears = ground.AddComponent<NormalRecorder>();
        host.Steps(3);

        // The contacts began before anyone listened: the new listeners hear them go on, from both sides.
        Assert.Equal(3, crateHears.Normals.Count);
        Assert.Equal(3, catHears.Normals.Count);
        // The ground touches two bodies, so three steps give it 2 x 3 = 6 normals, against 3 for
        // each body.
        Assert.Equal(6, groundHears.Normals.Count);
        Assert.All(crateHears.Normals.Concat(catHears.Normals), n => Assert.True(n.Y < -0.99f, $"normal {n}"));
        Assert.All(groundHears.Normals, n => Assert.True(n.Y > 0.99f, $"normal {n}"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Normals_point_from_each_side_towards_the_other_whichever_came_first(bool groundFirst, bool capsule)
    {
        using var host = PhysicsScene.Create();
        GameObject ground = null!;
        // Creation order is varied because it may decide which side comes first in a contact pair.
        // Each side must still get a normal pointing away from itself: down for the cat, up for
        // the ground.
        if (groundFirst) ground = host.Ground();
        var (cat, _) = host.Faller("Cat", new Vector2(0, 1), capsule);
        if (!groundFirst) ground = host.Ground();
        var catHears = cat.AddComponent<NormalRecorder>();
        var groundHears = ground.AddComponent<NormalRecorder>();

        host.Until("four contact normals", () => catHears.Normals.Count > 3, 200);

        Assert.All(catHears.Normals, n => Assert.True(n.Y < -0.99f, $"cat side {n}"));
        Assert.All(groundHears.Normals, n => Assert.True(n.Y > 0.99f, $"ground side {n}"));
    }

    [Fact]
    public void A_body_object_hears_the_contacts_of_a_child_collider_that_has_no_listener_of_its_own()
    {
        using var host = PhysicsScene.Create();
        var (cat, feet) = CatWithChildFeet(host);
        // The feet get no recorder here, so the cat's callbacks cannot depend on a listener
        // sitting beside the collider.
        var catLog = cat.AddComponent<ContactRecorder>();

        host.Until("three contact callbacks", () => catLog.Log.Count > 2, 200);

        Assert.Equal(new[] { "Begin Ground", "Persist Ground", "Persist Ground" }, catLog.Log.Take(3));
        Assert.Same(feet, catLog.Owners[0]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switching_off_a_trigger_area_while_inside_it_reports_leave_at_once(bool destroy)
    {
        using var host = PhysicsScene.Create();
        host.Ground();
        // Spans 0 to 2 in height, so the cat comes to rest on the ground while inside the zone and
        // has both kinds of contact at the same time.
        var zone = host.Ground("Zone", y: 1, width: 4, height: 2, tag: "Zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var (cat, _) = host.Faller("Cat", new Vector2(0, 1));
        var log = cat.AddComponent<ContactRecorder>();
        host.Until("the zone's stay callbacks", () => log.Count("Stay Zone") > 2, 200);

        if (destroy) host.Objects.Destroy(zone);
        else zone.GetComponent<BoxCollider>()!.Enabled = false;
        // Enough steps for either way out, as destruction is completed with the frame. The zone
        // must end with one leave and no end, and the ground contact must carry on undisturbed.
        host.Steps(3);

        Assert.Equal(1, log.Count("Leave Zone"));
        Assert.DoesNotContain("End Zone", log.Log);
        Assert.Equal(0, log.Count("End Ground"));
    }

    /// <summary>Ground, and a cat body over it whose only collider is on a child, its feet.</summary>
    private static (GameObject Cat, GameObject Feet) CatWithChildFeet(GameHost host)
    {
        host.Ground();
        var cat = host.CreateObject("Cat", new Vector3(0, 1, 0));
        // The body goes on the parent without a collider of its own, so the feet's box is the one
        // shape it can touch the ground with.
        cat.AddComponent<Body>();
        var feet = host.CreateObject("Feet", new Vector3(0, 1, 0), cat);
        feet.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        return (cat, feet);
    }
}
