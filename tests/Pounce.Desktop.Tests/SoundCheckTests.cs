namespace Pounce.Desktop.Tests;

public class SoundCheckTests
{
    [Fact]
    public void Every_event_plays_through_raylib_on_the_alsa_null_device_without_a_problem()
    {
        using var temp = new TempFolder();
        var conf = temp.File("asound.conf");
        File.WriteAllText(conf, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\nctl.!default { type hw card 0 }\n");

        var (code, output, error) = PounceProcess.Run(["sound", "check"], env => env["ALSA_CONFIG_PATH"] = conf);

        Assert.True(code == 0, $"exit {code}: {error}");
        foreach (var path in new[] { "event:/SFX/SFX_Cat_Jump", "event:/SFX/SFX_Cat_Land", "event:/SFX/SFX_Cat_Wall_Collide", "event:/SFX/SFX_Dream_Start", "event:/VO/VO_Panda", "event:/SFX/SFX_Rain", "event:/Music/Music" })
            Assert.Contains("played " + path, output);
        Assert.Contains("without a problem", output);
    }
}
