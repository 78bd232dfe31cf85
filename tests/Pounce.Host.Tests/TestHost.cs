namespace Pounce.Host.Tests;

internal static class TestHost
{
    public static GameHost Create(Scenes.ISceneSource? scenes = null) =>
        new(new HostOptions { LogToConsole = false, LogToFile = false, ThrowOnComponentErrors = true, Scenes = scenes, AsyncSceneLoads = false });
}
