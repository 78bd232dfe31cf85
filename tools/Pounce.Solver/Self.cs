using System.Diagnostics;

namespace Pounce.Solver;

/// <summary>This program started again as a child process (the same whoever hosts this process: a test, or the program itself).</summary>
internal static class Self
{
    public static ProcessStartInfo Start()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        start.ArgumentList.Add(typeof(Self).Assembly.Location);
        return start;
    }
}
