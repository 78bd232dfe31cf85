/*
 * Loads a scene from JSON on disk and plays it until the player lands, checking that bodies,
 * shapes, materials and triggers come out as written. The player lists its collider before its
 * Body and its recorder last, so nothing may depend on the Body being built first. The files go
 * into a temporary folder that Dispose deletes once the test's host is gone.
 */
using System.Numerics;
using Pounce.Host.Physics;
using Pounce.Host.Scenes;
using Pounce.Host.Platform;
using Pounce.Host.Testing;

namespace Pounce.Host.Tests.Physics;

public sealed class SceneBodyTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pounce-physics-scenes-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private const string Tower = """
        {
          "materials": { "Normal": { "Friction": 0.8, "Bounciness": 0 }, "Bounce": { "Friction": 0, "Bounciness": 0.4 } },
          "objects": [
            { "name": "Ground", "tag": "Ground", "layer": 8, "position": [0, -1],
              "components": [ { "type": "BoxCollider", "Size": [12, 1], "Material": "Normal" }, { "type": "Body", "Type": "Static" } ] },
            { "name": "Zone", "tag": "Zone", "layer": 10, "position": [0.5, 2], "scale": [2, 2],
              "components": [ { "type": "BoxCollider", "Size": [1, 1], "IsTrigger": true } ] },
            { "name": "Player New", "tag": "Player", "layer": 9, "position": [0.5, 6],
              "components": [
                { "type": "CapsuleCollider", "Size": [0.6, 0.9], "Offset": [0, 0.05] },
                { "type": "Body", "Mass": 2, "Material": "Bounce", "GravityScale": 5, "SleepingAllowed": false },
                { "type": "ContactRecorder" }
              ] }
          ]
        }
        """;

    [Fact]
    public void A_loaded_scene_builds_its_bodies_whatever_the_component_order()
    {
        // The build list gives scenes their index, so LoadNow(0) below finds Tower.
        File.WriteAllText(Path.Combine(folder, "build.json"), """["Tower"]""");
        File.WriteAllText(Path.Combine(folder, "Tower.json"), Tower);
        using var host = TestHost.Create(new JsonSceneSource(folder, typeof(SceneBodyTests).Assembly));
        host.Scenes.LoadNow(0);
        var cat = host.Objects.FindByName("Player New")!;
        var body = cat.GetComponent<Body>()!;
        var log = cat.GetComponent<ContactRecorder>()!;

        // Zero velocity alone would already hold before the first step, and the first touch alone
        // may be followed by a bounce.
        host.Until("the body to land on the ground and stop", () => log.Count("Begin Ground") > 0 && body.Velocity == Vector2.Zero, 600);

        // The zone spans y from 1 to 3, in the path of the fall from 6. Distinct folds the
        // repeated stays into one entry and keeps the order.
        Assert.Equal(new[] { "Enter Zone", "Stay Zone", "Leave Zone" }, log.Log.Where(e => e.Contains("Zone")).Distinct());
        Assert.Equal(2f, body.Mass);
        Assert.Equal("Bounce", body.Material!.Name);
        // Capsule bottom (offset 0.05, half height 0.45) rests on the ground's top at y = -0.5.
        Assert.InRange(cat.Position.Y, -0.5f + 0.4f, -0.5f + 0.4f + 0.02f);
        // The mask drops layer 9, the player's own, because the box also reaches into the
        // capsule's lower end.
        Assert.Equal("Ground", host.Physics.OverlapBox(cat.XY() - new Vector2(0, 0.5f), new Vector2(0.9f, 0.4f), 0, ~(1 << 9))!.GameObject.Name);
    }
}
