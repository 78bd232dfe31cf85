/*
 * Runs the program in a window on a settings file with two mistakes and a comment in it, then
 * reads the file back. The window's size is written to the same file when the run ends, so the
 * test can tell whether that write keeps what was typed by hand. The window collection keeps it
 * from running beside other window tests.
 */
namespace Pounce.Desktop.Tests.Settings;

[Collection(WindowCollection.Name)]
public class SettingsWindowTests
{
    [DisplayFact]
    public void A_hand_edited_file_with_slips_keeps_its_good_settings_and_its_slips_when_the_window_is_written()
    {
        WindowTests.RequireDisplay();
        using var temp = new TempFolder();
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, "settings.json");
        File.WriteAllText(path, """
            // by hand
            { "musicVolume": "loud", "effectsVolume": 0.3, "Analytics": false, }
            """);

        // Leaving the window is a change: its size and place are written at the end.
        var (code, _, error) = PounceProcess.Run(["--frames", "20", "--size", "360x640", "--data-dir", data]);

        Assert.True(code == 0, $"exit {code}: {error}");
        // Single fails on no match as well as on two, so each slip has to be reported on exactly
        // one line.
        Assert.Single(error.Split('\n'), line => line.Contains("\"musicVolume\""));
        Assert.Single(error.Split('\n'), line => line.Contains("\"Analytics\""));
        var kept = File.ReadAllText(path);
        Assert.Contains("\"windowWidth\": 360", kept);
        foreach (var asWritten in new[] { "// by hand", "\"musicVolume\": \"loud\"", "\"effectsVolume\": 0.3", "\"Analytics\": false" })
            Assert.Contains(asWritten, kept);
        // The comparison is case-sensitive: the typed "Analytics" does not count, but a second,
        // lower-case key added by the write would fail here.
        Assert.DoesNotContain("\"analytics\"", kept);
        Assert.False(File.Exists(Path.Combine(data, "analytics.jsonl")));
        Assert.False(File.Exists(Path.Combine(data, "install-id")));
    }
}
