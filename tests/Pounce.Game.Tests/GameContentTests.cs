/*
 * Checks that the game's scene source knows the folder its scene files were copied from, and that
 * each listed scene is byte for byte the same in both places.
 */
using Pounce.Game;

namespace Pounce.Game.Tests;

public class GameContentTests
{
    [Fact]
    public void The_game_scenes_know_the_source_files_their_copies_came_from()
    {
        var source = GameContent.CreateSceneSource();
        var from = Assert.IsType<string>(source.SourceFolder);
        // Four levels up from src/Pounce.Game/content/scenes is the folder that holds src.
        Assert.Equal(Path.Combine("src", "Pounce.Game", "content", "scenes"), Path.GetRelativePath(Path.GetFullPath(Path.Combine(from, "..", "..", "..", "..")), from));
        foreach (var name in source.BuildList)
            Assert.Equal(File.ReadAllBytes(Path.Combine(source.Folder, name + ".json")), File.ReadAllBytes(Path.Combine(from, name + ".json")));
        // Any other folder of scenes is named as it is.
        Assert.Null(GameContent.CreateSceneSource(source.Folder).SourceFolder);
    }
}
