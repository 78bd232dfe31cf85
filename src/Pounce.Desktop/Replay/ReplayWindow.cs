namespace Pounce.Desktop.Replay;

internal static class ReplayWindow
{
    public static int Run(string file, TextWriter error)
    {
        error.WriteLine("pounce: watching a replay in the window is not there yet; use --headless");
        return Cli.ExitUsage;
    }
}
