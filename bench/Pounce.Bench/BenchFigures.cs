namespace Pounce.Bench;

/// <summary>What every bench mode does with its timings: the middle one, and a target line.</summary>
internal static class BenchFigures
{
    /// <summary>The middle value (the upper of the two middles for an even count), the input left as it was.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>One line: a figure, its unit, its ceiling and whether it is met.</summary>
    public static void Target(string what, double value, double limit, string unit, int whatWidth = 62, int unitWidth = 12) =>
        Console.WriteLine($"  {what.PadRight(whatWidth)} {value,8:F2} {unit.PadRight(unitWidth)} (target <= {limit:0.##}) {(value <= limit ? "met" : "NOT MET")}");
}
