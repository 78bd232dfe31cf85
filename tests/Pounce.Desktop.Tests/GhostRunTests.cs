using System.Numerics;
using System.Text.Json;
using Pounce.Game.Replay;

namespace Pounce.Desktop.Tests;

public class GhostRunTests(RecordedParRoute par) : IClassFixture<RecordedParRoute>
{
    /// <summary>The par route played again in a launch that keeps the par route's climb as its best: the cat and its ghost after that frame.</summary>
    private (Vector2 Cat, Vector2? Ghost, string Out) Again(int frames, string? settings = null)
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        Directory.CreateDirectory(Path.Combine(data, ReplayRecorder.Folder));
        File.Copy(Path.Combine(par.Data, ReplayRecorder.Folder, ReplayRecorder.BestTimeName), Path.Combine(data, ReplayRecorder.Folder, ReplayRecorder.BestTimeName));
        if (settings != null) File.WriteAllText(Path.Combine(data, "settings.json"), settings);
        var (code, output, error) = PounceProcess.Run(["--headless", "--frames", frames.ToString(), "--input", Path.Combine(AppContext.BaseDirectory, "par-route.jsonl"), "--data-dir", data, "--dump", temp.File("state.json")]);
        Assert.True(code == 0, $"exit {code}: {error}");
        using var dump = JsonDocument.Parse(File.ReadAllText(temp.File("state.json")));
        Vector2? cat = null, ghost = null;
        foreach (var o in dump.RootElement.GetProperty("objects").EnumerateArray())
        {
            var p = o.GetProperty("position");
            var at = new Vector2(p[0].GetSingle(), p[1].GetSingle());
            var path = o.GetProperty("path").GetString();
            if (path == "Player New") cat = at;
            else if (path == "Ghost Cat" && o.GetProperty("active").GetBoolean()) ghost = at;
        }
        return (cat!.Value, ghost, output);
    }

    [Theory]
    // Frames of the route: in the Dotted Line's flights, resting on the Brick Flue, the fastest rise of the Lightning Stair, the last climb.
    [InlineData(900)]
    [InlineData(1234)]
    [InlineData(3300)]
    [InlineData(3700)]
    public void The_next_climb_over_the_same_route_has_its_ghost_on_the_cat(int frames)
    {
        var (cat, ghost, output) = Again(frames);
        Assert.NotNull(ghost);
        // A point every tenth of a second, straight between: within a fraction of the cat's width even mid-flight.
        Assert.True(Vector2.Distance(cat, ghost.Value) < 0.25f, $"the cat at {cat}, its ghost at {ghost}");
        Assert.Matches(@"the ghost runs the best climb by time \((\d\d:)?\d\d\.\d\d\)", output);
    }

    [Fact]
    public void A_climb_that_becomes_the_best_is_raced_from_then_on()
    {
        // The first launch had no best to race; its win made one, and the ghost took it up at once.
        var kept = par.Output.IndexOf("the best climb by time is now", StringComparison.Ordinal);
        var raced = par.Output.IndexOf("the ghost runs the best climb by time (", StringComparison.Ordinal);
        Assert.True(kept >= 0 && raced > kept, par.Output);
    }

    [Fact]
    public void No_ghost_shows_before_the_climb_starts_or_when_the_options_turned_it_off()
    {
        Assert.Null(Again(200).Ghost); // the menu, before Start
        Assert.Null(Again(1234, """{ "ghost": false }""").Ghost);
    }
}
