/*
 * Writes the sound project's events into a folder and prints what the export returns for each
 * file. File errors, refused access and invalid data become one error line and a failing code;
 * other exceptions go up to Cli.Run.
 */
using Pounce.Game;
using Pounce.Game.Audio.Sounds;
using Pounce.Host.Audio;

namespace Pounce.Desktop.Audio;

/// <summary><c>pounce sound export DIR</c>.</summary>
internal static class SoundTool
{
    public static int Export(string folder, TextWriter output, TextWriter error)
    {
        try
        {
            var project = GameContent.ReadSoundProject();
            foreach (var file in SoundExport.Export(project, Path.GetFullPath(folder))) output.WriteLine(file);
            return Cli.ExitOk;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            error.WriteLine($"pounce: cannot export the sounds: {e.Message}");
            return Cli.ExitFailure;
        }
    }
}
