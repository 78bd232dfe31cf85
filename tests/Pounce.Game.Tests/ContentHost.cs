using Pounce.Host;

namespace Pounce.Game.Tests;

/// <summary>A headless host over the game's own content folder, writing into a fresh temporary data folder.</summary>
internal static class ContentHost
{
    public static GameHost Create() => new(new HostOptions
    {
        LogToConsole = false,
        LogToFile = false,
        ThrowOnComponentErrors = true,
        AsyncSceneLoads = false,
        DataFolder = Directory.CreateTempSubdirectory("pounce-content-").FullName,
        Scenes = GameContent.CreateSceneSource(),
    });
}
