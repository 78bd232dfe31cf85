using Pounce.Host.Audio;

namespace Pounce.Game.Audio.Sounds;

/// <summary>
/// Writes every event of the sound project as WAV files for listening: one file per event, or one
/// per clip for an event that switches clips (the music: "Music_Music.Type2.wav").
/// </summary>
public static class SoundExport
{
    /// <summary>Returns the files written, in the project's order.</summary>
    public static IReadOnlyList<string> Export(SoundProject project, string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var ev in project.Events)
        {
            for (var k = 0; k < ev.Clips.Count; k++)
            {
                var samples = SoundSynth.Render(ev.Clips[k]) ?? throw new InvalidDataException($"the event {ev.Path} names the clip \"{ev.Clips[k]}\", which no code makes");
                var name = FileNameOf(ev.Path) + (ev.Clips.Count > 1 ? $".{ev.SwitchParameter ?? "Clip"}{k}" : "") + ".wav";
                var file = Path.Combine(folder, name);
                WaveFile.Write(file, samples, SoundSynth.SampleRate);
                written.Add(file);
            }
        }
        return written;
    }

    /// <summary>"event:/SFX/SFX_Rain" → "SFX_SFX_Rain": letters, digits and underscores only.</summary>
    public static string FileNameOf(string path)
    {
        var body = path.StartsWith("event:/", StringComparison.Ordinal) ? path["event:/".Length..] : path;
        var chars = body.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_').ToArray();
        return new string(chars).Trim('_');
    }
}
