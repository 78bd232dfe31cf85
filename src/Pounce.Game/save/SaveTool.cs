namespace SaveManagement;

/// <summary>
/// The `pounce save` commands: reading and wiping the saved files of a data folder from the
/// command line. Returns process exit codes.
/// </summary>
public static class SaveTool
{
    /// <summary>Prints the position, the statistics and every store entry. Non-zero when a file is damaged.</summary>
    public static int Show(string dataFolder, TextWriter output, TextWriter error)
    {
        error.WriteLine("save show is not available yet");
        return 2;
    }

    /// <summary>Wipes the store after asking on <paramref name="input"/> (unless <paramref name="yes"/>).</summary>
    public static int Wipe(string dataFolder, bool yes, TextReader input, TextWriter output, TextWriter error)
    {
        error.WriteLine("save wipe is not available yet");
        return 2;
    }
}
