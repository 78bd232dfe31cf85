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
        File.WriteAllText(Path.Combine(folder, "build.json"), """["Tower"]""");
        File.WriteAllText(Path.Combine(folder, "Tower.json"), Tower);
        using var host = TestHost.Create(new JsonSceneSource(folder, typeof(SceneBodyTests).Assembly));
        host.Scenes.LoadNow(0);
        var cat = host.Objects.FindByName("Player New")!;
        var body = cat.GetComponent<Body>()!;
        var log = cat.GetComponent<ContactRecorder>()!;

        host.Until("the body to land on the ground and stop", () => log.Count("Begin Ground") > 0 && body.Velocity == Vector2.Zero, 600);

        Assert.Equal(new[] { "Enter Zone", "Stay Zone", "Leave Zone" }, log.Log.Where(e => e.Contains("Zone")).Distinct());
        Assert.Equal(2f, body.Mass);
        Assert.Equal("Bounce", body.Material!.Name);
        // Capsule bottom (offset 0.05, half height 0.45) rests on the ground's top at y = -0.5.
        Assert.InRange(cat.Position.Y, -0.5f + 0.4f, -0.5f + 0.4f + 0.02f);
        Assert.Equal("Ground", host.Physics.OverlapBox(cat.XY() - new Vector2(0, 0.5f), new Vector2(0.9f, 0.4f), 0, ~(1 << 9))!.GameObject.Name);
    }

    private static string Ledges(string prefix, float x, int count) =>
        "{ \"objects\": [" + string.Join(",", Enumerable.Range(0, count).Select(i =>
            $"{{ \"name\": \"{prefix} {i}\", \"tag\": \"Ground\", \"position\": [{x + i * 3}, 0], \"components\": [ {{ \"type\": \"Body\", \"Type\": \"Static\" }}, {{ \"type\": \"BoxCollider\", \"Size\": [2, 1] }} ] }}")) + "] }";

    [Fact]
    public void Replacing_a_scene_drops_its_ledges_at_once_and_keeps_the_ones_kept_across_loads()
    {
        File.WriteAllText(Path.Combine(folder, "build.json"), """["Old", "New"]""");
        File.WriteAllText(Path.Combine(folder, "Old.json"), Ledges("Old", 0, 100));
        File.WriteAllText(Path.Combine(folder, "New.json"), Ledges("New", 1000, 3));
        using var host = TestHost.Create(new JsonSceneSource(folder, typeof(SceneBodyTests).Assembly));
        host.Scenes.LoadNow(0);
        var kept = host.Objects.FindByName("Old 50")!;
        host.Scenes.KeepAcrossLoads(kept);
        // Something rests on an old ledge as the scene goes: it must fall, not hang where it was.
        var (rester, resting) = host.Faller("Rester", new Vector2(0, 0.75f));
        host.Scenes.KeepAcrossLoads(rester);
        Assert.True(host.RunUntil(() => resting.IsSleeping, 600));
        Assert.InRange(rester.Position.Y, 0.7f, 0.8f);

        host.Scenes.LoadNow(1);
        var (onGone, _) = host.Faller("On a gone ledge", new Vector2(3, 2));
        var (onKept, _) = host.Faller("On the kept ledge", new Vector2(150, 2));
        var (onNew, _) = host.Faller("On a new ledge", new Vector2(1003, 2));
        host.Steps(60);

        Assert.True(rester.Position.Y < -1, $"the body resting on a gone ledge stays at {rester.Position.Y}");
        Assert.True(onGone.Position.Y < -1, $"a gone ledge still holds a body at {onGone.Position.Y}");
        Assert.InRange(onKept.Position.Y, 0.7f, 0.8f);
        Assert.InRange(onNew.Position.Y, 0.7f, 0.8f);
        Assert.Null(host.Physics.OverlapBox(new Vector2(6, 0), new Vector2(1, 0.5f), 0, -1));
        Assert.Same(kept, host.Physics.OverlapBox(new Vector2(150, 0), new Vector2(1, 0.5f), 0, -1)!.GameObject);
        Assert.False(resting.Velocity == Vector2.Zero);
    }

    [Fact]
    public void Quitting_leaves_nothing_in_the_engine_even_before_the_first_step()
    {
        File.WriteAllText(Path.Combine(folder, "build.json"), """["Old"]""");
        File.WriteAllText(Path.Combine(folder, "Old.json"), Ledges("Old", 0, 200));
        var host = TestHost.Create(new JsonSceneSource(folder, typeof(SceneBodyTests).Assembly));
        host.Scenes.LoadNow(0);
        host.Faller("Cat", new Vector2(0, 3));
        host.Quit();
        var engine = host.Physics.Engine;
        Assert.Equal(0, engine.ContactManager.BroadPhase.ProxyCount);
        Assert.Equal(0, engine.ContactCount);
        host.Dispose();
    }
}
