using Pounce.Game;
using Pounce.Host;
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

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_scene_in_the_build_list_loads_and_runs(string name)
    {
        SaveManagement.SaveManager.ResetForTests();
        using var host = ContentHost.Create();
        host.Scenes.LoadNow(name);
        host.Step(30);
        Assert.NotEmpty(host.Objects.All);
    }
}
