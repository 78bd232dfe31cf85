using System.Numerics;
using Pounce.Host.Physics;
using Pounce.Host.Testing;

namespace Pounce.Host.Tests.Physics;

public class ReshapeBoundsTests
{
    private static int EnginePairs(GameHost host, GameObject a, GameObject b)
    {
        var n = 0;
        var w = host.Physics.Engine;
        for (var c = w.ContactList.Next; c != w.ContactList; c = c.Next)
        {
            var x = (c.FixtureA.Tag as ColliderBinding)?.Collider.GameObject;
            var y = (c.FixtureB.Tag as ColliderBinding)?.Collider.GameObject;
            if ((x == a && y == b) || (x == b && y == a)) n++;
        }
        return n;
    }

    // Built at the default size (1 x 1) and then given a small one, as scenes and code set it
    // after adding the collider: 1.2 apart, the old outlines were near enough to pair, the new are not.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shape_made_smaller_pairs_only_with_what_is_near_its_new_outline(bool neighbourStatic)
    {
        using var host = PhysicsScene.Create();
        host.Ground(y: -0.5f);
        var (box, body) = host.Faller("Box", new Vector2(0, 0.255f));
        GameObject neighbour;
        if (neighbourStatic)
        {
            neighbour = host.CreateObject("Post", new Vector3(1.2f, 0.255f, 0));
            neighbour.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        }
        else neighbour = host.Faller("Other box", new Vector2(1.2f, 0.255f)).Object;

        host.Until("the body to fall asleep", () => body.IsSleeping, 400);
        Assert.Equal(0, EnginePairs(host, box, neighbour));

        // Grown to within a hair of the box, they pair again; shrunk, the pair goes once more.
        neighbour.GetComponent<BoxCollider>()!.Size = new Vector2(1.6f, 0.5f);
        host.Steps(2);
        Assert.Equal(1, EnginePairs(host, box, neighbour));
        neighbour.GetComponent<BoxCollider>()!.Size = new Vector2(0.5f, 0.5f);
        host.Steps(2);
        Assert.Equal(0, EnginePairs(host, box, neighbour));
    }
}
