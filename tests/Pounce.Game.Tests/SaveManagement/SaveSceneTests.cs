using System.Numerics;
using Pounce.Host;
using Pounce.Host.Testing;
using SaveManagement;

namespace Pounce.Game.Tests.Save;

/// <summary>The store component as a scene file places it, in either order with the cat.</summary>
[Collection("save state")]
public class SaveSceneTests : IDisposable
{
    private const string Cat = """{ "name": "Player New", "tag": "Player", "layer": 9, "position": [0, 1] }""";
    private const string Store = """{ "name": "Save Manager", "components": [ { "type": "SaveManager" } ] }""";
    private const string Example = """{ "name": "Save Example", "components": [ { "type": "SaveExample" } ] }""";

    private readonly TempFolder data = new();
    private readonly TempFolder scenes = new();

    public void Dispose()
    {
        GameRecords.ResetForTests();
        data.Dispose();
        scenes.Dispose();
    }

    private GameHost Launch(params string[] objects) => LaunchScenes(("Practice", objects));

    /// <summary>A launch over these scenes in this build order; the first one is loaded and stepped once.</summary>
    private GameHost LaunchScenes(params (string Name, string[] Objects)[] list)
    {
        GameRecords.ResetForTests();
        File.WriteAllText(scenes.File("build.json"), "[" + string.Join(", ", list.Select(s => $"\"{s.Name}\"")) + "]");
        foreach (var (name, objects) in list)
            File.WriteAllText(scenes.File(name + ".json"), $$"""{ "objects": [ {{string.Join(", ", objects)}} ] }""");
        var host = HeadlessHost.Create(GameContent.CreateSceneSource(scenes.Path), data.Path);
        host.Scenes.LoadNow(list[0].Name);
        host.Step();
        return host;
    }

    private static GameObject TheCat(GameHost host) => host.Objects.FindByName("Player New")!;

    [Fact]
    public void A_cat_in_a_scene_loaded_after_the_store_is_put_at_the_saved_place_and_saved_from_there()
    {
        File.WriteAllText(data.File("CatData.dat"), "2\n30\n");
        using var host = LaunchScenes(("Menu", [Store]), ("Tower", [Cat]));
        host.Pause();   // no cat yet: the file stays as it is
        host.Resume();
        Assert.Equal("2\n30\n", File.ReadAllText(data.File("CatData.dat")));

        host.Scenes.LoadSceneAdditiveAsync("Tower");
        host.Step();
        host.Pause();   // the cat is there but its first step has not come: it is placed, not saved
        Assert.Equal(new Vector3(2, 30, 0), TheCat(host).Position);
        Assert.Equal("2\n30\n", File.ReadAllText(data.File("CatData.dat")));

        host.Resume();
        host.Step();
        Assert.Equal(new Vector3(2, 30, 0), TheCat(host).Position);
        TheCat(host).Position = new Vector3(3, 31, 0);
        host.Pause();
        Assert.Equal("3\n31\n", File.ReadAllText(data.File("CatData.dat")));
    }

    [Fact]
    public void A_cat_made_anew_by_a_reload_comes_back_at_the_saved_place_and_never_saves_its_own()
    {
        using var host = Launch(Store, Cat);
        TheCat(host).Position = new Vector3(4, 40, 0);
        host.Pause();
        host.Resume();

        host.Scenes.LoadScene("Practice");
        host.Step();      // the scene is replaced at the end of this frame: a new cat at (0, 1)
        Assert.NotSame(CatData.Player, TheCat(host));
        host.Pause();
        Assert.Equal("4\n40\n", File.ReadAllText(data.File("CatData.dat")));
        Assert.Equal(new Vector3(4, 40, 0), TheCat(host).Position);

        host.Resume();
        host.Scenes.LoadScene("Practice");
        host.Step(2);     // reloaded again, and a frame run: the new cat is placed by then
        Assert.Equal(new Vector3(4, 40, 0), TheCat(host).Position);
        TheCat(host).Position = new Vector3(5, 50, 0);
        host.Quit();
        Assert.Equal("5\n50\n", File.ReadAllText(data.File("CatData.dat")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_cat_comes_back_whichever_object_the_scene_lists_first(bool catFirst)
    {
        using (var first = catFirst ? Launch(Cat, Store, Example) : Launch(Store, Cat, Example))
        {
            Assert.True(SaveManager.canWrite);
            Assert.Equal("Save Manager", Assert.Single(first.Scenes.Persistent.Roots).Name);
            first.Objects.FindByName("Player New")!.Position = new Vector3(2, 30, 0);
            first.Quit();
        }
        Assert.Equal("2\n30\n", File.ReadAllText(data.File("CatData.dat")));

        using var again = catFirst ? Launch(Cat, Store, Example) : Launch(Store, Cat, Example);
        Assert.Equal(new Vector3(2, 30, 0), again.Objects.FindByName("Player New")!.Position);
        Assert.Equal(3, SaveManager.GetData("int test")); // 1, then one count up per launch
    }
}
