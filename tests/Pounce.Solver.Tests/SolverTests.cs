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
[Collection("game records")] // the game's records are process-wide: two worlds at once would share them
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
        File.WriteAllText(Path.Combine(folder, "build.json"), $"[\"{Scene}\", \"{PadScene}\", \"{TailScene}\", \"{PropScene}\"]");
        File.WriteAllText(Path.Combine(folder, Scene + ".json"), TinyScene());
        File.WriteAllText(Path.Combine(folder, PadScene + ".json"), PadSceneText());
        File.WriteAllText(Path.Combine(folder, TailScene + ".json"), TailSceneText());
        File.WriteAllText(Path.Combine(folder, PropScene + ".json"), PropSceneText());
        // The tower's cat is a prefab beside it.
        foreach (var prefab in Directory.GetFiles(GameContent.ScenesFolder, "*.prefab.json"))
            File.Copy(prefab, Path.Combine(folder, Path.GetFileName(prefab)));
        scenes = GameContent.CreateSceneSource(folder);
    }

    /// <summary>The tower's own objects that the cat needs, then a floor under the start and the ledge.</summary>
    private static string TinyScene() => SceneOf(Ledges());

    private const string PadScene = "Pad";
    private const float PadX = 773.6f;

    /// <summary>The floor, and a sticky pad to the right of the start, its foot clear of a cat on the floor, that holds the cat for a second.</summary>
    private static string PadSceneText() => SceneOf(new[]
    {
        Ledges()[0],
        JsonNode.Parse($$"""
            {"name": "Pad", "tag": "Sticky", "layer": 8, "position": [{{PadX}}, -0.6], "components": [{"type": "Body", "Type": "Static"}, {"type": "BoxCollider", "Size": [0.3, 2.4], "Material": "Ground"}, {"type": "StickyPlatform", "pc": "Player New", "player": "Player New", "stickTime": 1}]}
            """)!,
    });

    private const string TailScene = "TailUnderfoot";

    /// <summary>The floor, and the tower's own loose tail standing on it beside the start, where the slab of <see cref="PropScene"/> stands.</summary>
    private static string TailSceneText()
    {
        var tail = TowerObjects().Single(o => (string?)o["name"] == "Tail").DeepClone();
        // The tail's solid foot is 0.2 high, its centre 0.15 under the object: set on the floor's top.
        tail["position"] = new JsonArray(PropX, -3.15f + 0.25f);
        return SceneOf(new[] { Ledges()[0], tail });
    }

    private const string PropScene = "Prop";
    private const float PropX = 773.4f;

    /// <summary>The floor, and beside the start a low slab on a layer that is no ground: a cat that lands on it is lifted clear of the floor's ground queries.</summary>
    private static string PropSceneText() => SceneOf(new[]
    {
        Ledges()[0],
        JsonNode.Parse($$"""
            {"name": "Prop", "tag": "Prop", "layer": 10, "position": [{{PropX}}, -3.05], "components": [{"type": "Body", "Type": "Static"}, {"type": "BoxCollider", "Size": [1.2, 0.2], "Material": "Ground"}]}
            """)!,
    });

    private static JsonNode[] Ledges() => new[]
    {
        JsonNode.Parse("""
            {"name": "Floor", "tag": "Ground", "layer": 8, "position": [772.09, -4.15], "components": [{"type": "Body", "Type": "Static"}, {"type": "BoxCollider", "Size": [8.6, 2], "Material": "Ground"}]}
            """)!,
        JsonNode.Parse($$"""
            {"name": "Ledge", "tag": "Ground", "layer": 8, "position": [{{LedgeCentre.X}}, {{LedgeCentre.Y}}], "components": [{"type": "Body", "Type": "Static"}, {"type": "BoxCollider", "Size": [{{LedgeWidth}}, 0.4], "Material": "Ground"}]}
            """)!,
        // The ledge is the End, and a zone starts just under it.
        JsonNode.Parse($$"""
            {"name": "Top", "tag": "End", "layer": 10, "position": [{{LedgeCentre.X}}, {{LedgeCentre.Y + 0.75f}}], "components": [{"type": "BoxCollider", "Size": [{{LedgeWidth}}, 1.0], "IsTrigger": true}]}
            """)!,
        JsonNode.Parse($$"""
            {"name": "Ledge Zone", "tag": "Zone", "layer": 10, "position": [772.09, {{LedgeCentre.Y + 0.1f}}], "components": [{"type": "BoxCollider", "Size": [6.6, 0.4], "IsTrigger": true}]}
            """)!,
    };

    private static JsonObject Tower()
    {
        var text = File.ReadAllText(Path.Combine(GameContent.ScenesFolder, "ZerezErezu.json"));
        return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
    }

    private static IEnumerable<JsonNode> TowerObjects() => Tower()["objects"]!.AsArray().Select(o => o!);

    private static string SceneOf(IEnumerable<JsonNode> extra)
    {
        var tower = Tower();
        string[] keep = { "Main Camera", "Menu Manager", "Timer", "Canvas", "Player New", "Save Manager", "Trajectory", "Dot", "Jump Puff", "Land Puff", "Camera Bottom", "Camera Target", "Tower Cam" };
        var objects = new JsonArray();
        foreach (var o in tower["objects"]!.AsArray())
            if (keep.Contains((string?)o!["name"])) objects.Add(o.DeepClone());
        foreach (var o in extra) objects.Add(o);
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

        var found = Search.Run(RunHere, start, zones, maxRounds: 1, TimeSpan.FromMinutes(1));

        var onLedge = found.Places.Where(p => OnLedge(p.Position)).ToList();
        Assert.True(onLedge.Count > 0, "places found: " + string.Join(" ", found.Places.Select(p => $"({p.Position.X:0.00}, {p.Position.Y:0.00})")));
        var ledge = onLedge[0];
        Assert.Single(ledge.Route);
        Assert.Contains(ledge.Id, found.Places[0].Next);
        Assert.True(found.Places[0].HigherReachable);
        Assert.True(found.Places[0].ReachesEnd);
        Assert.True(ledge.InEnd);
        Assert.Equal("Ledge Zone", ledge.Zone);
        var endRoute = found.EndRoute;
        Assert.NotNull(endRoute);
        Assert.Single(endRoute);
        // Off the floor's open sides the strongest flat jumps fall for good: no place below the floor.
        Assert.All(found.Places, p => Assert.True(p.Position.Y > start.Y - 0.5f, $"a place at {p.Position}"));
        Assert.All(found.Places.Where(p => !OnLedge(p.Position)), p => Assert.False(p.InEnd || p.Zone == "Ledge Zone", $"{p.Position} counts as the ledge"));
        // The floor's places are merged: nothing closer than the merge distance is a second place.
        foreach (var a in found.Places)
            Assert.DoesNotContain(found.Places, b => b != a && Vector2.Distance(a.Position, b.Position) < Search.MergeDistance);

        // The route to the End, written as an input script and replayed from a fresh start, lands where the search said.
        var script = Path.Combine(folder, "route.jsonl");
        using (var world = new ClimbWorld(scenes, Scene))
        {
            world.Settle(600);
            world.Jump(endRoute[0], TrialRunner.JumpFrames);
            world.MarkEndOfScript();
            File.WriteAllLines(script, world.Script);
        }
        var replayed = Replay.Run(scenes, Scene, File.ReadAllText(script), script);
        Assert.True(replayed.Rested);
        Assert.True(replayed.ReachedEnd);
        var said = found.Places.Where(p => OnLedge(p.Position)).Select(p => p.Position).ToList();
        Assert.True(said.Any(p => Vector2.Distance(replayed.Position, p) < 0.01f), $"the replay rests at {replayed.Position}, the search found {string.Join(", ", said)} on the ledge");
    }

    [Fact]
    public void A_drag_that_is_too_weak_leaves_the_cat_on_the_floor_and_each_world_starts_afresh()
    {
        Vector2 start;
        using (var world = new ClimbWorld(scenes, Scene))
        {
            start = world.Settle(600).Position;
            var landing = world.Jump(new Drag(0, 3), TrialRunner.JumpFrames);
            Assert.True(landing.Rested);
            Assert.False(landing.ReachedEnd);
            Assert.True(MathF.Abs(landing.Position.Y - start.Y) < 0.05f);
            // A strong flat jump off the floor's open side never comes to rest.
            Assert.False(world.Jump(new Drag(-100, 40), TrialRunner.JumpFrames).Rested);
        }
        // The cat's saved place and the statistics are the process's; the next world must not inherit them.
        using var again = new ClimbWorld(scenes, Scene);
        Assert.Equal(start, again.Settle(600).Position);
    }

    [Fact]
    public void Two_rounds_on_a_small_grid_give_routes_in_jump_order_and_stop_at_the_end()
    {
        var (start, zones) = SettledStart();
        var up = Search.Grid().First(d => TrialRunner.Run(scenes, Scene, new Trial(0, Array.Empty<Drag>(), d)) is { Rested: true } r && OnLedge(new Vector2(r.X, r.Y)));
        var aside = new Drag(-40, 30);
        var found = Search.Run(RunHere, start, zones, maxRounds: 2, TimeSpan.FromMinutes(1), drags: new[] { up, aside });

        var ledge = Assert.Single(found.Places, p => OnLedge(p.Position));
        Assert.Equal(new[] { up }, ledge.Route);
        // The ledge is the End: the climb is over there and nothing is tried from it.
        Assert.True(ledge.InEnd);
        Assert.False(ledge.Expanded);
        Assert.All(found.Places.Where(p => !p.InEnd && p.Route.Length < 2), p => Assert.True(p.Expanded));
        // A place first reached in the second round keeps its jumps in the order made.
        Assert.Contains(found.Places, p => p.Route.Length == 2 && p.Route[0] != p.Route[1]);
        Assert.All(found.Places.Where(p => p.Route.Length == 2), p => Assert.Equal(found.Places.Single(q => q.Next.Contains(p.Id) && q.Route.Length == 1).Route[0], p.Route[0]));
    }

    [Fact]
    public void Worker_processes_give_the_same_landings_as_this_process()
    {
        // A route of one jump onto the ledge, then each drag of a small slice of the grid from there.
        var toLedge = Search.Grid().First(d => Landed(new Trial(0, Array.Empty<Drag>(), d)) is { } r && OnLedge(new Vector2(r.X, r.Y)));
        var trials = Search.Grid().Where((_, i) => i % 9 == 0).Select((d, i) => new Trial(i, new[] { toLedge }, d)).ToArray();
        var here = RunHere(trials);
        TrialResult[] there;
        using (var pool = new WorkerPool(2, Scene, folder)) there = pool.RunAll(trials);
        Assert.Equal(here, there);
        Assert.All(there, r => Assert.True(r.RouteHeld && r.Error == null));
    }

    [Fact]
    public void A_sticky_pad_holds_the_cat_and_waiting_out_the_hold_drops_it_to_the_floor()
    {
        var held = Search.Grid().Select(d => (Drag: d, Result: TrialRunner.Run(scenes, PadScene, new Trial(0, Array.Empty<Drag>(), d))))
            .FirstOrDefault(t => t.Result is { Rested: true, Held: true, Y: > -2.2f });
        Assert.True(held.Result != null, "no jump of the grid is caught by the pad above the floor");
        Vector2 start;
        using (var world = new ClimbWorld(scenes, PadScene))
        {
            start = world.Settle(600).Position;
            var caught = world.Jump(held.Drag, TrialRunner.JumpFrames);
            Assert.True(caught.Held && world.IsHeld, $"the cat is not held: {caught}");
            Assert.True(MathF.Abs(caught.Position.X - PadX) < 0.6f && caught.Position.Y > start.Y + 0.1f, $"held at {caught.Position}");
            // Waiting is no drag at all: nothing is pressed, and it lasts until the pad lets go and the cat rests on the floor.
            var events = world.Script.Count;
            var dropped = world.Jump(Drag.Wait, TrialRunner.JumpFrames);
            Assert.Equal(events, world.Script.Count);
            Assert.True(dropped is { Rested: true, Held: false } && !world.IsHeld, $"after the hold: {dropped}");
            Assert.True(MathF.Abs(dropped.Position.Y - start.Y) < 0.1f, $"dropped to {dropped.Position}");
        }

        // The search tries waiting from a hold (and only from a hold), so a hold has its way down.
        IReadOnlyList<ZoneMark> zones = Array.Empty<ZoneMark>();
        var found = Search.Run(ts => ts.Select(t => TrialRunner.Run(scenes, PadScene, t)).ToArray(), start, zones, maxRounds: 2, TimeSpan.FromMinutes(1), drags: new[] { held.Drag });
        var hold = Assert.Single(found.Places, p => p.Held);
        Assert.True(hold.Expanded);
        Assert.Contains(hold.Next, id => MathF.Abs(found.Places[id].Position.Y - start.Y) < 0.1f);
        Assert.Equal(found.Places.Count(p => p.Expanded) + 1, found.Trials);
    }

    [Fact]
    public void The_most_forgiving_route_onto_the_ledge_forgives_what_it_says_in_the_real_world()
    {
        var (start, zones) = SettledStart();
        var found = Search.Run(RunHere, start, zones, maxRounds: 1, TimeSpan.FromMinutes(1));
        var route = ForgivingRoute.Find(found, RunHere, out var candidates);
        Assert.NotNull(route);
        var jump = Assert.Single(route);
        Assert.True(jump.IntoEnd);
        Assert.True(candidates >= 1);
        Assert.True(jump.Forgives.Least > 0, $"the most forgiving jump onto a ledge {LedgeWidth} wide forgives nothing: {jump.Forgives}");

        // Measured again on the route, the jump forgives the same; an error of that much in each
        // direction still ends on the ledge, one pixel more (short of the cap) does not.
        var figures = RouteFigures.Measure("test", new[] { jump.Drag }, start, zones, RunHere);
        Assert.True(figures.Replays);
        Assert.Equal(jump.Forgives, figures.Jumps[0].Forgives);
        Assert.Equal("the End", figures.Jumps[0].ToOn);
        var f = jump.Forgives;
        int[] limits = { f.Left, f.Right, f.Up, f.Down };
        for (var k = 0; k < 4; k++)
        {
            var (dx, dy) = Tolerance.Directions[k];
            Drag Off(int n) => new(jump.Drag.Dx + dx * n, jump.Drag.Dy + dy * n);
            Assert.True(TrialRunner.Run(scenes, Scene, new Trial(0, Array.Empty<Drag>(), Off(limits[k]))) is { Rested: true, RestsInEnd: true }, $"{limits[k]} px off along ({dx}, {dy}) misses");
            if (limits[k] < Tolerance.MaxPixels)
                Assert.False(TrialRunner.Run(scenes, Scene, new Trial(0, Array.Empty<Drag>(), Off(limits[k] + 1))) is { Rested: true, RestsInEnd: true }, $"{limits[k] + 1} px off along ({dx}, {dy}) still lands");
        }
    }

    /// <summary>Short hops to the right from the start, over what stands beside it.</summary>
    private static readonly Drag[] Hops = Enumerable.Range(0, 16).Select(k => new Drag(-8 - 3 * k, 30)).ToArray();

    [Fact]
    public void A_cat_that_comes_down_on_the_loose_tail_stands_on_it_and_can_jump_off_again()
    {
        var landings = Hops.Select(d => (Drag: d, Result: TrialRunner.Run(scenes, TailScene, new Trial(0, Array.Empty<Drag>(), d)))).ToList();
        Assert.All(landings, l => Assert.False(l.Result.Stuck, $"the hop {l.Drag} leaves the cat stuck at ({l.Result.X}, {l.Result.Y}) on {l.Result.On}"));
        var onTail = landings.Where(l => l.Result is { Rested: true, On: "Tail Foot" }).ToList();
        Assert.True(onTail.Count > 0, "no hop lands on the tail: " + string.Join(", ", landings.Select(l => $"{l.Drag} {l.Result}")));
        // On the tail, not on the floor beside it: the tail holds it up.
        Assert.All(onTail, l => Assert.True(l.Result.Y > -3.15f + 0.55f + 0.15f, $"rests at ({l.Result.X}, {l.Result.Y})"));
        var off = TrialRunner.Run(scenes, TailScene, new Trial(0, new[] { onTail[0].Drag }, new Drag(30, 50)));
        Assert.True(off is { RouteHeld: true, Rested: true, On: "Floor" }, $"the jump off the tail: {off}");
        Assert.True(MathF.Abs(off.X - onTail[0].Result.X) > 0.5f, $"the cat did not leave the tail: {off}");
    }

    [Fact]
    public void A_jump_that_leaves_the_cat_on_a_slab_off_the_ground_is_a_stuck_place_and_no_resting_place()
    {
        Vector2 start;
        using (var world = new ClimbWorld(scenes, PropScene)) start = world.Settle(600).Position;
        var found = Search.Run(ts => ts.Select(t => TrialRunner.Run(scenes, PropScene, t)).ToArray(), start, Array.Empty<ZoneMark>(), maxRounds: 1, TimeSpan.FromMinutes(2), drags: Hops);

        Assert.NotEmpty(found.Stuck);
        Assert.All(found.Stuck, s => Assert.Equal("Prop", s.On));
        // The strongest hops clear the floor's open side and fall for good: no stuck place, but counted.
        Assert.True(found.FallsOut > 0);
        var stuck = found.Stuck[0];
        Assert.True(MathF.Abs(stuck.Position.X - PropX) < 0.9f, $"stuck at {stuck.Position}");
        Assert.Single(stuck.Route);
        Assert.DoesNotContain(found.Places, p => Vector2.Distance(p.Position, stuck.Position) < Search.MergeDistance);
        var r = TrialRunner.Run(scenes, PropScene, new Trial(0, Array.Empty<Drag>(), stuck.Route[0]));
        Assert.True(r is { Stuck: true, Rested: false, RouteHeld: true }, $"{r}");
        var report = Report.Build(found, Array.Empty<ZoneMark>(), hasEnd: false);
        Assert.Contains($"stuck places (a jump leaves the cat neither at rest nor standing, unable ever to jump again): {found.Stuck.Count}\n  (", report.Text(found, default, true, "r.jsonl", default, default, 1).ReplaceLineEndings("\n"));
    }

    /// <summary>Where the cat rests at the start of the test scene, and the scene's zones.</summary>
    private (Vector2 Start, IReadOnlyList<ZoneMark> Zones) SettledStart()
    {
        using var world = new ClimbWorld(scenes, Scene);
        return (world.Settle(600).Position, world.Zones);
    }

    private TrialResult? Landed(Trial t) => TrialRunner.Run(scenes, Scene, t) is { Rested: true } r ? r : null;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
