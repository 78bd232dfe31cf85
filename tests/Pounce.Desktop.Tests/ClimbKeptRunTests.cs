using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pounce.Game.Flow;
using Pounce.Game.Testing;

namespace Pounce.Desktop.Tests;

/// <summary>
/// Through the real program, launch after launch: nothing a player does, nor a crash, sends the
/// cat anywhere but where it last rested.
/// </summary>
public class ClimbKeptRunTests
{
    // Into the game, a pause and its end (both save), then the par route's first jump, which lands
    // on the tower's first ledge (a little later than the route has it: the pause held the game's
    // start-up back by as long).
    private const string PauseThenJump = NewPlayerClicks.IntoTheGame + """
        {"frame": 400, "key": "P"}
        {"frame": 404, "key": "P"}
        {"frame": 480, "press": [270, 480]}
        {"frame": 481, "move": [296, 552]}
        {"frame": 482, "release": [296, 552]}
        """;

    private static string Script(TempFolder temp, string text)
    {
        var file = temp.File($"script-{Guid.NewGuid():N}.jsonl");
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>The cat's world position and path in a run's dump.</summary>
    private static (Vector2 At, string Path) Cat(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var cat = doc.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "Player New");
        var p = cat.GetProperty("position");
        return (new Vector2(p[0].GetSingle(), p[1].GetSingle()), cat.GetProperty("path").GetString()!);
    }

    private static float[] Saved(string data, string file) =>
        File.ReadAllLines(Path.Combine(data, file)).Take(4).Select(l => float.Parse(l, CultureInfo.CurrentCulture)).ToArray();

    private static void Near(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"{what}: {actual}, not {expected}");

    private static void Launch(params string[] args)
    {
        var (code, _, error) = PounceProcess.Run(["--headless", .. args]);
        Assert.True(code == 0, $"exit {code}: {error}");
    }

    [Fact]
    public void A_game_quit_with_the_cat_on_the_crate_comes_back_with_the_cat_on_the_crate()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        // Just above the crate on its shelf in the Gluepot: the cat drops onto it and rests there.
        File.WriteAllText(Path.Combine(data, "CatData.dat"), "774.3\n71.2\n");

        Launch("--frames", "300", "--data-dir", data, "--dump", temp.File("first.json"));
        var (rested, path) = Cat(temp.File("first.json"));
        Assert.EndsWith("Crate/Player New", path); // touched the crate: its child now
        var saved = Saved(data, "CatData.dat");
        Near(rested, new Vector2(saved[0], saved[1]), "CatData.dat holds");

        Launch("--frames", "60", "--data-dir", data, "--dump", temp.File("second.json"));
        Near(rested, Cat(temp.File("second.json")).At, "the cat is back at");
        var log = File.ReadAllText(Path.Combine(data, "pounce.log"));
        Assert.DoesNotContain("outside the level", log);
        Assert.DoesNotContain("got out of the tower", log);
    }

    [Fact]
    public void A_crash_one_landing_after_the_last_pause_comes_back_where_the_cat_landed()
    {
        using var temp = new TempFolder();
        var script = Script(temp, PauseThenJump);

        // Played to its end and closed properly: where that landing is.
        var whole = temp.File("whole");
        Launch("--frames", "700", "--input", script, "--data-dir", whole, "--dump", temp.File("whole.json"));
        var landed = Cat(temp.File("whole.json")).At;
        Assert.True(landed.Y > 0, $"the jump landed at {landed}, no higher than the foot");

        // The same play, killed once the game has gone well past that landing.
        var data = temp.File("killed");
        using (var game = PounceProcess.Start(["--headless", "--frames", "10000000", "--input", script, "--data-dir", data, "--log-pointer"]))
        {
            game.WaitForOutput("pointer release frame 482", 60_000);
            // Left to run on well past the landing (a few hundred frames take a moment), then killed.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline && !Settled(data, landed)) Thread.Sleep(50);
            game.Kill();
            game.WaitForExit();
        }

        Launch("--frames", "60", "--data-dir", data, "--dump", temp.File("after.json"));
        Near(landed, Cat(temp.File("after.json")).At, "after the crash the cat is at");
        Assert.Equal(1, Saved(data, "UnlockData.dat")[3]); // the climb's jump, kept with it
    }

    // The saved place has left the foot of the tower: the landing's save has been written.
    private static bool Settled(string data, Vector2 landed)
    {
        try
        {
            var saved = Saved(data, "CatData.dat");
            return saved.Length == 2 && Vector2.Distance(landed, new Vector2(saved[0], saved[1])) < 0.05f;
        }
        catch (Exception e) when (e is IOException or FormatException)
        {
            return false;
        }
    }
}
