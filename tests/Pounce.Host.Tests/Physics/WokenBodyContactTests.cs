using System.Numerics;
using Pounce.Host.Physics;
using Pounce.Host.Testing;

namespace Pounce.Host.Tests.Physics;

public class WokenBodyContactTests
{
    public enum Waker { FallingBox, Weld }

    // A sleeping crate woken by the step itself (hit by a falling box, or pulled awake through a
    // weld to a box that woke) keeps its ground contact going and hears what hit it.
    [Theory]
    [InlineData(Waker.FallingBox)]
    [InlineData(Waker.Weld)]
    public void A_body_woken_during_a_step_goes_on_reporting_its_resting_contact(Waker waker)
    {
        using var host = PhysicsScene.Create();
        host.Ground();
        var (crate, crateBody) = host.Faller("Crate", new Vector2(0, 0.8f), tag: "Crate");
        var log = crate.AddComponent<ContactRecorder>();
        Body other;
        if (waker == Waker.Weld)
        {
            (_, other) = host.Faller("Top", new Vector2(0, 1.3f), tag: "Top");
            other.GameObject.AddComponent<FixedJoint>().ConnectedBody = crateBody;
        }
        else other = host.Faller("Top", new Vector2(0, 6), tag: "Top").Body;
        other.GravityScale = 0;
        host.Until("both bodies to fall asleep", () => crateBody.IsSleeping && other.IsSleeping, 400);
        host.Steps(2);
        var count = log.Log.Count;

        other.GravityScale = 1;
        host.Until("the crate to wake", () => !crateBody.IsSleeping && (waker == Waker.Weld || log.Log.Contains("Begin Top")), 200);
        host.Steps(3);

        var heard = log.Log.Skip(count).ToList();
        Assert.DoesNotContain("End Ground", heard);
        Assert.DoesNotContain("Begin Ground", heard);
        Assert.All(heard.Where(e => e.EndsWith("Ground")), e => Assert.Equal("Persist Ground", e));
        Assert.Equal(waker == Waker.FallingBox ? 1 : 0, heard.Count(e => e == "Begin Top"));
    }
}

public class WokenBodyOrderTests
{
    /// <summary>Writes "name kind other" into a log shared by several objects, in delivery order.</summary>
    private sealed class SharedLog : Component
    {
        public List<string> Log = null!;

        protected internal override void OnContactBegin(Contact contact) => Log.Add($"{GameObject.Name} Begin {contact.Collider.GameObject.Name}");
    }

    [Fact]
    public void Contacts_beginning_in_the_step_that_woke_a_body_are_delivered_in_the_order_the_bodies_came_in()
    {
        using var host = PhysicsScene.Create();
        host.Ground();
        // The sleeper came into the world first; the two after it are placed just touching, one
        // on the ground and one on the sleeper, so both contacts begin in the first step, the one
        // that wakes the sleeper.
        var (sleeper, sleeperBody) = host.Faller("Sleeper", new Vector2(0, 0.8f));
        host.Until("the sleeper to fall asleep", () => sleeperBody.IsSleeping, 300);
        host.Steps(2);
        var (onGround, _) = host.Faller("Lander", new Vector2(-3, 0.5f + 0.25f - 0.01f));
        var (onSleeper, _) = host.Faller("Hitter", new Vector2(0, sleeper.Position.Y + 0.5f - 0.01f));
        var log = new List<string>();
        onGround.AddComponent<SharedLog>().Log = log;
        onSleeper.AddComponent<SharedLog>().Log = log;

        host.Steps(1);
        Assert.False(sleeperBody.IsSleeping);
        // The sleeper's pair began through the sleeper, which came in before the lander.
        Assert.Equal(new[] { "Hitter Begin Sleeper", "Lander Begin Ground" }, log);
    }
}
