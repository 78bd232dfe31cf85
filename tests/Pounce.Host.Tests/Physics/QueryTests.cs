using System.Numerics;
using Pounce.Host.Physics;

namespace Pounce.Host.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// A floor box (x -1..1, y -0.5..0.5) on layer 3, a vertical capsule 0.6 x 1.6 at (5, 0) on layer 31
    /// (round ends of radius 0.3 centred at y = +-0.5), and a trigger box (x 9..11, y -1..1) on layer 4.
    /// </summary>
    private static GameHost World()
    {
        var host = PhysicsScene.Create();
        host.Ground("Floor", width: 2, height: 1, layer: 3);
        var pill = host.CreateObject("Pill", new Vector3(5, 0, 0));
        pill.Layer = 31;
        pill.AddComponent<CapsuleCollider>().Size = new Vector2(0.6f, 1.6f);
        var zone = host.Ground("Zone", width: 2, height: 2, tag: "Zone", layer: 4);
        zone.Position = new Vector3(10, 0, 0);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        return host;
    }

    [Theory]
    [InlineData(0f, 1.0f, 1f, 1f, 0f, -1, null)]          // bottom edge exactly on the floor's top: touching only
    [InlineData(0f, 0.999f, 1f, 1f, 0f, -1, "Floor")]     // a thousandth inside
    [InlineData(0f, 1.01f, 1f, 1f, 0f, -1, null)]         // inside the engine's padded bounds, outside the shape
    [InlineData(1.5f, 0f, 1f, 1f, 0f, -1, null)]          // left edge on the floor's right side
    [InlineData(1.49f, 0f, 1f, 1f, 0f, -1, "Floor")]
    [InlineData(0f, 0f, 0.1f, 0.1f, 0f, 1 << 2, null)]    // floor's layer masked out
    [InlineData(0f, 0f, 0.1f, 0.1f, 0f, 1 << 3, "Floor")]
    [InlineData(1.2f, 0.7f, 0.4f, 0.4f, 45f, -1, null)]   // rotated: its bounds take the corner, the diamond does not
    [InlineData(1.1f, 0.6f, 0.4f, 0.4f, 45f, -1, "Floor")]
    [InlineData(5.27f, 0.77f, 0.04f, 0.04f, 0f, -1, null)] // in the capsule's bounding corner, outside the round end
    [InlineData(5.25f, 0.6f, 0.04f, 0.04f, 0f, -1, "Pill")]
    [InlineData(5f, 0f, 0.1f, 0.1f, 0f, 1 << 31, "Pill")] // bit 31 is a layer like the others
    [InlineData(5f, 0f, 0.1f, 0.1f, 0f, int.MaxValue, null)]
    [InlineData(10f, 0f, 0.5f, 0.5f, 0f, -1, "Zone")]     // triggers are found
    public void Box_query_tests_exact_shapes_strictly_on_the_mask_layers(float x, float y, float w, float h, float angle, int mask, string? expected)
    {
        using var host = World();
        Assert.Equal(expected, host.Physics.OverlapBox(new Vector2(x, y), new Vector2(w, h), angle, mask)?.GameObject.Name);
        var all = new List<Collider> { null! };
        var count = host.Physics.OverlapBoxAll(new Vector2(x, y), new Vector2(w, h), angle, mask, all);
        Assert.Equal(expected == null ? 0 : 1, count);
        Assert.Equal(expected, all.SingleOrDefault()?.GameObject.Name);
    }

    [Fact]
    public void Query_all_lists_each_collider_once_and_skips_what_does_not_collide()
    {
        using var host = World();
        var results = new List<Collider>();
        var box = (center: new Vector2(5, 0), size: new Vector2(20, 4));

        Assert.Equal(3, host.Physics.OverlapBoxAll(box.center, box.size, 0, -1, results));
        Assert.Equal(new[] { "Floor", "Pill", "Zone" }, results.Select(c => c.GameObject.Name).Order());

        host.Physics.QueriesHitTriggers = false;
        Assert.Equal(2, host.Physics.OverlapBoxAll(box.center, box.size, 0, -1, results));
        host.Physics.QueriesHitTriggers = true;

        host.Objects.FindByName("Pill")!.SetActive(false);
        host.Objects.FindByName("Floor")!.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal(1, host.Physics.OverlapBoxAll(box.center, box.size, 0, -1, results));
        Assert.Equal("Zone", results[0].GameObject.Name);

        host.Objects.FindByName("Zone")!.Layer = 7;
        Assert.Equal(0, host.Physics.OverlapBoxAll(box.center, box.size, 0, ~(1 << 7), results));
    }
}
