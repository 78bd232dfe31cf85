using System.Reflection;
using Pounce.Game.Audio.Sounds;
using Pounce.Host;
using Pounce.Host.Audio;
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
    /// host's data folder and log, so they work from the first frame of any scene.
    /// </summary>
    public static void Connect(GameHost host)
    {
        SaveManagement.SaveContext.Connect(host);
        LoadSoundProject(host);
    }

    /// <summary>The sound project's file: its events, buses and the music's parameters.</summary>
    public static string SoundProjectFile => Path.Combine(Folder, "sound", "Pounce.sound.json");

    /// <summary>
    /// Reads the sound project (the game's own unless another file is given), whose clips must be
    /// ones the game's synthesiser makes. Any mistake, of the file or in it, is an
    /// <see cref="InvalidDataException"/> naming the file and the line.
    /// </summary>
    public static SoundProject ReadSoundProject(string? file = null) => SoundProject.Read(file ?? SoundProjectFile, SoundSynth.ClipNames);

    /// <summary>
    /// Gives the host's audio the sound project; a damaged file is logged in one line, with the
    /// file and the line, and the game runs silent.
    /// </summary>
    public static void LoadSoundProject(GameHost host, string? file = null)
    {
        try
        {
            host.Audio.Load(ReadSoundProject(file));
        }
        catch (InvalidDataException e)
        {
            host.Log.Error($"no sound: {e.Message}; the game runs silent");
        }
    }

    /// <summary>
    /// The scene source over the content folder (or another folder of scenes), knowing the game's
    /// component types and its sprite styles. Mistakes in the game's own scenes name their files
    /// under the sources.
    /// </summary>
    public static JsonSceneSource CreateSceneSource(string? scenesFolder = null)
    {
        var scenes = new JsonSceneSource(scenesFolder ?? ScenesFolder, typeof(GameContent).Assembly)
        {
            SourceFolder = scenesFolder == null && SourceFolder != null ? Path.Combine(SourceFolder, "scenes") : null,
        };
        GameStyles.Register(scenes.Styles);
        return scenes;
    }
}
