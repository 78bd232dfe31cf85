using System.Numerics;

namespace Pounce.Solver;

/// <summary>
/// The most forgiving route to the End: among the routes through the places found, the one whose
/// least tolerant jump forgives the most, with the fewest jumps among equals. Only candidate jumps
/// are measured: for each pair of places, one jump up from the first to the second (the drag nearest
/// the middle of all the drags found between them), where the second leads on to the End.
/// </summary>
public static class ForgivingRoute
{
    /// <summary>A candidate jump between two places, with what it forgives.</summary>
    public sealed record Step(int From, int To, Drag Drag, bool IntoEnd, Forgiveness Forgives);

    /// <summary>The candidate jumps of a search: one a pair of places, upwards, towards the End.</summary>
    public static List<(Place From, Edge Edge)> Candidates(SearchResult found)
    {
        var toEnd = Search.EndReachableFrom(found.Places);
        var list = new List<(Place, Edge)>();
        foreach (var a in found.Places)
        {
            if (!toEnd.Contains(a.Id) || a.InEnd) continue;
            foreach (var g in a.Edges.GroupBy(e => (e.To, e.RestsInEnd)))
            {
                var b = found.Places[g.Key.To];
                if (!g.Key.RestsInEnd && (!toEnd.Contains(b.Id) || b.Position.Y < a.Position.Y + Search.MergeDistance)) continue;
                var drags = g.Select(e => e.Drag).ToList();
                var mid = new Vector2((float)drags.Average(d => d.Dx), (float)drags.Average(d => d.Dy));
                list.Add((a, g.MinBy(e => Vector2.DistanceSquared(new Vector2(e.Drag.Dx, e.Drag.Dy), mid))!));
            }
        }
        return list;
    }

    /// <summary>Measures the candidates and finds the route, or null when no candidate route reaches the End.</summary>
    public static List<Step>? Find(SearchResult found, Func<IReadOnlyList<Trial>, TrialResult[]> runTrials, out int measured)
    {
        var candidates = Candidates(found);
        measured = candidates.Count;
        var jumps = candidates.Select(c => new Tolerance.Jump(c.From.Route, c.Edge.Drag, found.Places[c.Edge.To].On, found.Places[c.Edge.To].Position, c.Edge.RestsInEnd, c.From.Position.Y)).ToList();
        var forgives = Tolerance.Measure(runTrials, jumps);
        var steps = candidates.Select((c, i) => new Step(c.From.Id, c.Edge.To, c.Edge.Drag, c.Edge.RestsInEnd, forgives[i])).ToList();
        return Anchored(found, steps, runTrials);
    }

    /// <summary>
    /// A route of measured jumps that also holds when made one after the other. Each place was
    /// measured as its own first route left the tower (the camera in use, the platforms that gave
    /// way, the crate), and a route that arrives otherwise may see a jump go elsewhere. So the route
    /// is made; where a jump does not rest where planned, the tower as the route left it becomes a
    /// place of its own: the grid of drags is tried from there, the jumps to known places measured,
    /// and the way on planned again from it.
    /// </summary>
    private static List<Step>? Anchored(SearchResult found, List<Step> steps, Func<IReadOnlyList<Trial>, TrialResult[]> runTrials, int tries = 40)
    {
        var live = steps.ToList();
        var prefix = new List<Step>();
        var at = 0;
        var next = found.Places.Count;
        var toEnd = Search.EndReachableFrom(found.Places);
        for (var n = 0; n < tries && Widest(live, at) is { } plan; n++)
        {
            var route = prefix.Concat(plan).ToList();
            var drags = route.Select(s => s.Drag).ToArray();
            var landings = runTrials(Enumerable.Range(prefix.Count, plan.Count).Select(i => new Trial(i, drags[..i], drags[i])).ToArray());
            var off = -1;
            for (var k = 0; k < plan.Count && off < 0; k++)
                if (!Lands(found, plan[k], drags[..(prefix.Count + k)], landings[k])) off = prefix.Count + k;
            if (off < 0)
            {
                // The route holds; each jump is measured again as the route leaves the tower. One that
                // forgives less than the route was planned to is looked at again from there.
                var planned = route.Min(s => s.Forgives.Least);
                var jumps = new List<Tolerance.Jump>();
                var y = found.Places[0].Position.Y;
                for (var i = 0; i < route.Count; i++)
                {
                    var to = found.Places[route[i].To];
                    jumps.Add(new Tolerance.Jump(drags[..i], route[i].Drag, to.On, to.Position, route[i].IntoEnd, y));
                    y = to.Position.Y;
                }
                var exact = Tolerance.Measure(runTrials, jumps);
                off = Array.FindIndex(exact, e => e.Least < planned);
                if (off < 0) return route;
                Console.WriteLine($"most forgiving route: jump {off + 1} of {route.Count} ({route[off].Drag}) forgives ±{exact[off].Least} px made after the route before it, not ±{planned}; tried again from there");
            }
            else Console.WriteLine($"most forgiving route: jump {off + 1} of {route.Count} ({route[off].Drag}) rests elsewhere when made after the route before it; tried again from there");
            prefix = route.Take(off).ToList();
            var before = prefix.Select(s => s.Drag).ToArray();
            var from = next++;
            var fromY = off == 0 ? found.Places[0].Position.Y : Destination(found, prefix[^1]).Y;
            live.AddRange(From(found, toEnd, from, before, fromY, runTrials));
            at = from;
        }
        return null;
    }

    private static Vector2 Destination(SearchResult found, Step s) => found.Places[s.To].Position;

    private static bool Lands(SearchResult found, Step s, Drag[] before, TrialResult r)
    {
        var to = found.Places[s.To];
        return Tolerance.SamePlace(new Tolerance.Jump(before, s.Drag, to.On, to.Position, s.IntoEnd, 0), r);
    }

    /// <summary>The measured jumps from the tower as <paramref name="before"/> leaves it, to the known places higher up that lead on to the End.</summary>
    private static List<Step> From(SearchResult found, HashSet<int> toEnd, int id, Drag[] before, float fromY, Func<IReadOnlyList<Trial>, TrialResult[]> runTrials)
    {
        var grid = Search.Grid().ToArray();
        var results = runTrials(grid.Select((d, i) => new Trial(i, before, d)).ToArray());
        var groups = new Dictionary<(int To, bool End), List<Drag>>();
        for (var i = 0; i < grid.Length; i++)
        {
            var r = results[i];
            if (!r.Rested || !r.RouteHeld) continue;
            var at = new Vector2(r.X, r.Y);
            var place = found.Places.FirstOrDefault(p => Vector2.Distance(p.Position, at) < Search.MergeDistance && p.On == r.On);
            if (place == null || (!r.RestsInEnd && (!toEnd.Contains(place.Id) || place.Position.Y < fromY + Search.MergeDistance))) continue;
            var key = (place.Id, r.RestsInEnd);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<Drag>();
            list.Add(grid[i]);
        }
        var picked = groups.Select(g =>
        {
            var mid = new Vector2((float)g.Value.Average(d => d.Dx), (float)g.Value.Average(d => d.Dy));
            return (g.Key, Drag: g.Value.MinBy(d => Vector2.DistanceSquared(new Vector2(d.Dx, d.Dy), mid)));
        }).ToList();
        var forgives = Tolerance.Measure(runTrials, picked.Select(p => new Tolerance.Jump(before, p.Drag, found.Places[p.Key.To].On, found.Places[p.Key.To].Position, p.Key.End, fromY)).ToList());
        return picked.Select((p, i) => new Step(id, p.Key.To, p.Drag, p.Key.End, forgives[i])).ToList();
    }

    /// <summary>
    /// The route from <paramref name="start"/> into the End whose least tolerance is greatest, with
    /// the fewest jumps among equals: for each tolerance from the most down, a breadth-first search
    /// over the jumps that forgive at least that much.
    /// </summary>
    public static List<Step>? Widest(IReadOnlyList<Step> steps, int start)
    {
        var from = steps.ToLookup(s => s.From);
        for (var t = Tolerance.MaxPixels; t >= 0; t--)
        {
            var via = new Dictionary<int, Step> { };
            var seen = new HashSet<int> { start };
            var queue = new Queue<int>();
            queue.Enqueue(start);
            while (queue.Count > 0)
            {
                var p = queue.Dequeue();
                foreach (var s in from[p])
                {
                    if (s.Forgives.Least < t) continue;
                    if (s.IntoEnd)
                    {
                        var route = new List<Step> { s };
                        for (var q = p; q != start; q = via[q].From) route.Add(via[q]);
                        route.Reverse();
                        return route;
                    }
                    if (!seen.Add(s.To)) continue;
                    via[s.To] = s;
                    queue.Enqueue(s.To);
                }
            }
        }
        return null;
    }
}
