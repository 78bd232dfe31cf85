namespace Pounce.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class SoundCheckTests
{
    private static string NullDevice(TempFolder temp)
    {
        var conf = temp.File("asound.conf");
        File.WriteAllText(conf, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return conf;
    }

    [Fact]
    public void Every_event_plays_through_raylib_on_the_alsa_null_device_without_a_problem()
    {
        using var temp = new TempFolder();
        var conf = NullDevice(temp);

        var (code, output, error) = PounceProcess.Run(["sound", "check"], env => env["ALSA_CONFIG_PATH"] = conf);

        Assert.True(code == 0, $"exit {code}: {error}");
        foreach (var path in new[] { "event:/SFX/SFX_Cat_Jump", "event:/SFX/SFX_Cat_Land", "event:/SFX/SFX_Cat_Wall_Collide", "event:/SFX/SFX_Cat_Sticky", "event:/SFX/SFX_Dream_Start", "event:/VO/VO_Panda", "event:/SFX/SFX_Rain", "event:/Music/Music" })
            Assert.Contains("played " + path, output);
        Assert.Contains("without a problem", output);
    }

    [DisplayFact]
    public void A_window_run_opens_the_sound_card_after_its_first_frame_and_makes_its_sounds()
    {
        WindowTests.RequireDisplay();
        using var temp = new TempFolder();
        var conf = NullDevice(temp);
        var data = temp.File("data");

        var (code, _, error) = PounceProcess.Run(["--frames", "300", "--data-dir", data], env => env["ALSA_CONFIG_PATH"] = conf);

        Assert.True(code == 0, $"exit {code}: {error}");
        var log = File.ReadAllText(Path.Combine(data, "pounce.log"));
        Assert.Contains("sounds ready: 10 clips for 8 events", log);
        Assert.DoesNotContain("no audio device", log);
        Assert.DoesNotContain("sound project has no", log);
        Assert.True(log.IndexOf("window open", StringComparison.Ordinal) < log.IndexOf("sounds ready", StringComparison.Ordinal));
    }
}
