/*
 * Checks how kept settings travel between settings.json, the running game and back. The first test
 * runs the whole program and reads its state dump; the second steps a host in-process to follow
 * the delayed save. The others call DesktopSettings.Load and Save directly on damaged or
 * out-of-range files. Each test writes its file before anything loads it, in a temporary folder of
 * its own.
 */
using System.Text.Json;
using Pounce.Desktop.Settings;
using Pounce.Host.Platform;

namespace Pounce.Desktop.Tests.Settings;

public class SettingsTests
{
    [Fact]
    public void Kept_settings_reach_the_menu_the_scores_and_analytics_and_are_left_as_they_were()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        var settings = """
            { "windowWidth": 600, "windowHeight": 1000, "windowX": 10, "windowY": 20, "fullscreen": false,
              "musicVolume": 0.3, "effectsVolume": 0.55, "showTimer": false, "reduceFlashing": true, "playerName": "Mia", "analytics": false }
            """;
        File.WriteAllText(Path.Combine(data, "settings.json"), settings);

        var (code, _, error) = PounceProcess.Run(["--headless", "--frames", "60", "--dump", temp.File("state.json"), "--data-dir", data]);
        Assert.True(code == 0, $"exit {code}: {error}");

        using var dump = JsonDocument.Parse(File.ReadAllText(temp.File("state.json")));
        var objects = dump.RootElement.GetProperty("objects").EnumerateArray().ToList();
        // Takes the first object with the path, so a later one with the same path is ignored.
        JsonElement At(string path) => objects.First(o => o.GetProperty("path").GetString() == path);
        Assert.False(At("Timer").GetProperty("components").GetProperty("Timer").GetProperty("showDisplay").GetBoolean());
        Assert.False(At("Menu Canvas/Options Panel/Timer Toggle/Check").GetProperty("active").GetBoolean());
        Assert.True(At("Menu Canvas/Options Panel/Flashing Toggle/Check").GetProperty("active").GetBoolean());
        Assert.False(File.Exists(Path.Combine(data, "analytics.jsonl")), "analytics is off: nothing is written");
        // Compares the exact text, so even a rewrite with equal values but another layout would
        // fail.
        Assert.Equal(settings, File.ReadAllText(Path.Combine(data, "settings.json"))); // nothing changed, nothing written
    }

    [Fact]
    public void The_sliders_start_from_the_kept_volumes_and_a_change_is_kept()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("settings.json"), """{ "musicVolume": 0.3, "effectsVolume": 0.55 }""");
        using var host = new Pounce.Host.GameHost(Pounce.Host.Testing.HeadlessHost.Options(Pounce.Game.GameContent.CreateSceneSource(), temp.Path));
        // Attached before the menu loads, because the sliders are expected to start from the kept
        // volumes.
        var keeper = SettingsKeeper.Attach(host);
        host.Scenes.LoadNow("Menu");
        host.Step(3);
        var music = host.Objects.FindByName("Music Slider")!.GetComponent<Pounce.Host.UI.UiSlider>()!;
        Assert.Equal(0.3f, music.Value, 0.0001f);
        Assert.Equal(0.55f, host.Objects.FindByName("Effects Slider")!.GetComponent<Pounce.Host.UI.UiSlider>()!.Value, 0.0001f);

        music.SetValue(0.9f);
        // 30 steps fall short of the save delay and the file still holds the old volume; the 40
        // below bring the total to 70, which is past it.
        host.Step(30);
        Assert.Contains("0.3", File.ReadAllText(temp.File("settings.json"))); // not yet: a second after the last change
        host.Step(40);
        Assert.Equal(0.9f, DesktopSettings.Load(temp.Path, host.Log).MusicVolume, 0.0001f);
        // The keeper can be found again from its host, and it is the same instance that Attach
        // returned.
        Assert.Same(keeper, SettingsKeeper.Of(host));

        try
        {
            // This is a static value shared by the whole test process, so the finally block resets
            // it even when an assertion fails.
            Pounce.Game.Level.FlashingSettings.ReduceFlashing = true; // what the options toggle does
            host.Step(70);
            Assert.True(DesktopSettings.Load(temp.Path, host.Log).ReduceFlashing);
        }
        finally
        {
            Pounce.Game.Level.FlashingSettings.ReduceFlashing = false;
        }
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, valid JSON with a value of the wrong type, and
    /// a valid null that yields no settings object at all.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("{ \"musicVolume\": \"loud\" }")]
    [InlineData("null")]
    public void A_damaged_file_gives_the_defaults_with_one_line_and_is_rewritten_at_the_next_change(string damaged)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("settings.json"), damaged);
        var log = new Log { WriteToConsole = false };
        var lines = new List<string>();
        // Info messages are left out, so the list holds only what Load and Save complain about.
        log.Written += (level, message) => { if (level != LogLevel.Info) lines.Add(message); };

        var settings = DesktopSettings.Load(temp.Path, log);
        // From here to the window width these are the defaults; a null width means that no size
        // has been kept.
        Assert.Equal(0.8f, settings.MusicVolume);
        Assert.True(settings.ShowTimer);
        Assert.True(settings.Analytics);
        Assert.Null(settings.WindowWidth);
        Assert.Contains("settings.json", Assert.Single(lines));

        settings.MusicVolume = 0.25f;
        settings.WindowWidth = 700;
        settings.WindowHeight = 1200;
        Assert.True(settings.Save(temp.Path, log));
        var again = DesktopSettings.Load(temp.Path, log);
        Assert.Equal((0.25f, 700, 1200), (again.MusicVolume, again.WindowWidth, again.WindowHeight));
        // Still the one line from the first load: the save replaced the damaged file, and reading
        // it again raised no complaint.
        Assert.Single(lines);
    }

    [Fact]
    public void Values_out_of_range_in_a_hand_edited_file_are_brought_back()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("settings.json"), """{ "musicVolume": 7, "effectsVolume": -1, "windowWidth": 5, "windowHeight": 99999, "playerName": "  Bo  " }""");
        var s = DesktopSettings.Load(temp.Path, new Log { WriteToConsole = false });
        // Volumes are clamped to the range 0 to 1, so 7 becomes 1 and -1 becomes 0. The unusable
        // window sizes are dropped to null instead of being clamped, and the name loses its outer
        // spaces.
        Assert.Equal((1f, 0f, (int?)null, (int?)null, "Bo"), (s.MusicVolume, s.EffectsVolume, s.WindowWidth, s.WindowHeight, s.PlayerName));
    }
}
