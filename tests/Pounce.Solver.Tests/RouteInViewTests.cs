using System.Numerics;
using Pounce.Game;
using Pounce.Game.Player;
using Pounce.Host.Input;

namespace Pounce.Solver.Tests;

/// <summary>
/// A player aims from what the view shows: at every resting place of a climb's route, once the
/// view has glided to the resting cat, the place the next jump comes to rest on is in sight.
/// </summary>
[Collection("game records")] // the game's records are process-wide: two worlds at once would share them
public sealed class RouteInViewTests
{
    /// <summary>Half the cat's body, feet to ears: the cat must be in sight where it will rest, not only its middle (a tail or a whisker may cross the edge).</summary>
    private static readonly Vector2 Cat = new(0.37f, 0.55f);

    /// <summary>What the view shows once it has settled on a resting cat, and which camera shows it.</summary>
    public readonly record struct View(Vector2 Min, Vector2 Max, string Camera)
    {
        public bool Shows(Vector2 place) =>
            place.X - Cat.X >= Min.X && place.X + Cat.X <= Max.X && place.Y - Cat.Y >= Min.Y && place.Y + Cat.Y <= Max.Y;
    }

    /// <summary>Every route the solver keeps beside the tower.</summary>
    public static TheoryData<string> Routes()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "routes"), "*.jsonl").OrderBy(f => f, StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void Every_next_resting_place_of_the_route_is_in_the_view_while_aiming(string route)
    {
        var (places, views) = Replay(Path.Combine(AppContext.BaseDirectory, "routes", route));
        Assert.True(places.Count > 10, $"the route {route} rests only {places.Count} times");
        var unseen = Unseen(places, views);
        Assert.True(unseen.Count == 0, $"{unseen.Count} of the route's {places.Count - 1} targets are out of sight while aiming:\n" + string.Join("\n", unseen));
    }

    [Fact]
    public void A_target_past_any_edge_of_the_view_is_reported_with_its_place()
    {
        var view = new View(new Vector2(0, 0), new Vector2(8, 14), "Tower Cam");
        Vector2[] places = { new(4, 2), new(4, 13), new(4, 13.8f), new(-0.1f, 5), new(4, 0.3f) };
        var unseen = Unseen(places, new[] { view, view, view, view });
        Assert.Equal(3, unseen.Count);
        Assert.Contains("(4.00, 13.80)", unseen[0]);
        Assert.Contains("(-0.10, 5.00)", unseen[1]);
        Assert.Contains("(4.00, 0.30)", unseen[2]);
    }

    /// <summary>
    /// For each resting place but the last, whether the next one is in the view it had: one line
    /// for each target out of sight. Any list of places will do, with the view at each.
    /// </summary>
    public static List<string> Unseen(IReadOnlyList<Vector2> places, IReadOnlyList<View> views)
    {
        var unseen = new List<string>();
        for (var i = 0; i + 1 < places.Count; i++)
        {
            var (here, next, v) = (places[i], places[i + 1], views[i]);
            if (v.Shows(next)) continue;
            unseen.Add(FormattableString.Invariant(
                $"rest {i} at ({here.X:0.00}, {here.Y:0.00}): the next place ({next.X:0.00}, {next.Y:0.00}) is outside {v.Camera}'s view x {v.Min.X:0.00}..{v.Max.X:0.00}, y {v.Min.Y:0.00}..{v.Max.Y:0.00}"));
        }
        return unseen;
    }

    /// <summary>
    /// Replays a route script from a fresh start and notes, at the frame each jump is pressed, the
    /// cat's place and the view a player aiming from there has: the solver presses the moment the
    /// cat rests, a player a second or two later, when the camera has glided to the cat's height:
    /// the view is taken where that glide ends. The camera is not moved there, as the game's
    /// camera-bottom box follows the view and a moved box would change the route's physics.
    /// </summary>
    private static (List<Vector2> Places, List<View> Views) Replay(string file)
    {
        var script = InputScript.Parse(File.ReadAllText(file), file);
        // The first presses are the new player's way into the game, made before the cat may jump.
        var presses = script.Pointer.Events.Where(e => e.Action == ScriptedPointer.Kind.Press).Skip(ClimbWorld.NewPlayerClicks.Count(e => e.Action == ScriptedPointer.Kind.Press))
            .Select(e => e.Frame).ToHashSet();
        using var world = ClimbWorld.Open(GameContent.CreateSceneSource(), "ZerezErezu", script.Pointer);
        var places = new List<Vector2>();
        var views = new List<View>();
        while (world.Frame <= script.LastFrame || !world.IsResting)
        {
            if (presses.Contains(world.Frame))
            {
                Assert.True(world.IsResting, $"the route presses at frame {world.Frame} with the cat still moving at {world.CatPosition}");
                var active = world.Host.VirtualCameras.Active!;
                // The glide ends with the followed object at the cat's height; a view that follows nothing stays where it is.
                var center = active.Follow is { } followed ? new Vector2(followed.Position.X, world.CatPosition.Y) + active.Offset : active.Center;
                var half = new Vector2(active.OrthographicSize * ClimbWorld.Width / ClimbWorld.Height, active.OrthographicSize);
                places.Add(world.CatPosition);
                views.Add(new View(center - half, center + half, active.GameObject.Name));
            }
            Assert.True(world.Frame < script.LastFrame + 600, "the route's last jump never comes to rest");
            world.Step();
        }
        places.Add(world.CatPosition);
        return (places, views);
    }
}
