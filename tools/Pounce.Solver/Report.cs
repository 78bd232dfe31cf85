/*
 * Turns the result of a search into a readable report and a verdict on whether the tower is proven
 * climbable. Build derives the figures from the places found: the route to show, the dead ends,
 * the traps and the fewest jumps per zone. The tolerance figures, the candidate count, the
 * forgiving route's replay flag and the command are settable and must be filled in before Text
 * runs, which prints them as they stand then. Text also reads the search result again for its
 * counts and stuck places, so it must be given the same result that Build had. Print writes that
 * text out.
 */
using System.Globalization;
using System.Text;

namespace Pounce.Solver;

/// <summary>The figures of a search: reachability, traps, fewest jumps per zone and the route.</summary>
public sealed class Report
{
    public required bool HasEnd { get; init; }
    /// <summary>
    /// True only when a jump came to rest in the End. Passing through it is enough to keep a place
    /// out of the traps, so this can be false while Traps is empty; Proven therefore asks for both.
    /// </summary>
    public required bool EndReachable { get; init; }
    public required Drag[] Route { get; init; }
    public required string Goal { get; init; }
    /// <summary>Places from which no jump found rests higher: the way on is down.</summary>
    public required List<Place> DeadEnds { get; init; }

    /// <summary>Places from which no chain of found jumps leads to the End: the traps.</summary>
    public required List<Place> Traps { get; init; }
    /// <summary>
    /// Jumps is the shortest route to any place found in the zone, so the zone of the start shows
    /// 0.
    /// </summary>
    public required List<(string Zone, int Jumps, int Places)> ZoneJumps { get; init; }
    public IReadOnlyList<ZoneMark> Zones { get; init; } = Array.Empty<ZoneMark>();

    /// <summary>What each jump of the routes forgives: the shortest route first, then the most forgiving one (when found).</summary>
    public IReadOnlyList<RouteFigures> Figures { get; set; } = Array.Empty<RouteFigures>();

    /// <summary>How many candidate jumps were measured in the search for the most forgiving route.</summary>
    public int Candidates { get; set; }

    /// <summary>Whether the most forgiving route's script replayed as made.</summary>
    public bool ForgivingReplays { get; set; }

    /// <summary>The command that made the report.</summary>
    public string Command { get; set; } = "";

    public static Report Build(SearchResult found, IReadOnlyList<ZoneMark> zones, bool hasEnd)
    {
        // Of places at equal height the one with the shortest route wins. First needs at least one
        // place, which Search.Run provides by seeding its list with the start.
        var highest = found.Places.OrderByDescending(p => p.Position.Y).ThenBy(p => p.Route.Length).First();
        // Without a route to the End, the route to the highest place stands in, so Route alone
        // does not tell whether the climb succeeded.
        var route = found.EndRoute ?? highest.Route;
        var goal = found.EndRoute != null ? "the End"
            : hasEnd ? $"the End not reached; the highest place ({highest.Position.X:0.00}, {highest.Position.Y:0.00}) in {highest.Zone}"
            : $"no End in the scene; the highest place ({highest.Position.X:0.00}, {highest.Position.Y:0.00}) in {highest.Zone}";
        // A place from which no jump of the grid rests higher, unless it is the top of what was found.
        var deadEnds = found.Places.Where(p => p.Expanded && !p.HigherReachable && !p.InEnd && !p.ReachesEnd && (found.EndRoute != null || p != highest)).ToList();
        // Ids, not places: the set begins with places in the End or with a jump through it, and
        // grows backwards along Next until a pass adds nothing.
        var toEnd = Search.EndReachableFrom(found.Places);
        // Only places already tried from can be traps. One left untried when the search stopped
        // has an empty Next and would otherwise be counted just because nothing is known of it.
        var traps = hasEnd ? found.Places.Where(p => p.Expanded && !toEnd.Contains(p.Id)).ToList() : new List<Place>();
        // Gives the sort its positions: the floor below the first zone is 0, the zones follow from
        // 1. A name missing from the list gets -1 from IndexOf and sorts first.
        var order = zones.Select(z => z.Name).Prepend("(below the first zone)").ToList();
        var zoneJumps = found.Places.GroupBy(p => p.Zone)
            .Select(g => (Zone: g.Key, Jumps: g.Min(p => p.Route.Length), Places: g.Count()))
            .OrderBy(z => order.IndexOf(z.Zone)).ToList();
        return new Report { Stuck = found.Stuck.Count, Zones = zones, Traps = traps, DeadEnds = deadEnds, HasEnd = hasEnd, EndReachable = found.EndRoute != null, Route = route, Goal = goal, ZoneJumps = zoneJumps };
    }

    public string Text(SearchResult found, ReplayEnd replayed, bool verified, string routeFile, TimeSpan search, TimeSpan total, int workers)
    {
        var s = new StringBuilder();
        s.AppendLine(CultureInfo.InvariantCulture, $"proven climbable: {Verdict(verified)}");
        s.AppendLine(CultureInfo.InvariantCulture, $"goal: {Goal}");
        // The note tells a "no" from a finished search apart from one cut short by time. It is not
        // printed when the search ended at its limit of rounds.
        s.AppendLine(CultureInfo.InvariantCulture, $"End reachable: {(EndReachable ? "yes" : "no")}{(found.StoppedByBudget ? " (the search stopped at its time budget)" : "")}");
        s.AppendLine(CultureInfo.InvariantCulture, $"resting places: {found.Places.Count} ({found.Places.Count(p => p.Expanded)} tried from, {found.Places.Count(p => p.Held)} of them holds of a sticky pad), jumps simulated: {found.Trials}, rounds: {found.Rounds}, routes that did not replay: {found.RoutesNotHeld}");
        s.AppendLine(CultureInfo.InvariantCulture, $"zones: {Zones.Count} (lower edge): {string.Join(", ", Zones.Select(z => $"{z.Name} {z.Bottom:0.0}"))}");
        s.AppendLine("fewest jumps per zone:");
        foreach (var (zone, jumps, places) in ZoneJumps) s.AppendLine(CultureInfo.InvariantCulture, $"  {zone}: {jumps} jumps ({places} places)");
        if (HasEnd)
        {
            s.AppendLine(CultureInfo.InvariantCulture, $"traps (places from which the End cannot be reached): {Traps.Count}");
            // Lowest first. The start has an empty route, so nothing follows "reached by" if it is
            // itself a trap.
            foreach (var t in Traps.OrderBy(t => t.Position.Y))
                s.AppendLine(CultureInfo.InvariantCulture, $"  ({t.Position.X:0.00}, {t.Position.Y:0.00}) in {t.Zone}, reached by {string.Join(" ", t.Route.Select(d => d.ToString()))}");
        }
        else s.AppendLine("traps: not counted, the scene has no End");
        s.AppendLine(CultureInfo.InvariantCulture, $"stuck places (a jump leaves the cat neither at rest nor standing, unable ever to jump again): {found.Stuck.Count}");
        foreach (var t in found.Stuck.OrderBy(t => t.Position.Y))
            s.AppendLine(CultureInfo.InvariantCulture, $"  ({t.Position.X:0.00}, {t.Position.Y:0.00}) in {t.Zone}, on {t.On ?? "nothing"}, reached by {string.Join(" ", t.Route.Select(d => d.ToString()))}");
        s.AppendLine(CultureInfo.InvariantCulture, $"jumps that fall out of the tower (still falling {(TrialRunner.JumpFrames + TrialRunner.StuckFrames) / 60} s after the drag): {found.FallsOut}");
        s.AppendLine(CultureInfo.InvariantCulture, $"dead ends (only down from here, no jump rests higher): {DeadEnds.Count}");
        // Higher means more than Search.MergeDistance (0.35) above: from height 10.00 a landing at
        // 10.30 does not count, so a place listed here may still lead slightly upward.
        foreach (var t in DeadEnds.OrderBy(t => t.Position.Y))
            s.AppendLine(CultureInfo.InvariantCulture, $"  ({t.Position.X:0.00}, {t.Position.Y:0.00}) in {t.Zone}, {t.Next.Count} places below reachable");
        s.AppendLine(CultureInfo.InvariantCulture, $"par route: {Route.Length} jumps{(EndReachable ? " to the End" : "")}: {string.Join(" ", Route.Select(d => d.ToString()))}");
        s.AppendLine(CultureInfo.InvariantCulture, $"route script: {Path.GetFileName(routeFile)}");
        s.AppendLine(CultureInfo.InvariantCulture, $"replay from a fresh start: {(verified ? "held" : "FAILED")}, {replayed}");
        WriteTolerance(s);
        s.AppendLine(CultureInfo.InvariantCulture, $"made by: {Command}");
        s.AppendLine(CultureInfo.InvariantCulture, $"time: search {search.TotalSeconds:0.0} s, all {total.TotalSeconds:0.0} s; cores used: {workers} worker processes of {Environment.ProcessorCount} cores");
        return s.ToString();
    }

    private void WriteTolerance(StringBuilder s)
    {
        // Figures stays empty unless tolerances were measured; the whole section is then left out.
        if (Figures.Count == 0) return;
        s.AppendLine(CultureInfo.InvariantCulture,
            $"tolerance: the largest drag error, in window pixels at 540x960, in x and in y, both signs, for which the cat still rests on the same place (up to {Tolerance.MaxPixels}, by bisection); a miss's fall in units below where the jump began; {Candidates} candidate jumps measured");
        // The shortest route comes first, so a single entry means that no forgiving route followed
        // it.
        if (Figures.Count < 2) s.AppendLine("most forgiving route: none found");
        foreach (var f in Figures)
        {
            s.AppendLine(CultureInfo.InvariantCulture, $"{f.Name}: {f.Jumps.Count} jumps, least tolerance ±{f.Least} px{(f.Replays ? "" : ", DID NOT REPLAY")}: {string.Join(" ", f.Jumps.Select(j => j.Drag.ToString()))}");
            // Compared by reference, as RouteFigures defines no equality: every entry but the
            // first counts as a forgiving route and shares the one ForgivingReplays flag, which is
            // separate from the entry's own Replays.
            if (f != Figures[0]) s.AppendLine(CultureInfo.InvariantCulture, $"  route script: forgiving-route.jsonl, replay from a fresh start: {(ForgivingReplays ? "held" : "FAILED")}");
            f.WriteTable(s);
            if (f != Figures[0])
            {
                // One entry per jump, even when it misses on two counts. In zone 2, a least
                // tolerance of 4 and a fall of 2 zones give "forgives ±4 px of the ±6 asked, a
                // miss falls 2 zones".
                var misses = f.CurveMisses(Zones);
                // These limits are written out as text; the test itself uses
                // RouteFigures.CurveTolerance and the zone check in CurveMisses, so a change there
                // must be repeated here.
                s.AppendLine(CultureInfo.InvariantCulture, $"  designed curve (zones 1-3 ±6 px and a miss falls at most one zone, zones 4-8 ±3 px, the rest ±2 px): {(misses.Count == 0 ? "held" : $"{misses.Count} jumps miss it")}");
                foreach (var (j, why) in misses)
                    s.AppendLine(CultureInfo.InvariantCulture, $"    jump {j.Index} in {j.Zone} (zone {RouteFigures.ZoneNumber(Zones, j.Zone)}) from {j.FromOn ?? "?"} ({j.From.X:0.00}, {j.From.Y:0.00}) {j.Drag} to {j.ToOn ?? "?"}: {why}");
            }
            s.AppendLine("  jumps:");
            f.WriteJumps(s);
        }
    }

    /// <summary>Climbable with no traps and a par route that replays: the tower is proven; otherwise what is missing.</summary>
    public bool Proven(bool verified) => HasEnd && EndReachable && Traps.Count == 0 && Stuck == 0 && verified;

    /// <summary>How many places leave the cat stuck.</summary>
    public int Stuck { get; init; }

    /// <summary>
    /// Each condition in Proven needs its reason here, or a failure would print "NO: " with nothing
    /// after it. An End reached with 2 traps and a failed replay gives "NO: 2 places trap the cat,
    /// the par route did not replay".
    /// </summary>
    private string Verdict(bool verified)
    {
        if (Proven(verified)) return "yes: the End is reachable, no place traps the cat or leaves it stuck, the par route replays";
        var why = new List<string>();
        if (!HasEnd) why.Add("the scene has no End");
        else if (!EndReachable) why.Add("the End was not reached");
        if (Traps.Count > 0) why.Add(FormattableString.Invariant($"{Traps.Count} places trap the cat"));
        if (Stuck > 0) why.Add(FormattableString.Invariant($"{Stuck} places leave the cat stuck"));
        if (!verified) why.Add("the par route did not replay");
        return "NO: " + string.Join(", ", why);
    }

    public void Print(TextWriter w, SearchResult found, ReplayEnd replayed, bool verified, string routeFile, TimeSpan search, TimeSpan total, int workers) =>
        w.Write(Text(found, replayed, verified, routeFile, search, total, workers));
}
