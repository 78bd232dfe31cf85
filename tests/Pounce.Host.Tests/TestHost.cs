namespace Pounce.Host.Tests;

/// <summary>The host tests' short name for the shared test host factory.</summary>
internal static class TestHost
{
    public static GameHost Create(Scenes.ISceneSource? scenes = null) => Pounce.Host.Testing.HeadlessHost.Create(scenes);
}
