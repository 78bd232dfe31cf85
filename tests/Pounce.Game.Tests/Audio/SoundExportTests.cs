using Pounce.Game.Audio.Sounds;
using Pounce.Host.Audio;

namespace Pounce.Game.Tests.Audio;

public sealed class SoundExportTests
{
    [Fact]
    public void Every_clip_of_every_event_is_written_as_a_44_1_kHz_wav()
    {
        var project = SoundProject.Read(GameContent.SoundProjectFile);
        var folder = Directory.CreateTempSubdirectory("pounce-sounds-").FullName;
        try
        {
            var files = SoundExport.Export(project, folder);
            Assert.Equal(project.Events.Sum(e => e.Clips.Count), files.Count);
            Assert.Contains(Path.Combine(folder, "Music_Music.Type3.wav"), files);
            Assert.Contains(Path.Combine(folder, "SFX_SFX_Cat_Jump.Clip3.wav"), files);
            var wall = File.ReadAllBytes(Path.Combine(folder, "SFX_SFX_Cat_Wall_Collide.Clip0.wav"));
            Assert.Equal("RIFF"u8.ToArray(), wall[..4]);
            Assert.Equal(44100, BitConverter.ToInt32(wall, 24));
            Assert.Equal(SoundSynth.Render("wall")!.Length * 2, BitConverter.ToInt32(wall, 40));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_sound_project_mistake_names_the_event_and_the_field()
    {
        var e = Assert.Throws<InvalidDataException>(() => SoundProject.Parse("{\"buses\": [], \"events\": [{\"path\": \"event:/X\", \"clips\": [\"jump\"], \"bus\": \"bus:/Nope\"}]}", "p.json"));
        Assert.Contains("event:/X", e.Message);
        Assert.Contains("\"bus\"", e.Message);
    }
}
