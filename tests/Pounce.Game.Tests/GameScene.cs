using Pounce.Host.Testing;

namespace Pounce.Game.Tests;

/// <summary>
/// One of the game's own scene files running headless, from fresh process-wide records. A scene
/// that logs a warning or an error while it loads and starts fails the test at once: a component
/// that finds its links wrong says so and switches itself off, and the scene would still run.
/// </summary>
internal static class GameScene
{
    public static SceneRun Start(string name)
    {
        GameRecords.ResetForTests();
        var run = SceneRun.Start(GameContent.CreateSceneSource(), name);
        if (run.Problems.Count > 0)
        {
            var problems = string.Join(Environment.NewLine, run.Problems);
            run.Dispose();
            Assert.Fail($"the scene \"{name}\" logged while starting:{Environment.NewLine}{problems}");
        }
        return run;
    }
}
