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
}
