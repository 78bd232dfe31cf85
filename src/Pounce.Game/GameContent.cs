using Pounce.Host;
using Pounce.Host.Scenes;

namespace Pounce.Game;

/// <summary>Where the game's content lives and how its scenes are found.</summary>
public static class GameContent
{
    /// <summary>The content folder copied next to the program.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content");

    public static string ScenesFolder => Path.Combine(Folder, "scenes");

    /// <summary>The scene source over the content folder, knowing the game's component types.</summary>
    /// <summary>
    /// Points the game's process-wide records (the progress files and the key-value store) at this
    /// host's data folder and log, so they work from the first frame of any scene.
    /// </summary>
    public static void Connect(GameHost host) => SaveManagement.SaveContext.Connect(host);

    public static ISceneSource CreateSceneSource(string? scenesFolder = null) =>
        new JsonSceneSource(scenesFolder ?? ScenesFolder, typeof(GameContent).Assembly);
}
