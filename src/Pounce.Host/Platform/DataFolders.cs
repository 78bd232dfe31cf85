namespace Pounce.Host.Platform;

/// <summary>Where the game keeps its files unless told otherwise.</summary>
public static class DataFolders
{
    public const string EnvironmentVariable = "POUNCE_DATA_DIR";

    /// <summary>POUNCE_DATA_DIR if set, else the per-user application data folder + "/Pounce".</summary>
    public static string Default()
    {
        var fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Pounce");
    }

    /// <summary>
    /// Makes the folder if it is missing. Null when it is there to use; otherwise why not, in a few
    /// words ("it is a file, not a folder", "permission denied"), the same words each time for the
    /// same cause, so a caller can say it once.
    /// </summary>
    public static string? Prepare(string folder)
    {
        if (Directory.Exists(folder)) return null;
        if (File.Exists(folder)) return "it is a file, not a folder";
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file somewhere up the path stops every folder below it.
            for (var up = Path.GetDirectoryName(Path.GetFullPath(folder)); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
            {
                if (File.Exists(up)) return $"{up} is a file, not a folder";
                if (Directory.Exists(up)) break;
            }
            return e is UnauthorizedAccessException ? "permission denied" : e.Message;
        }
    }
}
