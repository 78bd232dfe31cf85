using Xunit;

namespace Pounce.Game.Tests;

[Collection("save state")]
public class ContentScenesTests
{
    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in GameContent.CreateSceneSource().BuildList) data.Add(name);
        return data;
    }

    // A component that finds its scene wrong says so in the log and switches itself off: the
    // scene still runs, so only the log tells that the content is broken.
    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_scene_in_the_build_list_loads_and_runs_without_a_warning(string name)
    {
        using var run = GameScene.Start(name);
        run.Step(30);
        Assert.NotEmpty(run.Host.Objects.All);
        Assert.Empty(run.Problems);
    }
}
