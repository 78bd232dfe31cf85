using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pounce.Game;

namespace Pounce.Solver;

/// <summary>
/// A taller tower made from the game's own, to see how the search copes with height: the tower's
/// climbing parts (ledges, walls, sticky pads, fading steps, wind, zones) stacked <c>copies</c>
/// times, each copy's start floor on the summit below it, a loose crate on every crate shelf, and
/// one End at the very top. Written with the bootstrap and menu scenes, so it is searched as a
/// launch of the game.
/// </summary>
public static class StackedTower
{
    /// <summary>From the start floor's top to the summit ledge's top: one copy's rise.</summary>
    public static float Rise => rise ??= RiseOf(ReadTower()["objects"]!.AsArray());

    private static float? rise;

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static readonly HashSet<string> ClimbTags = new() { "Ground", "Wall", "Sticky", "Zone" };

    /// <summary>Writes the scenes folder and returns it.</summary>
    public static string Write(string folder, int copies)
    {
        Directory.CreateDirectory(folder);
        foreach (var name in new[] { "Start", "Menu" })
            File.Copy(Path.Combine(GameContent.ScenesFolder, name + ".json"), Path.Combine(folder, name + ".json"), overwrite: true);
        File.WriteAllText(Path.Combine(folder, "build.json"), "[\"Start\", \"Menu\", \"ZerezErezu\"]");

        var tower = ReadTower();
        var objects = tower["objects"]!.AsArray();
        var stacked = new JsonArray();
        var ends = new List<JsonNode>();
        foreach (var o in objects)
        {
            if (IsEnd(o!)) ends.Add(o!);
            else stacked.Add(o!.DeepClone());
        }
        for (var k = 1; k < copies; k++)
            foreach (var o in objects)
                if (IsClimbPart(o!)) stacked.Add(Shifted(o!, k));
        for (var k = 0; k < copies; k++)
            foreach (var shelf in objects.Where(o => (string?)o!["name"] == "Crate Shelf"))
                stacked.Add(Crate(shelf!, k));
        foreach (var end in ends) stacked.Add(Shifted(end, copies - 1, rename: false));
        tower["objects"] = stacked;
        File.WriteAllText(Path.Combine(folder, "ZerezErezu.json"), tower.ToJsonString());
        return folder;
    }

    private static JsonObject ReadTower() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(GameContent.ScenesFolder, "ZerezErezu.json")), documentOptions: Lenient)!.AsObject();

    private static float RiseOf(JsonArray objects) => TopOf(objects, "Summit Ledge") - TopOf(objects, "Ground");

    /// <summary>The top of a named object's box collider.</summary>
    private static float TopOf(JsonArray objects, string name)
    {
        var o = objects.FirstOrDefault(o => (string?)o!["name"] == name)
            ?? throw new InvalidOperationException($"the tower has no \"{name}\" to stack copies on");
        var box = o["components"]!.AsArray().First(c => (string?)c!["type"] == "BoxCollider")!;
        return (float)o["position"]![1]! + (float)box["Size"]![1]! / 2;
    }

    private static bool IsEnd(JsonNode o) =>
        (string?)o["tag"] == "End" || o["components"]?.AsArray().Any(c => (string?)c!["type"] == "Winscreen") == true;

    private static bool IsClimbPart(JsonNode o)
    {
        var name = (string?)o["name"];
        if (name == "Reset Floor" || IsEnd(o)) return false;
        if (ClimbTags.Contains((string?)o["tag"] ?? "")) return true;
        return o["components"]?.AsArray().Any(c => (string?)c!["type"] is "DisappearingPlatform" or "WindZoneGravity") == true;
    }

    /// <summary>A copy <paramref name="k"/> rises up, renamed (and its references to itself with it) so names stay unique.</summary>
    private static JsonNode Shifted(JsonNode o, int k, bool rename = true)
    {
        var copy = o.DeepClone();
        var p = copy["position"]!.AsArray();
        p[1] = (float)p[1]! + Rise * k;
        if (!rename || k == 0) return copy;
        var name = (string)copy["name"]!;
        var renamed = $"{name} {(k + 1).ToString(CultureInfo.InvariantCulture)}";
        copy["name"] = renamed;
        foreach (var c in copy["components"]?.AsArray() ?? new JsonArray())
            foreach (var (key, value) in c!.AsObject().ToList())
                if (key != "Material" && value is JsonValue v && v.TryGetValue<string>(out var s) && (s == name || s.StartsWith(name + "/", StringComparison.Ordinal)))
                    c[key] = renamed + s[name.Length..];
        return copy;
    }

    /// <summary>A loose crate standing on a shelf of copy <paramref name="k"/>.</summary>
    private static JsonNode Crate(JsonNode shelf, int k)
    {
        var p = shelf["position"]!.AsArray();
        var x = (float)p[0]!;
        var y = (float)p[1]! + Rise * k + 0.55f;
        return JsonNode.Parse(string.Create(CultureInfo.InvariantCulture,
            $$"""{"name": "Crate {{k + 1}}", "tag": "Ground", "layer": 8, "position": [{{x}}, {{y}}], "components": [{"type": "Body", "Mass": 2}, {"type": "BoxCollider", "Size": [0.7, 0.7], "Material": "Ground"}, {"type": "Sprite", "Size": [0.7, 0.7], "Color": "#a0703c"}]}"""))!;
    }
}
