using System.Text.Json;
using Pounce.Game.Flow;
using Pounce.Game.Testing;

namespace Pounce.Desktop.Tests;

public class MenuFlowRunTests
{
    // A new player's first minute on the 540 x 960 window: the notice is accepted once it has slid
    // in, a press over the tower skips the intro, the start control starts a game, one fling, then
    // the settings arrow, the options icon and "Back to the menu".
    private const string FirstMinute = NewPlayerClicks.IntoTheGame + """
        {"frame": 450, "press": [270, 600]}
        {"frame": 452, "move": [276.00, 630.00]}
        {"frame": 454, "move": [282.00, 660.00]}
        {"frame": 455, "move": [285.00, 675.00]}
        {"frame": 457, "release": [285.00, 675.00]}
        {"frame": 600, "press": [518, 624]}
        {"frame": 602, "release": [518, 624]}
        {"frame": 650, "press": [487, 511]}
        {"frame": 652, "release": [487, 511]}
        {"frame": 700, "press": [240, 735]}
        {"frame": 702, "release": [240, 735]}
        """;

    [Fact]
    public void From_the_notice_through_the_intro_to_a_jump_and_back_to_the_menu()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("flow.jsonl"), FirstMinute);

        var (code, _, error) = PounceProcess.Run(["--headless", "--frames", "900",
            "--input", temp.File("flow.jsonl"), "--dump", temp.File("state.json"), "--data-dir", temp.File("data")]);

        Assert.True(code == 0, $"exit {code}: {error}");
        using var dump = JsonDocument.Parse(File.ReadAllText(temp.File("state.json")));
        var objects = dump.RootElement.GetProperty("objects").EnumerateArray().ToList();
        JsonElement At(string path) => objects.First(o => o.GetProperty("path").GetString() == path);

        Assert.Equal("Menu", dump.RootElement.GetProperty("scene").GetString());
        Assert.False(At("Privacy Canvas/Privacy Notice").GetProperty("active").GetBoolean());
        Assert.False(At("Intro Canvas/IntroCutScene/IntroFrames").GetProperty("active").GetBoolean());

        var menu = At("Menu Manager"); // the menu scene's, made first; the level's own stands aside
        Assert.True(menu.GetProperty("active").GetBoolean());
        var state = menu.GetProperty("components").GetProperty("MenuManager");
        Assert.Equal(1, state.GetProperty("totalJumpCount").GetInt32());
        Assert.False(state.GetProperty("gameStarted").GetBoolean());
        Assert.False(state.GetProperty("playing").GetBoolean());

        var cat = At("Player New");
        var input = cat.GetProperty("components").GetProperty("PlayerGameManager");
        Assert.False(input.GetProperty("enabled").GetBoolean()); // back in the menu: no dragging
        Assert.False(input.GetProperty("isMenuOpen").GetBoolean());
        Assert.True(cat.GetProperty("position")[1].GetSingle() > -2); // the fling took it off the ground
        Assert.True(At("Timer").GetProperty("components").GetProperty("Timer").GetProperty("time").GetSingle() > 3);
    }
}
