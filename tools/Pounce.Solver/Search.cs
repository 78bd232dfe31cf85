using System.Numerics;

namespace Pounce.Solver;

/// <summary>A place where the cat rests, reached first by <see cref="Route"/> (fewest jumps found).</summary>
public sealed class Place
{
    public required int Id { get; init; }
    public required Vector2 Position { get; init; }
    public required string Zone { get; init; }
    public required Drag[] Route { get; init; }
    public bool Expanded { get; set; }
    public HashSet<int> Next { get; } = new();
    public bool HigherReachable { get; set; }
    /// <summary>In the End, or reached by a jump through it: the climb is over there.</summary>
    public bool InEnd { get; set; }

    /// <summary>A sticky pad holds the cat here: besides the jumps, waiting for the hold to let go is tried.</summary>
    public bool Held { get; init; }

    /// <summary>Some jump from here passes through the End.</summary>
    public bool ReachesEnd { get; set; }

    /// <summary>What the cat stands on here (a ledge's name), as the jump that first reached it found.</summary>
    public string? On { get; init; }

    /// <summary>Every jump found from here that rests somewhere else, in the order tried.</summary>
    public List<Edge> Edges { get; } = new();
}

public sealed class SearchResult
{
    public required List<Place> Places { get; init; }
    public Drag[]? EndRoute { get; set; }
    public int Trials { get; set; }
    public int Rounds { get; set; }
    public bool StoppedByBudget { get; set; }

    /// <summary>Trials whose replayed route did not come to rest as it did when found: should be none, the worlds being deterministic.</summary>
    public int RoutesNotHeld { get; set; }

    /// <summary>Places where a jump leaves the cat unable ever to jump again (one entry for jumps ending within the merge distance).</summary>
    public List<StuckPlace> Stuck { get; } = new();

    /// <summary>Jumps after which the cat was still falling, long after it should have landed: out of the tower.</summary>
    public int FallsOut { get; set; }
}

/// <summary>
/// Breadth-first search over resting places: every round tries the grid of drags from every place
/// not yet tried, each trial in a fresh world that replays the place's route first (so fading
/// platforms, holds, the wind and the crate are as the route left them).
/// </summary>
public static class Search
{
    /// <summary>Places closer than this are one place.</summary>
    public const float MergeDistance = 0.35f;

    /// <summary>Launch angles in degrees from the horizontal (90 is straight up).</summary>
    public static readonly float[] Angles = { 90, 80, 100, 70, 110, 60, 120, 50, 130, 38, 142, 25, 155 };

    /// <summary>Drag lengths as parts of a full drag (a longer pull adds nothing).</summary>
    public static readonly float[] Strengths = { 0.25f, 0.42f, 0.58f, 0.75f, 0.9f, 1.05f };

    /// <summary>Window pixels of a full drag at the tower camera (7 units of half height on 960 pixels), a hair over.</summary>
    public const float FullDragPixels = 1.5f * ClimbWorld.Height / 14f;

    public static IEnumerable<Drag> Grid()
    {
        foreach (var s in Strengths)
            foreach (var a in Angles)
            {
                var r = a * MathF.PI / 180f;
                var len = s * FullDragPixels;
                // Pulled against the launch: left for a launch to the right, down (y grows) for a launch up.
                yield return new Drag((int)MathF.Round(-MathF.Cos(r) * len), (int)MathF.Round(MathF.Sin(r) * len));
            }
    }

    public static SearchResult Run(Func<IReadOnlyList<Trial>, TrialResult[]> runTrials, Vector2 start, IReadOnlyList<ZoneMark> zones,
        int maxRounds, TimeSpan budget, Action<string>? progress = null, IReadOnlyList<Drag>? drags = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var places = new List<Place> { new() { Id = 0, Position = start, Zone = ClimbWorld.ZoneAt(zones, start.Y), Route = Array.Empty<Drag>() } };
        var result = new SearchResult { Places = places };
        var grid = drags ?? Grid().ToArray();
        for (var round = 1; round <= maxRounds; round++)
        {
            // Once the End is reached the climb is over: nothing is tried from there on.
            var open = places.Where(p => !p.Expanded && !p.InEnd).ToList();
            if (open.Count == 0) break;
            if (clock.Elapsed > budget)
            {
                result.StoppedByBudget = true;
                break;
            }
            result.Rounds = round;
            var trials = new List<Trial>();
            var owners = new List<(Place From, Drag Drag)>();
            foreach (var p in open)
                foreach (var d in p.Held ? grid.Append(Drag.Wait) : grid)
                {
                    trials.Add(new Trial(trials.Count, p.Route, d));
                    owners.Add((p, d));
                }
            var results = runTrials(trials);
            result.Trials += trials.Count;
            for (var i = 0; i < results.Length; i++)
            {
                var (from, drag) = owners[i];
                from.Expanded = true;
                var r = results[i];
                if (r.Error != null) throw new InvalidOperationException($"a trial failed: {r.Error}");
                if (r.End)
                {
                    from.ReachesEnd = true;
                    // The par route ends with the cat at rest in the End, not grazing it on the way down.
                    if (result.EndRoute == null && r.Rested && r.RestsInEnd) result.EndRoute = from.Route.Append(drag).ToArray();
                }
                if (!r.RouteHeld) result.RoutesNotHeld++;
                if (r.FallsOut && r.RouteHeld) result.FallsOut++;
                if (r.Stuck && r.RouteHeld)
                {
                    var where = new Vector2(r.X, r.Y);
                    if (!result.Stuck.Any(s => Vector2.Distance(s.Position, where) < MergeDistance))
                        result.Stuck.Add(new StuckPlace(where, ClimbWorld.ZoneAt(zones, where.Y), from.Route.Append(drag).ToArray(), r.On));
                }
                if (!r.Rested || !r.RouteHeld) continue;
                var at = new Vector2(r.X, r.Y);
                if (at.Y > from.Position.Y + MergeDistance) from.HigherReachable = true;
                var place = places.FirstOrDefault(q => Vector2.Distance(q.Position, at) < MergeDistance);
                if (place == null)
                {
                    place = new Place { Id = places.Count, Position = at, Zone = ClimbWorld.ZoneAt(zones, at.Y), Route = from.Route.Append(drag).ToArray(), InEnd = r.RestsInEnd || r.End, Held = r.Held, On = r.On };
                    places.Add(place);
                }
                if (place != from)
                {
                    from.Next.Add(place.Id);
                    from.Edges.Add(new Edge(drag, place.Id, r.RestsInEnd));
                }
            }
            progress?.Invoke($"round {round}: {open.Count} places tried ({trials.Count} jumps), {places.Count} places known, highest {places.Max(p => p.Position.Y):0.00}"
                + (result.EndRoute != null ? $", the End reached in {result.EndRoute.Length} jumps" : "") + (result.Stuck.Count > 0 ? $", {result.Stuck.Count} stuck places" : "") + $" ({clock.Elapsed.TotalSeconds:0.0} s)");
        }
        return result;
    }

    /// <summary>The places from which some chain of found jumps passes through the End.</summary>
    public static HashSet<int> EndReachableFrom(IReadOnlyList<Place> places)
    {
        var reach = places.Where(p => p.ReachesEnd || p.InEnd).Select(p => p.Id).ToHashSet();
        for (var grew = true; grew;)
        {
            grew = false;
            foreach (var p in places)
                if (!reach.Contains(p.Id) && p.Next.Any(reach.Contains)) grew = reach.Add(p.Id);
        }
        return reach;
    }
}
