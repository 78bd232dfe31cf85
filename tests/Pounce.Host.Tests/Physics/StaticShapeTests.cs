/*
 * Checks that static colliders share one engine body, with or without a static Body component, and
 * still act as separate objects in contacts and queries. Ledge builds both variants; the second
 * test then moves a ledge out of the shared body and back by changing its type.
 */
using System.Numerics;
using Pounce.Host.Physics;
using Pounce.Host.Testing;

namespace Pounce.Host.Tests.Physics;

public class StaticShapeTests
{
    private static GameObject Ledge(GameHost host, string name, Vector2 at, bool withBody)
    {
        var o = host.CreateObject(name, new Vector3(at, 0));
        o.Tag = "Ground";
        if (withBody) o.AddComponent<Body>().Type = BodyType.Static;
        o.AddComponent<BoxCollider>().Size = new Vector2(2, 0.4f);
        return o;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Many_ledges_cost_the_engine_one_body_and_each_holds_the_cat_where_it_stands(bool withBody)
    {
        using var host = PhysicsScene.Create();
        // Ledges are 2 wide and 4 apart, so the cat can touch just the one below it.
        for (var i = 0; i < 50; i++) Ledge(host, "Ledge " + i, new Vector2(i * 4, i % 5), withBody);
        var (cat, body) = host.Faller("Cat", new Vector2(4 * 13, 13 % 5 + 1), capsule: true);
        host.Steps(2);
        // One body for the cat and one for all fifty ledges.
        Assert.Equal(2, host.Physics.Engine.BodyList.Count);

        host.Until("the body to fall asleep", () => body.IsSleeping, 400);
        // Ledge 13 stands at y = 3 with its top at 3.2, and the capsule's half height of 0.4 puts
        // the cat at 3.6.
        Assert.Equal(13 % 5 + 0.2f + 0.4f, cat.Position.Y, 2);
        Assert.Same(host.Objects.FindByName("Ledge 13"), host.Physics.OverlapBox(new Vector2(52, 3.1f), new Vector2(0.5f, 0.4f), 0, ~(1 << 9))!.GameObject);
    }

    [Fact]
    public void A_ledge_turned_dynamic_falls_with_its_shape_and_turned_static_again_holds_the_cat()
    {
        using var host = PhysicsScene.Create();
        host.Ground(y: -5);
        var ledge = Ledge(host, "Ledge", new Vector2(0, 0), withBody: true);
        var (cat, catBody) = host.Faller("Cat", new Vector2(0, 1), capsule: true);
        var log = cat.AddComponent<ContactRecorder>();
        host.Until("the cat's body to fall asleep", () => catBody.IsSleeping, 400);
        var ledgeBody = ledge.GetComponent<Body>()!;

        ledgeBody.Type = BodyType.Dynamic;
        host.Steps(80);
        // The ledge fell onto the ground (top at -4.5) and the cat rode down on it.
        Assert.Equal(-4.3f, ledge.Position.Y, 1);
        Assert.Equal(-4.1f + 0.4f, cat.Position.Y, 1);

        ledgeBody.Type = BodyType.Static;
        // Moved after turning static, so the shape must follow its object to y = 2 and hold the
        // cat at 2.6.
        ledge.Position = new Vector3(0, 2, 0);
        cat.Position = new Vector3(0, 3, 0);
        catBody.Velocity = Vector2.Zero;
        host.Steps(80);
        Assert.Equal(2.2f + 0.4f, cat.Position.Y, 2);
        Assert.Equal(new Vector2(0, 2), ledge.XY());
        Assert.Equal("Persist Ground", log.Log[^1]);
    }
}
