using System.Reflection;
using Pounce.Host;
using Pounce.Host.Scenes;

namespace Pounce.Game;

/// <summary>Where the game's content lives and how its scenes are found.</summary>
public static class GameContent
{
    /// <summary>The content folder copied next to the program.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content");

    public static string ScenesFolder => Path.Combine(Folder, "scenes");

    /// <summary>
    /// The content folder of the sources this program was built from, or null. On the machine that
    /// built it, that is where scenes are edited; elsewhere it is usually not there at all.
    /// </summary>
    public static string? SourceFolder =>
        typeof(GameContent).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ContentSourceFolder")?.Value;

    /// <summary>
    /// Points the game's process-wide records (the progress files and the key-value store) at this
    /// host's data folder and log (and analytics to this host's services), so they work from the first frame of any scene.
    /// </summary>
    public static void Connect(GameHost host)
    {
        SaveManagement.SaveContext.Connect(host);
        Flow.DevAnalytics.Connect(host);
        LoadSoundProject(host);
    }

    /// <summary>The sound project's file: its events, buses and the music's parameters.</summary>
    public static string SoundProjectFile => Path.Combine(Folder, "sound", "Pounce.sound.json");

    /// <summary>Gives the host's audio the game's sound project; a damaged file is logged and the game runs silent.</summary>
    public static void LoadSoundProject(GameHost host)
    {
        try
        {
            host.Audio.Load(Host.Audio.SoundProject.Read(SoundProjectFile));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            host.Log.Error($"no sound: {e.Message}");
        }
    }

    /// <summary>
    /// The scene source over the content folder (or another folder of scenes), knowing the game's
    /// component types. Mistakes in the game's own scenes name their files under the sources.
    /// </summary>
    public static JsonSceneSource CreateSceneSource(string? scenesFolder = null) =>
        new(scenesFolder ?? ScenesFolder, typeof(GameContent).Assembly)
        {
            SourceFolder = scenesFolder == null && SourceFolder is { } source ? Path.Combine(source, "scenes") : null,
        };
}
