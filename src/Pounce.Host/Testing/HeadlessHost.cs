using Pounce.Host.Scenes;

namespace Pounce.Host.Testing;

/// <summary>
/// The one way tests make a host: no console, no log file, component failures thrown at the test,
/// scenes loaded within the frame that asks for them, and a data folder of its own.
/// </summary>
public static class HeadlessHost
{
    /// <summary>
    /// Options for a test host. Without a data folder the host gets a fresh path under the
    /// temporary folder; nothing is created there until the game writes.
    /// </summary>
    public static HostOptions Options(ISceneSource? scenes = null, string? dataFolder = null) => new()
    {
        LogToConsole = false,
        LogToFile = false,
        ThrowOnComponentErrors = true,
        AsyncSceneLoads = false,
        Scenes = scenes,
        DataFolder = dataFolder ?? FreshDataFolder(),
    };

    public static GameHost Create(ISceneSource? scenes = null, string? dataFolder = null) => new(Options(scenes, dataFolder));

    /// <summary>A path under the temporary folder that no other host uses (not created).</summary>
    public static string FreshDataFolder() => Path.Combine(Path.GetTempPath(), "pounce-test-" + Guid.NewGuid().ToString("N"));
}
