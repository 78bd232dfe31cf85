using Pounce.Host;
using Pounce.Host.Scenes;

namespace Pounce.Desktop.Tests;

/// <summary>Hosts for the tests that draw in the class's window.</summary>
internal static class WindowHosts
{
    /// <summary>A host that logs nowhere, loads its scenes at once and has a window of the given size.</summary>
    public static GameHost Quiet(string dataFolder, int width, int height, ISceneSource scenes) => new(new HostOptions
    {
        LogToConsole = false,
        LogToFile = false,
        DataFolder = dataFolder,
        WindowWidth = width,
        WindowHeight = height,
        AsyncSceneLoads = false,
        Scenes = scenes,
    });
}
