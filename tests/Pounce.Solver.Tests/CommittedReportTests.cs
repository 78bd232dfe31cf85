using System.Globalization;
using System.Text.RegularExpressions;

namespace Pounce.Solver.Tests;

/// <summary>What the tower's committed solver report says, held: the climb proven, nowhere to get stuck, and how to make the report again.</summary>
public sealed class CommittedReportTests
{
    private static readonly string[] Lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "report.txt"));

    private static string Line(string start) =>
        Lines.FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal)) ?? throw new Xunit.Sdk.XunitException($"the report has no line starting \"{start}\"");

    [Fact]
    public void The_tower_is_proven_with_no_stuck_place_and_the_report_names_the_command_that_made_it()
    {
        Assert.StartsWith("proven climbable: yes", Lines[0]);
        Assert.Equal("stuck places (a jump leaves the cat neither at rest nor standing, unable ever to jump again): 0", Line("stuck places"));
        Assert.Equal("made by: dotnet run -c Release --project tools/Pounce.Solver -- --scene ZerezErezu --out tools/Pounce.Solver/ZerezErezu", Line("made by:"));
        Assert.DoesNotContain(Lines, l => l.Contains("/tmp/", StringComparison.Ordinal));
        Assert.Contains("replay from a fresh start: held", Line("  route script: forgiving-route.jsonl"));
    }

    [Fact]
    public void The_most_forgiving_route_keeps_to_the_designed_curve_of_difficulty()
    {
        // "zones: 12 (lower edge): The Doorstep -1.3, The Dotted Line 19.4, ...": names in climbing order.
        var zoneLine = Line("zones: ");
        var zones = zoneLine[(zoneLine.IndexOf("): ", StringComparison.Ordinal) + 3)..].Split(", ").Select(z => z[..z.LastIndexOf(' ')]).ToList();
        Assert.Equal(12, zones.Count);
        var count = int.Parse(Regex.Match(Line("most forgiving route: "), @"^most forgiving route: (\d+) jumps").Groups[1].Value, CultureInfo.InvariantCulture);

        // The forgiving route's own jump lines: those after its heading.
        var jump = new Regex(@"^  jump (\d+) in (.+?) from .*?: ±(\d+) px .*, (\d+) zones");
        var jumps = Lines.SkipWhile(l => !l.StartsWith("most forgiving route: ", StringComparison.Ordinal))
            .Select(l => jump.Match(l)).Where(m => m.Success).ToList();
        Assert.Equal(Enumerable.Range(1, count), jumps.Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)));
        foreach (var m in jumps)
        {
            // The floor below the first zone's line is part of the first zone.
            var zone = zones.IndexOf(m.Groups[2].Value) + 1;
            if (zone == 0) zone = 1;
            var forgives = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            var fallen = int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
            Assert.True(forgives >= RouteFigures.CurveTolerance(zone), $"{m.Value}: zone {zone} asks ±{RouteFigures.CurveTolerance(zone)} px");
            if (zone <= 3) Assert.True(fallen <= 1, $"{m.Value}: a miss in zone {zone} falls more than one zone");
        }
    }
}
