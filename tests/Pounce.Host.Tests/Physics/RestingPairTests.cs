using System.Numerics;
using Pounce.Host.Physics;
using Pounce.Host.Testing;

namespace Pounce.Host.Tests.Physics;

/// <summary>
/// Contacts of sleeping bodies nobody listens to cost nothing per step; these pin that they still
/// read as they always have once someone listens.
/// </summary>
public class RestingPairTests
{
    private static (GameHost Host, GameObject Ground, Body A, Body B) TwoSleepingBoxes()
    {
        var host = PhysicsScene.Create();
        var ground = host.Ground();
        var (_, a) = host.Faller("A", new Vector2(-2, 0.8f), tag: "A");
        var (_, b) = host.Faller("B", new Vector2(2, 0.8f), tag: "B");
        host.Until("both bodies to fall asleep", () => a.IsSleeping && b.IsSleeping, 300);
        // A whole step asleep: their contacts have rested unheard.
        host.Steps(2);
        return (host, ground, a, b);
    }

    [Fact]
    public void Resting_contacts_are_heard_in_the_order_they_began_whichever_body_woke_since()
    {
        List<string> Heard(string? nudge)
        {
            var (host, ground, a, b) = TwoSleepingBoxes();
            using var _ = host;
            if (nudge != null)
            {
                // A little push wakes one box; it slides, stops and sleeps again, touching all along.
                var box = nudge == "A" ? a : b;
                box.Velocity = new Vector2(0.3f, 0);
                host.Steps(1);
                Assert.False(box.IsSleeping);
                host.Until("the box to fall asleep", () => box.IsSleeping, 300);
            }
            var log = ground.AddComponent<ContactRecorder>();
            host.Steps(2);
            return log.Log;
        }

        var calm = Heard(null);
        Assert.Equal(4, calm.Count);
        Assert.All(calm, e => Assert.StartsWith("Persist ", e));
        // Waking the first one must not move its contact behind the other's.
        Assert.Equal(calm, Heard(calm[0][^1..]));
        Assert.Equal(calm, Heard(calm[1][^1..]));
    }

    [Fact]
    public void A_box_nobody_heard_lifted_off_its_ground_has_no_contact_left_to_end_when_heard_later()
    {
        var (host, ground, a, _) = TwoSleepingBoxes();
        using var _ = host;
        a.GravityScale = 0;
        a.GameObject.Position = new Vector3(-2, 3, 0);
        host.Until("the body to fall asleep", () => a.IsSleeping, 300);
        Assert.Equal(new Vector2(-2, 3), a.GameObject.XY());

        var log = ground.AddComponent<ContactRecorder>();
        host.Steps(3);
        Assert.Equal(Enumerable.Repeat("Persist B", 3), log.Log);
    }
}
