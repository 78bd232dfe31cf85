using System.Text.Json;

namespace Pounce.Desktop.Tests;

public class PracticeSceneRunTests
{
    // The practice scene's camera starts 2.5 units above the cat showing 14 units on the 960-pixel-high window:
    // 68.6 pixels a unit. The drag pulls 0.95 units down and a little right, so the cat is flung
    // up and to the left with the force (-1.2, 9.5), onto the first ledge.
    private const string FlingOntoFirstLedge = """
        {"frame": 60, "press": [270, 600]}
        {"frame": 62, "move": [273.3, 626.1]}
        {"frame": 64, "move": [276.6, 652.1]}
        {"frame": 65, "move": [278.23, 665.14]}
        {"frame": 67, "release": [278.23, 665.14]}
        """;

    [Fact]
    public void A_scripted_fling_lands_the_cat_on_the_first_ledge()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("fling.jsonl"), FlingOntoFirstLedge);

        var (code, _, error) = PounceProcess.Run(["--headless", "--scene", "Practice", "--frames", "200",
            "--input", temp.File("fling.jsonl"), "--dump", temp.File("state.json"), "--data-dir", temp.File("data")]);

        Assert.True(code == 0, $"exit {code}: {error}");
        using var dump = JsonDocument.Parse(File.ReadAllText(temp.File("state.json")));
        var objects = dump.RootElement.GetProperty("objects").EnumerateArray().ToList();
        JsonElement Named(string name) => objects.Single(o => o.GetProperty("name").GetString() == name);

        var cat = Named("Player New");
        var position = cat.GetProperty("position");
        var ledge = Named("Ledge 1").GetProperty("position");
        // Standing on the ledge: over its 1.9-unit top, feet on it, at rest.
        Assert.InRange(position[0].GetSingle(), ledge[0].GetSingle() - 0.95f, ledge[0].GetSingle() + 0.95f);
        Assert.Equal(ledge[1].GetSingle() + 0.2f + 0.55f, position[1].GetSingle(), 0.02f);
        Assert.Equal(0f, cat.GetProperty("velocity")[0].GetSingle());
        Assert.Equal(0f, cat.GetProperty("velocity")[1].GetSingle());

        var body = cat.GetProperty("components").GetProperty("PlayerController");
        Assert.True(body.GetProperty("isGrounded").GetBoolean());
        Assert.False(body.GetProperty("isSticking").GetBoolean());
        Assert.Equal(-1, body.GetProperty("lastFlick").GetInt32()); // it jumped to the left
        // The arc peaks a little over a unit above where it ends.
        var standing = position[1].GetSingle();
        Assert.InRange(body.GetProperty("playerMaxHeight").GetSingle(), standing + 0.75f, standing + 1.75f);

        var input = cat.GetProperty("components").GetProperty("PlayerGameManager");
        Assert.Equal(-1.2f, input.GetProperty("force")[0].GetSingle(), 0.05f);
        Assert.Equal(9.5f, input.GetProperty("force")[1].GetSingle(), 0.05f);
        Assert.False(input.GetProperty("isDragging").GetBoolean());
        Assert.Equal(1, Named("Menu Manager").GetProperty("components").GetProperty("MenuManager").GetProperty("totalJumpCount").GetInt32());
    }
}
