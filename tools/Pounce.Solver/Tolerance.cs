using System.Numerics;

namespace Pounce.Solver;

/// <summary>
/// How far a drag may be off, in window pixels, and the cat still comes to rest on the same place:
/// the same thing under its feet (or the End, for a jump into it). Found by bisection along each
/// of the four directions, so a jump costs about twenty trials; the misses seen on the way say how
/// far a slip drops the cat.
/// </summary>
public static class Tolerance
{
    /// <summary>Errors are looked for up to this many pixels; a jump that forgives this much forgives enough.</summary>
    public const int MaxPixels = 16;

    /// <summary>The four directions of a drag error, in window pixels (y down).</summary>
    public static readonly (int Dx, int Dy)[] Directions = { (-1, 0), (1, 0), (0, -1), (0, 1) };

    /// <summary>
    /// A jump to measure: made after <paramref name="Route"/> from where that route leaves the cat
    /// (at height <paramref name="FromY"/>), hitting when it rests on <paramref name="On"/> (or in the End, if <paramref name="IntoEnd"/>).
    /// </summary>
    public sealed record Jump(Drag[] Route, Drag Drag, string? On, Vector2 Lands, bool IntoEnd, float FromY);

    /// <summary>Whether a trial of a jump with an error came to rest on the jump's own place.</summary>
    public static bool SamePlace(Jump j, TrialResult r)
    {
        if (!r.Rested || !r.RouteHeld) return false;
        if (j.IntoEnd) return r.RestsInEnd;
        if (r.RestsInEnd) return false;
        // Nothing named under the feet (a body the query does not see): near the landing counts.
        return j.On != null ? r.On == j.On : Vector2.Distance(new Vector2(r.X, r.Y), j.Lands) < Search.MergeDistance;
    }

    /// <summary>Measures every jump at once, a round of trials for each step of the bisection.</summary>
    public static Forgiveness[] Measure(Func<IReadOnlyList<Trial>, TrialResult[]> runTrials, IReadOnlyList<Jump> jumps)
    {
        var n = jumps.Count;
        var lo = new int[n, 4];
        var hi = new int[n, 4];
        var worst = new float[n];
        var worstMiss = new Vector2?[n];
        var stuck = new bool[n];
        for (var i = 0; i < n; i++)
            for (var k = 0; k < 4; k++)
                hi[i, k] = jumps[i].Drag == Drag.Wait ? 1 : MaxPixels + 1;
        while (true)
        {
            var trials = new List<Trial>();
            var owners = new List<(int Jump, int Dir, int Offset)>();
            for (var i = 0; i < n; i++)
            {
                // Waiting out a hold needs no aim: it forgives everything.
                if (jumps[i].Drag == Drag.Wait) continue;
                for (var k = 0; k < 4; k++)
                {
                    if (hi[i, k] - lo[i, k] <= 1) continue;
                    var mid = (lo[i, k] + hi[i, k]) / 2;
                    var (dx, dy) = Directions[k];
                    var d = new Drag(jumps[i].Drag.Dx + dx * mid, jumps[i].Drag.Dy + dy * mid);
                    trials.Add(new Trial(trials.Count, jumps[i].Route, d));
                    owners.Add((i, k, mid));
                }
            }
            if (trials.Count == 0) break;
            var results = runTrials(trials);
            for (var t = 0; t < results.Length; t++)
            {
                var (i, k, mid) = owners[t];
                var r = results[t];
                if (r.Error != null) throw new InvalidOperationException($"a trial failed: {r.Error}");
                if (SamePlace(jumps[i], r))
                {
                    lo[i, k] = mid;
                    continue;
                }
                hi[i, k] = mid;
                if (!r.RouteHeld) continue;
                stuck[i] |= r.Stuck;
                var fall = jumps[i].FromY - r.Y;
                if (worstMiss[i] == null || fall > worst[i])
                {
                    worst[i] = fall;
                    worstMiss[i] = new Vector2(r.X, r.Y);
                }
            }
        }
        var all = new Forgiveness[n];
        for (var i = 0; i < n; i++)
            all[i] = jumps[i].Drag == Drag.Wait
                ? new Forgiveness(MaxPixels, MaxPixels, MaxPixels, MaxPixels, 0, null, false)
                : new Forgiveness(lo[i, 0], lo[i, 1], lo[i, 2], lo[i, 3], Math.Max(0, worst[i]), worstMiss[i], stuck[i]);
        return all;
    }
}
