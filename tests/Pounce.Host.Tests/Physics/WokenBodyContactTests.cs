using System.Numerics;
using Pounce.Host.Physics;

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
        Assert.True(host.RunUntil(() => crateBody.IsSleeping && other.IsSleeping, 400));
        host.Steps(2);
        var count = log.Log.Count;

        other.GravityScale = 1;
        Assert.True(host.RunUntil(() => !crateBody.IsSleeping, 200));
        host.Steps(3);

        var heard = log.Log.Skip(count).ToList();
        Assert.DoesNotContain("End Ground", heard);
        Assert.DoesNotContain("Begin Ground", heard);
        Assert.All(heard.Where(e => e.EndsWith("Ground")), e => Assert.Equal("Persist Ground", e));
        Assert.Equal(waker == Waker.FallingBox ? 1 : 0, heard.Count(e => e == "Begin Top"));
    }
}
