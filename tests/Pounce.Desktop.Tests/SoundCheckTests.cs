/*
 * Runs the program as its own process against made-up ALSA setups and judges it by exit code,
 * console output and pounce.log. NullDevice and NoDevice write the configuration files, and the
 * tests pass the path on through ALSA_CONFIG_PATH, so the machine's own sound card plays no part.
 * Both setups are tried with the "sound check" command, which needs no display, and with a window
 * run. A window run still exits with 0 when it has no usable sound, while the sound check fails if
 * no device opens.
 */
using System.Text.RegularExpressions;

namespace Pounce.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class SoundCheckTests
{
    /// <summary>
    /// Includes the stock ALSA configuration first, because ALSA_CONFIG_PATH takes the place of the
    /// usual starting file; the "!" then replaces the stock default device with the null one
    /// instead of merging the two.
    /// </summary>
    private static string NullDevice(TempFolder temp)
    {
        var conf = temp.File("asound.conf");
        File.WriteAllText(conf, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return conf;
    }

    // A card that is not there: ALSA cannot open the default device at all.
    private static string NoDevice(TempFolder temp)
    {
        var conf = temp.File("nodevice.conf");
        File.WriteAllText(conf, "pcm.!default { type hw card 31 }\nctl.!default { type hw card 31 }\n");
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

    [Fact]
    public void The_sound_check_says_the_null_device_keeps_no_time_and_checks_through_it_all_the_same()
    {
        using var temp = new TempFolder();
        var conf = NullDevice(temp);

        var (code, output, error) = PounceProcess.Run(["sound", "check"], env => env["ALSA_CONFIG_PATH"] = conf);

        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.Contains("the sound device keeps no time (it took ", output);
        // IndexOf gives -1 for text that is missing. The first phrase is known to be there from
        // the check above, so if nothing was played the comparison is false and the test fails.
        Assert.True(output.IndexOf("keeps no time", StringComparison.Ordinal) < output.IndexOf("played event:/", StringComparison.Ordinal));
    }

    [DisplayFact]
    public void A_window_run_on_the_null_device_finds_it_keeps_no_time_after_its_first_frame_and_runs_silent()
    {
        WindowTests.RequireDisplay();
        using var temp = new TempFolder();
        var conf = NullDevice(temp);
        var data = temp.File("data");

        var (code, _, error) = PounceProcess.Run(["--frames", "300", "--data-dir", data], env => env["ALSA_CONFIG_PATH"] = conf);

        Assert.True(code == 0, $"exit {code}: {error}");
        var log = File.ReadAllLines(Path.Combine(data, "pounce.log"));
        // Single hands back the one matching line, which the checks below use for its ending and
        // its place in the log.
        var said = Assert.Single(log, l => l.Contains("keeps no time", StringComparison.Ordinal));
        Assert.EndsWith("a null device?): the game runs silent", said);
        // The two other outcomes of opening the sound device must not be logged as well: this
        // device does open, but it is given up before the sounds are ready.
        Assert.DoesNotContain(log, l => l.Contains("sounds ready", StringComparison.Ordinal) || l.Contains("no audio device", StringComparison.Ordinal));
        Assert.True(Array.FindIndex(log, l => l.Contains("window open", StringComparison.Ordinal)) < Array.IndexOf(log, said));
    }

    [Fact]
    public void The_sound_check_says_at_once_that_no_device_could_be_opened()
    {
        using var temp = new TempFolder();

        var (code, _, error) = PounceProcess.Run(["sound", "check"], env => env["ALSA_CONFIG_PATH"] = NoDevice(temp));

        Assert.NotEqual(0, code);
        Assert.Contains("pounce: no audio device could be opened: the game runs silent", error);
        // A device that cannot be opened has to be reported as such, not as sounds that were "not
        // ready".
        Assert.DoesNotContain("not ready", error);
    }

    [DisplayFact]
    public void A_window_run_with_no_device_says_so_once_and_makes_no_sounds()
    {
        WindowTests.RequireDisplay();
        using var temp = new TempFolder();
        var data = temp.File("data");

        var (code, _, error) = PounceProcess.Run(["--frames", "120", "--data-dir", data], env => env["ALSA_CONFIG_PATH"] = NoDevice(temp));

        Assert.True(code == 0, $"exit {code}: {error}");
        var log = File.ReadAllLines(Path.Combine(data, "pounce.log"));
        Assert.Single(log, l => l.EndsWith("no audio device could be opened: the game runs silent", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("sounds made", StringComparison.Ordinal) || l.Contains("sounds read", StringComparison.Ordinal));
        // With no device the sounds are neither made nor read, so even the cache folder must not
        // appear in the data folder.
        Assert.False(Directory.Exists(Path.Combine(data, Pounce.Game.Audio.Sounds.SoundCache.FolderName)));
    }
}
