using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pounce.Game;
using Pounce.Host.Scenes;

namespace Pounce.Solver.Tests;

/// <summary>
/// The solver on a scene made for the test: the tower's cat with its camera, menu, timer and
/// canvas, standing on a floor with one ledge up and to the left, well within a jump.
/// </summary>
public sealed class SolverTests : IDisposable
{
    private const string Scene = "Tiny";
    private static readonly Vector2 LedgeCentre = new(769.99f, -0.15f);
    private const float LedgeWidth = 1.9f;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "pounce-solver-test-" + Guid.NewGuid().ToString("N"));
    private readonly JsonSceneSource scenes;

    public SolverTests()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "build.json"), $"[\"{Scene}\"]");
        File.WriteAllText(Path.Combine(folder, Scene + ".json"), TinyScene());
        scenes = GameContent.CreateSceneSource(folder);
    }

    /// <summary>The tower's own objects that the cat needs, then a floor and the ledge.</summary>
    private static string TinyScene()
    {
        var text = File.ReadAllText(Path.Combine(GameContent.ScenesFolder, "ZerezErezu.json"));
        var tower = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        string[] keep = { "Main Camera", "Menu Manager", "Timer", "Canvas", "Player New", "Save Manager", "Trajectory", "Dot", "Jump Puff", "Land Puff", "Camera Bottom", "Camera Target", "Tower Cam", "Ground" };
        var objects = new JsonArray();
        foreach (var o in tower["objects"]!.AsArray())
            if (keep.Contains((string?)o!["name"])) objects.Add(o.DeepClone());
        objects.Add(JsonNode.Parse($$"""
            {"name": "Ledge", "tag": "Ground", "layer": 8, "position": [{{LedgeCentre.X}}, {{LedgeCentre.Y}}], "components": [{"type": "Body", "Type": "Static"}, {"type": "BoxCollider", "Size": [{{LedgeWidth}}, 0.4], "Material": "Ground"}]}
            """));
        var scene = new JsonObject { ["materials"] = tower["materials"]!.DeepClone(), ["objects"] = objects };
        return scene.ToJsonString();
    }

    private TrialResult[] RunHere(IReadOnlyList<Trial> trials) => trials.Select(t => TrialRunner.Run(scenes, Scene, t)).ToArray();

    private static bool OnLedge(Vector2 p) => MathF.Abs(p.X - LedgeCentre.X) < LedgeWidth / 2 && p.Y > LedgeCentre.Y && p.Y < LedgeCentre.Y + 1;

    [Fact]
    public void One_round_of_jumps_finds_the_ledge_and_its_route_replays_onto_it()
    {
        Vector2 start;
        IReadOnlyList<ZoneMark> zones;
        using (var world = new ClimbWorld(scenes, Scene))
        {
            var settled = world.Settle(600);
            Assert.True(settled.Rested, "the cat never comes to rest on the floor");
            start = settled.Position;
            zones = world.Zones;
        }

        var found = Search.Run(RunHere, start, zones, teleport: false, maxRounds: 1, TimeSpan.FromMinutes(1));

        var onLedge = found.Places.Where(p => OnLedge(p.Position)).ToList();
        Assert.True(onLedge.Count > 0, "places found: " + string.Join(" ", found.Places.Select(p => $"({p.Position.X:0.00}, {p.Position.Y:0.00})")));
        var ledge = onLedge[0];
        Assert.Single(ledge.Route);
        Assert.Contains(ledge.Id, found.Places[0].Next);
        Assert.True(found.Places[0].HigherReachable);
        // The floor's places are merged: nothing closer than the merge distance is a second place.
        foreach (var a in found.Places)
            Assert.DoesNotContain(found.Places, b => b != a && Vector2.Distance(a.Position, b.Position) < Search.MergeDistance);

        // The route written as an input script and replayed from a fresh start lands where the search said.
        var script = Path.Combine(folder, "route.jsonl");
        using (var world = new ClimbWorld(scenes, Scene))
        {
            world.Settle(600);
            world.Jump(ledge.Route[0], TrialRunner.JumpFrames);
            File.WriteAllLines(script, world.Script);
        }
        var replayed = Replay.Run(scenes, Scene, File.ReadAllText(script), script);
        Assert.True(replayed.Rested);
        Assert.True(Vector2.Distance(replayed.Position, ledge.Position) < 0.01f, $"the replay rests at {replayed.Position}, the search said {ledge.Position}");
    }

    [Fact]
    public void A_drag_that_is_too_weak_leaves_the_cat_on_the_floor()
    {
        using var world = new ClimbWorld(scenes, Scene);
        var start = world.Settle(600).Position;
        var landing = world.Jump(new Drag(0, 3), TrialRunner.JumpFrames);
        Assert.True(landing.Rested);
        Assert.False(OnLedge(landing.Position));
        Assert.True(MathF.Abs(landing.Position.Y - start.Y) < 0.05f);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
