/*
 * Exports the game's sound project to a temporary folder and checks both the file list and the
 * sound of each clip. Level, length and loop seam are measured on samples rendered again from the
 * clip, not read back from the files. A second test makes sure that a mistake in a project is
 * reported with its event and field.
 */
using Pounce.Game.Audio.Sounds;
using Pounce.Host.Audio;

namespace Pounce.Game.Tests.Audio;

public sealed class SoundExportTests
{
    [Fact]
    public void Every_event_is_written_as_a_wav_that_sounds_for_a_sensible_time_and_loops_without_a_click()
    {
        var project = SoundProject.Read(GameContent.SoundProjectFile);
        var folder = Directory.CreateTempSubdirectory("pounce-sounds-").FullName;
        try
        {
            var files = SoundExport.Export(project, folder);
            Assert.Equal(project.Events.Sum(e => e.Clips.Count), files.Count);
            // The event path event:/Music/Music becomes Music_Music, and the variant follows as
            // Type3.
            Assert.Contains(Path.Combine(folder, "Music_Music.Type3.wav"), files);
            foreach (var ev in project.Events)
            {
                foreach (var clip in ev.Clips)
                {
                    var s = SoundSynth.Render(clip)!;
                    var seconds = s.Length / (float)SoundSynth.SampleRate;
                    var rms = MathF.Sqrt(s.Average(x => x * x));
                    Assert.True(rms > 0.02f, $"{clip} is nearly silent ({rms})");
                    Assert.True(s.Max(MathF.Abs) <= 1f, $"{clip} clips");
                    // Stoppable events may last 2 to 20 seconds, the others 0.1 to 2.
                    Assert.InRange(seconds, ev.Stoppable ? 2f : 0.1f, ev.Stoppable ? 20f : 2f);
                    if (!ev.Loop) continue;
                    // The jump from the last sample back to the first is no bigger than the clip's own steps.
                    var steps = Enumerable.Range(1, s.Length - 1).Select(n => MathF.Abs(s[n] - s[n - 1])).Order().ToArray();
                    // The limit is the 99.9th percentile, not the largest step: of 10,000 sorted
                    // steps it is number 9990 counting from 0, so nine may lie above it. A few
                    // sharp jumps inside a clip therefore do not loosen it.
                    Assert.True(MathF.Abs(s[0] - s[^1]) <= steps[(int)(steps.Length * 0.999)], $"{clip} clicks where it loops");
                }
            }
            Assert.Equal("RIFF"u8.ToArray(), File.ReadAllBytes(files[0])[..4]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_sound_project_mistake_names_the_event_and_the_field()
    {
        // The bus list is empty, so bus:/Nope refers to nothing while the rest of the event is
        // filled in.
        var e = Assert.Throws<InvalidDataException>(() => SoundProject.Parse("{\"buses\": [], \"events\": [{\"path\": \"event:/X\", \"clips\": [\"jump\"], \"bus\": \"bus:/Nope\"}]}", "p.json"));
        Assert.Contains("event:/X", e.Message);
        Assert.Contains("\"bus\"", e.Message);
    }
}
