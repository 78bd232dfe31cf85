using System.Numerics;
using System.Text.Json;

namespace Pounce.Solver;

/// <summary>What a state dump of `pounce --headless` says about the end of a par route.</summary>
public static class ParRoute
{
    public readonly record struct Seen(Vector2 Cat, bool Won, int Jumps, string Scene);

    /// <summary>
    /// The cat's place, whether the win screen is up (the tower's Winscreen has shown it and it is
    /// active), and the jumps the menu counted.
    /// </summary>
    public static Seen ReadDump(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToList();
        var cat = objects.First(o => o.GetProperty("name").GetString() == "Player New").GetProperty("position");
        var won = false;
        var jumps = -1;
        foreach (var o in objects)
        {
            if (!o.TryGetProperty("components", out var components)) continue;
            if (components.TryGetProperty("Winscreen", out var w) && w.GetProperty("won").GetBoolean()
                && Active(objects, "Win Canvas/Win") && Active(objects, "Win Canvas/Win/Win Screen"))
                won = true;
            if (components.TryGetProperty("MenuManager", out var m) && m.GetProperty("enabled").GetBoolean() && o.GetProperty("active").GetBoolean())
                jumps = m.GetProperty("totalJumpCount").GetInt32();
        }
        return new Seen(new Vector2(cat[0].GetSingle(), cat[1].GetSingle()), won, jumps, doc.RootElement.GetProperty("scene").GetString() ?? "");
    }

    private static bool Active(List<JsonElement> objects, string path) =>
        objects.Any(o => o.GetProperty("path").GetString() == path && o.GetProperty("active").GetBoolean());
}
