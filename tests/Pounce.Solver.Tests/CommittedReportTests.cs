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
}
