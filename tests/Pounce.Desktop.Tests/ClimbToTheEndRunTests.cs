using System.Text.Json;
using Pounce.Game.Flow;
using Pounce.Game.Testing;

namespace Pounce.Desktop.Tests;

public class ClimbToTheEndRunTests
{
    // From the bootstrap with the cat saved on the last ledge below the summit: the notice, the
    // intro skipped, start, one fling up through the summit, the end screens, a tap on the win
    // screen, and the run ends (quit).
    private const string LastJump = NewPlayerClicks.IntoTheGame + """
        {"frame": 450, "press": [270, 600]}
        {"frame": 452, "move": [263, 675]}
        {"frame": 455, "move": [255, 750]}
        {"frame": 457, "release": [255, 750]}
        {"frame": 800, "press": [270, 400]}
        {"frame": 802, "release": [270, 400]}
        """;

    [Fact]
    public void A_climb_finished_from_the_bootstrap_leaves_a_score_and_both_analytics_events()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "CatData.dat"), "770.6\n244.75\n");
        File.WriteAllText(temp.File("climb.jsonl"), LastJump);

        var (code, _, error) = PounceProcess.Run(["--headless", "--frames", "960", "--input", temp.File("climb.jsonl"),
            "--dump", temp.File("state.json"), "--data-dir", data]);
        Assert.True(code == 0, $"exit {code}: {error}");

        using var dump = JsonDocument.Parse(File.ReadAllText(temp.File("state.json")));
        var objects = dump.RootElement.GetProperty("objects").EnumerateArray().ToList();
        JsonElement At(string path) => objects.First(o => o.GetProperty("path").GetString() == path);
        Assert.Equal("Menu", dump.RootElement.GetProperty("scene").GetString());
        var menu = At("Menu Manager").GetProperty("components").GetProperty("MenuManager");
        Assert.False(menu.GetProperty("hasCompletedTheGame").GetBoolean()); // restarted after the tap
        Assert.Equal(0, menu.GetProperty("totalJumpCount").GetInt32());
        var cat = At("Player New").GetProperty("position");
        Assert.Equal(772.2f, cat[0].GetSingle(), 0.01f);
        Assert.Equal(-8f, cat[1].GetSingle(), 0.05f);

        // The place the cat was restarted at is what the quit saved, for the next launch.
        var saved = File.ReadAllLines(Path.Combine(data, "CatData.dat")).Select(l => float.Parse(l, System.Globalization.CultureInfo.CurrentCulture)).ToArray();
        Assert.Equal(772.2f, saved[0], 0.01f);
        Assert.Equal(-8f, saved[1], 0.05f);

        var scores = new StringWriter();
        Assert.Equal(0, Cli.Run(["scores", "--data-dir", data], scores, TextWriter.Null, TextReader.Null));
        var lines = scores.ToString().Split('\n', StringSplitOptions.TrimEntries);
        Assert.StartsWith("*  1.          1", lines[1]); // one jump
        Assert.Contains(lines, l => l.StartsWith("*  1.   00:00:"));

        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToArray();
        Assert.Equal(new[] { "OpenedGame", "ClosedGame" }, events);
        Assert.False(File.Exists(Path.Combine(data, "leaderboard.db-wal")));
    }
}
