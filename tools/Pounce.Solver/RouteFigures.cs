using System.Globalization;
using System.Numerics;
using System.Text;

namespace Pounce.Solver;

/// <summary>
/// What each jump of one route forgives, measured on the route itself (each jump made after the
/// route's own jumps before it), and the figures per zone: jumps, least and median tolerance, and
/// the worst fall a miss costs.
/// </summary>
public sealed class RouteFigures
{
    /// <summary>One jump of the route: where it starts, where it rests, what it forgives, and how many zones its worst miss drops.</summary>
    public sealed record JumpFigure(int Index, string Zone, Vector2 From, Drag Drag, Vector2 Lands, bool Held, Forgiveness Forgives, int ZonesFallen)
    {
        /// <summary>What the cat stands on before the jump and after it (ledge names; null where nothing is named).</summary>
        public string? FromOn { get; init; }

        public string? ToOn { get; init; }
    }

    public required string Name { get; init; }
    public required List<JumpFigure> Jumps { get; init; }

    /// <summary>Every jump rested where the route said it would, the last in the End.</summary>
    public required bool Replays { get; init; }

    public int Least => Jumps.Count == 0 ? 0 : Jumps.Min(j => j.Forgives.Least);

    public static RouteFigures Measure(string name, Drag[] route, Vector2 start, IReadOnlyList<ZoneMark> zones, Func<IReadOnlyList<Trial>, TrialResult[]> runTrials)
    {
        // Where each jump of the route rests, each from the route before it.
        var landings = runTrials(route.Select((d, i) => new Trial(i, route[..i], d)).ToArray());
        var jumps = new List<Tolerance.Jump>();
        var replays = true;
        var from = start;
        for (var i = 0; i < route.Length; i++)
        {
            var r = landings[i];
            var last = i == route.Length - 1;
            replays &= r.RouteHeld && r.Rested && (!last || r.RestsInEnd);
            jumps.Add(new Tolerance.Jump(route[..i], route[i], r.On, new Vector2(r.X, r.Y), last && r.RestsInEnd, from.Y));
            from = new Vector2(r.X, r.Y);
        }
        var forgives = Tolerance.Measure(runTrials, jumps);
        var figures = new List<JumpFigure>();
        from = start;
        for (var i = 0; i < route.Length; i++)
        {
            var zone = ClimbWorld.ZoneAt(zones, from.Y);
            var f = forgives[i];
            var fallen = f.WorstMiss is { } miss ? Math.Max(0, ZoneNumber(zones, zone) - ZoneNumber(zones, ClimbWorld.ZoneAt(zones, miss.Y))) : 0;
            figures.Add(new JumpFigure(i + 1, zone, from, route[i], jumps[i].Lands, landings[i].Held, f, fallen)
            { FromOn = i == 0 ? "the start" : landings[i - 1].RestsInEnd ? "the End" : landings[i - 1].On, ToOn = landings[i].RestsInEnd ? "the End" : landings[i].On });
            from = jumps[i].Lands;
        }
        return new RouteFigures { Name = name, Jumps = figures, Replays = replays };
    }

    /// <summary>A zone's number counted from 1 at the foot: the floor below the first zone's line is part of the first zone.</summary>
    public static int ZoneNumber(IReadOnlyList<ZoneMark> zones, string zone)
    {
        for (var i = 0; i < zones.Count; i++) if (zones[i].Name == zone) return i + 1;
        return 1;
    }

    /// <summary>
    /// The tolerance the designed curve of difficulty asks of a jump in zone number
    /// <paramref name="zone"/>: the first three zones teach, so forgive ±6 px; zones 4 to 8 ±3;
    /// the rest ±2. In the first three zones a miss also falls at most one zone.
    /// </summary>
    public static int CurveTolerance(int zone) => zone <= 3 ? 6 : zone <= 8 ? 3 : 2;

    /// <summary>The jumps of the route that miss the designed curve, with why.</summary>
    public List<(JumpFigure Jump, string Why)> CurveMisses(IReadOnlyList<ZoneMark> zones)
    {
        var misses = new List<(JumpFigure, string)>();
        foreach (var j in Jumps)
        {
            var zone = ZoneNumber(zones, j.Zone);
            var why = new List<string>();
            if (j.Forgives.Least < CurveTolerance(zone)) why.Add(string.Create(CultureInfo.InvariantCulture, $"forgives ±{j.Forgives.Least} px of the ±{CurveTolerance(zone)} asked"));
            if (zone <= 3 && j.ZonesFallen > 1) why.Add(string.Create(CultureInfo.InvariantCulture, $"a miss falls {j.ZonesFallen} zones"));
            if (why.Count > 0) misses.Add((j, string.Join(", ", why)));
        }
        return misses;
    }

    /// <summary>The table per zone, in the order the route climbs through them.</summary>
    public void WriteTable(StringBuilder s)
    {
        s.AppendLine(CultureInfo.InvariantCulture, $"  {"zone",-22} {"jumps",5} {"least",6} {"median",7} {"worst fall",11}");
        foreach (var g in Jumps.GroupBy(j => j.Zone))
        {
            var t = g.Select(j => j.Forgives.Least).Order().ToList();
            var median = t.Count % 2 == 1 ? t[t.Count / 2] : (t[t.Count / 2 - 1] + t[t.Count / 2]) / 2.0;
            var fall = g.Max(j => j.Forgives.WorstFall);
            s.AppendLine(CultureInfo.InvariantCulture, $"  {g.Key,-22} {t.Count,5} {"±" + t[0],6} {"±" + median.ToString("0.#", CultureInfo.InvariantCulture),7} {fall,7:0.0} u{(g.Any(j => j.Forgives.MissStuck) ? " (a miss sticks)" : "")}");
        }
    }

    /// <summary>One line a jump: the lines the curve of difficulty is read from.</summary>
    public void WriteJumps(StringBuilder s)
    {
        foreach (var j in Jumps)
        {
            var miss = j.Forgives.WorstMiss is { } m ? string.Create(CultureInfo.InvariantCulture, $" to ({m.X:0.00}, {m.Y:0.00})") : "";
            s.AppendLine(CultureInfo.InvariantCulture,
                $"  jump {j.Index} in {j.Zone} from {j.FromOn ?? "?"} ({j.From.X:0.00}, {j.From.Y:0.00}) {j.Drag} to {j.ToOn ?? "?"} ({j.Lands.X:0.00}, {j.Lands.Y:0.00}): {j.Forgives}, worst miss falls {j.Forgives.WorstFall:0.0} units, {j.ZonesFallen} zones{miss}");
        }
    }
}
