/*
 * Launches a game from scene files written to a temporary folder and checks that the cat's
 * position and a saved counter survive a restart, with the cat listed before or after the store.
 * Launch resets the static records, writes the scene, builds a host over the data folder and steps
 * it once. The test quits the first host, reads the saved file, then launches a second host over
 * the same folder, which has to get its values from there.
 */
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

    private GameHost Launch(params string[] objects)
    {
        GameRecords.ResetForTests();
        File.WriteAllText(scenes.File("build.json"), """["Practice"]""");
        // With $$ single braces are plain JSON and double ones interpolate. The objects are joined
        // in argument order, which is the order under test.
        File.WriteAllText(scenes.File("Practice.json"), $$"""{ "objects": [ {{string.Join(", ", objects)}} ] }""");
        var host = HeadlessHost.Create(GameContent.CreateSceneSource(scenes.Path), data.Path);
        host.Scenes.LoadNow("Practice");
        host.Step();
        return host;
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
        // The scene places the cat at (0, 1), so (2, 30) can only be the saved position.
        Assert.Equal(new Vector3(2, 30, 0), again.Objects.FindByName("Player New")!.Position);
        Assert.Equal(3, SaveManager.GetData("int test")); // 1, then one count up per launch
    }
}
