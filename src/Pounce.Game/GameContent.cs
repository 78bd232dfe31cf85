using Pounce.Host.Scenes;

namespace Pounce.Game;

/// <summary>Where the game's content lives and how its scenes are found.</summary>
public static class GameContent
{
    /// <summary>The content folder copied next to the program.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content");

    public static string ScenesFolder => Path.Combine(Folder, "scenes");

    /// <summary>The scene source over the content folder, knowing the game's component types.</summary>
    public static ISceneSource CreateSceneSource(string? scenesFolder = null) =>
        new JsonSceneSource(scenesFolder ?? ScenesFolder, typeof(GameContent).Assembly);
}
