using System.Numerics;

namespace Pounce.Solver.Tests;

/// <summary>How the drag errors a jump forgives are found, and how the most forgiving route is chosen among measured jumps.</summary>
public sealed class ToleranceTests
{
    private static readonly Drag Aim = new(20, 80);

    /// <summary>
    /// A made-up world: from a place at height 10, the aimed jump rests on "Ledge" while the drag is
    /// within 3 px to the left, 5 to the right and 7 up (any error down). A miss to the left drops
    /// the cat to height 6; one a little to the right to height 1; one far to the right leaves it
    /// stuck at height 11.
    /// </summary>
    private static TrialResult Land(Trial t)
    {
        var dx = t.Next.Dx - Aim.Dx;
        var dy = t.Next.Dy - Aim.Dy;
        if (dx >= -3 && dx <= 5 && dy >= -7) return new TrialResult(t.Id, 5, 12, true, false, true, null, On: "Ledge");
        if (dx >= 8) return new TrialResult(t.Id, 5, 11, false, false, true, null, Stuck: true);
        return new TrialResult(t.Id, 5, dx < 0 || dy < 0 ? 6 : 1, true, false, true, null, On: "Floor");
    }

    [Fact]
    public void Bisection_finds_each_direction_s_limit_the_worst_miss_and_stays_within_a_few_trials_a_direction()
    {
        var trials = 0;
        var jumps = new[]
        {
            new Tolerance.Jump(new[] { new Drag(1, 50) }, Aim, "Ledge", new Vector2(5, 12), false, 10),
            // Waiting out a hold needs no aim and costs no trial.
            new Tolerance.Jump(Array.Empty<Drag>(), Drag.Wait, "Floor", new Vector2(5, 1), false, 10),
        };
        var f = Tolerance.Measure(ts =>
        {
            trials += ts.Count;
            Assert.All(ts, t => Assert.Equal(jumps[0].Route, t.Route));
            return ts.Select(Land).ToArray();
        }, jumps);

        // The worst miss is the fall to height 1, found after a smaller fall and a stuck cat.
        Assert.Equal(new Forgiveness(3, 5, 7, Tolerance.MaxPixels, 9, new Vector2(5, 1), true), f[0]);
        Assert.Equal(new Forgiveness(Tolerance.MaxPixels, Tolerance.MaxPixels, Tolerance.MaxPixels, Tolerance.MaxPixels, 0, null, false), f[1]);
        Assert.Equal(3, f[0].Least);
        Assert.InRange(trials, 4 * 4, 4 * 5);
    }

    [Theory]
    [InlineData(false, "a same place elsewhere on the ledge", 7.5f, 12, "Ledge", true)]
    [InlineData(false, "another ledge", 5, 12, "Other", false)]
    [InlineData(false, "no rest", 5, 12, "Ledge", false)]
    [InlineData(true, "the End", 5, 12, null, true)]
    [InlineData(false, "a jump into the End that rests there instead", 5, 12, "Ledge", false)]
    // Where nothing under the feet was named, near the landing is the same place.
    [InlineData(false, "unnamed, near", 5.2f, 12, null, true)]
    [InlineData(false, "unnamed, far", 7.5f, 12, null, false)]
    public void The_same_place_is_the_same_thing_under_the_feet_or_the_End(bool intoEnd, string what, float x, float y, string? on, bool same)
    {
        var jump = new Tolerance.Jump(Array.Empty<Drag>(), Aim, intoEnd || what.StartsWith("unnamed", StringComparison.Ordinal) ? null : "Ledge", new Vector2(5, 12), intoEnd, 10);
        var rested = what != "no rest";
        var inEnd = what is "the End" or "a jump into the End that rests there instead";
        var r = new TrialResult(0, x, y, rested, inEnd, true, null, RestsInEnd: inEnd, On: on);
        Assert.Equal(same, Tolerance.SamePlace(jump, r));
    }

    private static ForgivingRoute.Step S(int from, int to, int least, bool intoEnd = false) =>
        new(from, to, new Drag(from, to), intoEnd, new Forgiveness(least, least + 1, least, least + 2, 0, null, false));

    [Theory]
    // A short way that forgives 5 beats a longer one that forgives as much...
    [InlineData(5, 2, 5)]
    // ...but not one that forgives more; the way whose least jump forgives 2 is never taken.
    [InlineData(4, 3, 5)]
    public void The_most_forgiving_route_has_the_greatest_least_tolerance_and_the_fewest_jumps_among_equals(int shortEnd, int jumps, int least)
    {
        var steps = new[]
        {
            S(0, 1, 2), S(1, 0, 9, intoEnd: true),
            S(0, 2, 5), S(2, 3, 6), S(3, 0, 7, intoEnd: true),
            S(0, 4, 5), S(4, 0, shortEnd, intoEnd: true),
        };
        var route = ForgivingRoute.Widest(steps, start: 0)!;
        Assert.Equal(jumps, route.Count);
        Assert.Equal(least, route.Min(s => s.Forgives.Least));
        Assert.True(route[^1].IntoEnd);
        Assert.Equal(0, route[0].From);
        for (var i = 1; i < route.Count; i++) Assert.Equal(route[i - 1].To, route[i].From);
        Assert.Null(ForgivingRoute.Widest(steps.Where(s => !s.IntoEnd).ToArray(), start: 0));
        // A way whose every jump forgives nothing is still a way.
        Assert.Equal(2, ForgivingRoute.Widest(new[] { S(0, 1, 0), S(1, 0, 0, intoEnd: true) }, start: 0)!.Count);
    }

    private static readonly ZoneMark[] Twelve = Enumerable.Range(1, 12).Select(k => new ZoneMark($"Zone {k}", 20 * (k - 1))).ToArray();

    private static RouteFigures.JumpFigure J(int index, float fromY, int least, int zonesFallen) =>
        new(index, ClimbWorld.ZoneAt(Twelve, fromY), new Vector2(770, fromY), new Drag(10, 80), new Vector2(772, fromY + 3), false,
            new Forgiveness(least, least + 4, least + 1, least, 2.5f * zonesFallen, new Vector2(770, fromY - 20 * zonesFallen), false), zonesFallen);

    [Fact]
    public void The_designed_curve_asks_six_pixels_low_down_three_in_the_middle_two_above_and_short_falls_at_first()
    {
        var figures = new RouteFigures
        {
            Name = "test",
            Replays = true,
            Jumps = new List<RouteFigures.JumpFigure>
            {
                J(1, -3, 6, 1),   // the floor below the first line is the first zone: holds
                J(2, 45, 5, 0),   // zone 3 short of 6
                J(3, 50, 4, 2),   // zone 3 short of 6, and a miss falls two zones
                J(4, 65, 3, 3),   // zone 4: 3 is enough, and a long fall is no fault above the third zone
                J(5, 150, 2, 0),  // zone 8 short of 3
                J(6, 170, 2, 0),  // zone 9: 2 is enough
                J(7, 230, 1, 0),  // zone 12 short of 2
            },
        };
        var misses = figures.CurveMisses(Twelve);
        Assert.Equal(new[] { 2, 3, 5, 7 }, misses.Select(m => m.Jump.Index));
        Assert.Equal("forgives ±5 px of the ±6 asked", misses[0].Why);
        Assert.Equal("forgives ±4 px of the ±6 asked, a miss falls 2 zones", misses[1].Why);
        Assert.Equal(1, RouteFigures.ZoneNumber(Twelve, "(below the first zone)"));
        Assert.Equal(1, figures.Least);

        var table = new System.Text.StringBuilder();
        figures.WriteTable(table);
        var zone3 = table.ToString().Split('\n').Single(l => l.TrimStart().StartsWith("Zone 3 ", StringComparison.Ordinal));
        Assert.Equal(new[] { "Zone", "3", "2", "±4", "±4.5", "5.0", "u" }, zone3.Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }
}
