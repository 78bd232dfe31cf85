/*
 * Turns a finished search into the figures and the verdict that are printed for a tower. Build
 * takes the SearchResult, picks the route to show, sorts the tried places into dead ends and
 * traps, and counts jumps per zone. Text then lays these figures out line by line, and Print
 * writes the same text to a writer. Text takes the search result again for its raw counts, so it
 * must be given the one that Build was given. Whether the route replays is not known here: the
 * caller passes it in as verified, and Proven and Verdict combine it with the stored figures.
 */
using System.Globalization;
using System.Text;

namespace Pounce.Solver;

/// <summary>The figures of a search: reachability, traps, fewest jumps per zone and the route.</summary>
public sealed class Report
{
    public required bool HasEnd { get; init; }
    public required bool EndReachable { get; init; }
    /// <summary>
    /// The route to the End if one was found, else the route to the highest place, so it is also
    /// filled for a failed search.
    /// </summary>
    public required Drag[] Route { get; init; }
    public required string Goal { get; init; }
    /// <summary>Places from which no jump found rests higher: the way on is down.</summary>
    public required List<Place> DeadEnds { get; init; }

    /// <summary>Places from which no chain of found jumps leads to the End: the traps.</summary>
    public required List<Place> Traps { get; init; }
    /// <summary>
    /// Only zones with at least one known place appear here, while Zones holds the full list.
    /// </summary>
    public required List<(string Zone, int Jumps, int Places)> ZoneJumps { get; init; }
    public IReadOnlyList<ZoneMark> Zones { get; init; } = Array.Empty<ZoneMark>();

    public static Report Build(SearchResult found, IReadOnlyList<ZoneMark> zones, bool hasEnd)
    {
        // Of equally high places the one with the shortest route wins. First throws on an empty
        // list, but Search.Run puts the start place in before its first round.
        var highest = found.Places.OrderByDescending(p => p.Position.Y).ThenBy(p => p.Route.Length).First();
        var route = found.EndRoute ?? highest.Route;
        var goal = found.EndRoute != null ? "the End"
            : hasEnd ? $"the End not reached; the highest place ({highest.Position.X:0.00}, {highest.Position.Y:0.00}) in {highest.Zone}"
            : $"no End in the scene; the highest place ({highest.Position.X:0.00}, {highest.Position.Y:0.00}) in {highest.Zone}";
        // A place from which no jump of the grid rests higher, unless it is the top of what was found.
        var deadEnds = found.Places.Where(p => p.Expanded && !p.HigherReachable && !p.InEnd && !p.ReachesEnd && (found.EndRoute != null || p != highest)).ToList();
        // Only tried places can be traps: an untried one has no onward jumps recorded yet, so it
        // would look like a trap without being one. With no End in the scene every tried place
        // would count, hence the empty list.
        var toEnd = Search.EndReachableFrom(found.Places);
        var traps = hasEnd ? found.Places.Where(p => p.Expanded && !toEnd.Contains(p.Id)).ToList() : new List<Place>();
        // The extra name goes first so that places under the lowest zone sort to the top. A name
        // missing from the list gets index -1 and would sort before even that.
        var order = zones.Select(z => z.Name).Prepend("(below the first zone)").ToList();
        // Jumps is the shortest route to any place of the zone. The start place has an empty
        // route, so its zone shows 0 jumps.
        var zoneJumps = found.Places.GroupBy(p => p.Zone)
            .Select(g => (Zone: g.Key, Jumps: g.Min(p => p.Route.Length), Places: g.Count()))
            .OrderBy(z => order.IndexOf(z.Zone)).ToList();
        return new Report { Zones = zones, Traps = traps, DeadEnds = deadEnds, HasEnd = hasEnd, EndReachable = found.EndRoute != null, Route = route, Goal = goal, ZoneJumps = zoneJumps };
    }

    public string Text(SearchResult found, ReplayEnd replayed, bool verified, string routeFile, TimeSpan search, TimeSpan total, int workers)
    {
        var s = new StringBuilder();
        s.AppendLine(CultureInfo.InvariantCulture, $"proven climbable: {Verdict(verified)}");
        s.AppendLine(CultureInfo.InvariantCulture, $"goal: {Goal}");
        s.AppendLine(CultureInfo.InvariantCulture, $"End reachable: {(EndReachable ? "yes" : "no")}{(found.StoppedByBudget ? " (the search stopped at its time budget)" : "")}");
        s.AppendLine(CultureInfo.InvariantCulture, $"resting places: {found.Places.Count} ({found.Places.Count(p => p.Expanded)} tried from, {found.Places.Count(p => p.Held)} of them holds of a sticky pad), jumps simulated: {found.Trials}, rounds: {found.Rounds}, routes that did not replay: {found.RoutesNotHeld}");
        s.AppendLine(CultureInfo.InvariantCulture, $"zones: {Zones.Count} (lower edge): {string.Join(", ", Zones.Select(z => $"{z.Name} {z.Bottom:0.0}"))}");
        s.AppendLine("fewest jumps per zone:");
        foreach (var (zone, jumps, places) in ZoneJumps) s.AppendLine(CultureInfo.InvariantCulture, $"  {zone}: {jumps} jumps ({places} places)");
        if (HasEnd)
        {
            s.AppendLine(CultureInfo.InvariantCulture, $"traps (places from which the End cannot be reached): {Traps.Count}");
            foreach (var t in Traps.OrderBy(t => t.Position.Y))
                s.AppendLine(CultureInfo.InvariantCulture, $"  ({t.Position.X:0.00}, {t.Position.Y:0.00}) in {t.Zone}, reached by {string.Join(" ", t.Route.Select(d => d.ToString()))}");
        }
        else s.AppendLine("traps: not counted, the scene has no End");
        s.AppendLine(CultureInfo.InvariantCulture, $"dead ends (only down from here, no jump rests higher): {DeadEnds.Count}");
        foreach (var t in DeadEnds.OrderBy(t => t.Position.Y))
            s.AppendLine(CultureInfo.InvariantCulture, $"  ({t.Position.X:0.00}, {t.Position.Y:0.00}) in {t.Zone}, {t.Next.Count} places below reachable");
        s.AppendLine(CultureInfo.InvariantCulture, $"par route: {Route.Length} jumps{(EndReachable ? " to the End" : "")}: {string.Join(" ", Route.Select(d => d.ToString()))}");
        s.AppendLine(CultureInfo.InvariantCulture, $"route script: {routeFile}");
        s.AppendLine(CultureInfo.InvariantCulture, $"replay from a fresh start: {(verified ? "held" : "FAILED")}, {replayed}");
        s.AppendLine(CultureInfo.InvariantCulture, $"time: search {search.TotalSeconds:0.0} s, all {total.TotalSeconds:0.0} s; cores used: {workers} worker processes of {Environment.ProcessorCount} cores");
        return s.ToString();
    }

    /// <summary>Climbable with no traps and a par route that replays: the tower is proven; otherwise what is missing.</summary>
    public bool Proven(bool verified) => HasEnd && EndReachable && Traps.Count == 0 && verified;

    /// <summary>
    /// Gives the reasons in the same terms that Proven tests, so a NO names at least one of them.
    /// </summary>
    private string Verdict(bool verified)
    {
        if (Proven(verified)) return "yes: the End is reachable, no place traps the cat, the par route replays";
        var why = new List<string>();
        // Without an End it cannot have been reached either, so only the first of the two reasons
        // is given.
        if (!HasEnd) why.Add("the scene has no End");
        else if (!EndReachable) why.Add("the End was not reached");
        if (Traps.Count > 0) why.Add(FormattableString.Invariant($"{Traps.Count} places trap the cat"));
        if (!verified) why.Add("the par route did not replay");
        return "NO: " + string.Join(", ", why);
    }

    public void Print(TextWriter w, SearchResult found, ReplayEnd replayed, bool verified, string routeFile, TimeSpan search, TimeSpan total, int workers) =>
        w.Write(Text(found, replayed, verified, routeFile, search, total, workers));
}
