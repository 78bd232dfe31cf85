using Pounce.Host.Scenes;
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

    /// <summary>Every scene and prefab file of the content, as a level maker edits it.</summary>
    public static TheoryData<string> ContentFiles()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(ScenesSource(), "*.json").Order(StringComparer.Ordinal)) data.Add(Path.GetFileName(file));
        return data;
    }

    private static string ScenesSource() =>
        GameContent.SourceFolder is { } source && Directory.Exists(source) ? Path.Combine(source, "scenes") : GameContent.ScenesFolder;

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void Every_content_scene_file_is_laid_out_as_the_formatter_lays_it_out(string file)
    {
        var path = Path.Combine(ScenesSource(), file);
        var text = File.ReadAllText(path);
        Assert.True(SceneFormatter.Format(text) == text, $"{path} is not laid out; run 'pounce scene format {path}'");
    }
}
