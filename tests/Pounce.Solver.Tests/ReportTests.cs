using System.Numerics;

namespace Pounce.Solver.Tests;

/// <summary>What the figures say about a graph of places: which are traps, which lead to the End, fewest jumps per zone.</summary>
public sealed class ReportTests
{
    private static Place At(int id, float y, string zone, int jumps, params int[] next)
    {
        var p = new Place { Id = id, Position = new Vector2(0, y), Zone = zone, Route = Enumerable.Repeat(new Drag(0, 50), jumps).ToArray(), Expanded = true };
        foreach (var n in next) p.Next.Add(n);
        p.HigherReachable = false;
        return p;
    }

    [Fact]
    public void A_roof_the_cat_cannot_leave_is_a_trap_and_a_nook_with_only_a_way_down_is_a_dead_end()
    {
        // start -> ledge -> top (a jump from the top passes through the End); the ledge also reaches
        // a roof of two places that only reach each other, and a nook from which the cat can only
        // drop back to the ledge.
        var places = new List<Place>
        {
            At(0, 0, "Low", 0, 1), At(1, 2, "Low", 1, 0, 2, 3, 5), At(2, 4, "Low", 2, 1), At(3, 6, "High", 2, 4), At(4, 6, "High", 3, 3),
            At(5, 3, "Low", 2, 1),
        };
        places[0].HigherReachable = places[1].HigherReachable = true;
        places[2].ReachesEnd = true;
        var found = new SearchResult { Places = places, EndRoute = places[2].Route.Append(new Drag(0, 90)).ToArray() };
        var zones = new[] { new ZoneMark("Low", -1), new ZoneMark("High", 5) };

        Assert.Equal(new HashSet<int> { 0, 1, 2, 5 }, Search.EndReachableFrom(places));
        var report = Report.Build(found, zones, hasEnd: true);
        Assert.True(report.EndReachable);
        Assert.Equal(new[] { 3, 4 }, report.Traps.Select(p => p.Id).Order());
        Assert.Equal(new[] { 3, 4, 5 }, report.DeadEnds.Select(p => p.Id).Order());
        Assert.Equal(3, report.Route.Length);
        Assert.Equal(new[] { ("Low", 0, 4), ("High", 2, 2) }, report.ZoneJumps);
        var text = report.Text(found, default, verified: true, "route.jsonl", TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(4), 2);
        Assert.Contains("traps (places from which the End cannot be reached): 2", text);
        Assert.StartsWith("proven climbable: NO: 2 places trap the cat\n", text.ReplaceLineEndings("\n"));
        Assert.Contains("dead ends (only down from here, no jump rests higher): 3", text);
    }

    [Fact]
    public void Without_an_end_the_route_leads_to_the_highest_place_which_is_no_trap()
    {
        var places = new List<Place> { At(0, 0, "Low", 0, 1), At(1, 3, "Low", 1, 0), At(2, 7, "High", 2, 1) };
        places[0].HigherReachable = true;
        var report = Report.Build(new SearchResult { Places = places }, new[] { new ZoneMark("Low", -1), new ZoneMark("High", 5) }, hasEnd: false);
        Assert.False(report.EndReachable);
        Assert.Equal(places[2].Route, report.Route);
        Assert.Equal(new[] { 1 }, report.DeadEnds.Select(p => p.Id));
        Assert.Empty(report.Traps);
        Assert.Contains("no End", report.Goal);
        Assert.False(report.Proven(verified: true));
    }
}
