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
        // The tower places prefabs written beside it (the cat, the talkers, the win screens).
        foreach (var prefab in Directory.GetFiles(GameContent.ScenesFolder, "*.prefab.json"))
            File.Copy(prefab, Path.Combine(folder, Path.GetFileName(prefab)), overwrite: true);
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

    /// <summary>The tower's file with its groups taken apart: every piece a top-level object at its place in the tower.</summary>
    private static JsonObject ReadTower()
    {
        var tower = JsonNode.Parse(File.ReadAllText(Path.Combine(GameContent.ScenesFolder, "ZerezErezu.json")), documentOptions: Lenient)!.AsObject();
        var flat = new JsonArray();
        foreach (var o in tower["objects"]!.AsArray())
        {
            if (!IsGroup(o!))
            {
                flat.Add(o!.DeepClone());
                continue;
            }
            var at = o!["position"]?.AsArray();
            var (x, y) = at == null ? (0f, 0f) : ((float)at[0]!, (float)at[1]!);
            var byTag = o["defaults"] as JsonObject;
            foreach (var piece in o["children"]!.AsArray())
            {
                var copy = piece!.DeepClone();
                // Out of its group a piece keeps what the group gave its tag (a stretch's stone).
                if (copy["defaults"] is not JsonValue && (string?)copy["tag"] is { } tag && byTag?[tag] is JsonObject given) LayUnder(copy.AsObject(), given);
                if (copy["position"]?.AsArray() is { } p)
                {
                    p[0] = x + (float)p[0]!;
                    p[1] = y + (float)p[1]!;
                }
                else copy["position"] = new JsonArray(x, y);
                flat.Add(copy);
            }
        }
        tower["objects"] = flat;
        return tower;
    }

    /// <summary>
    /// A group's defaults for a tag written into a piece, under what the piece says itself: its
    /// keys where it gives none, each default component's fields into its first component of that
    /// type (or the component added before its own).
    /// </summary>
    private static void LayUnder(JsonObject piece, JsonObject given)
    {
        foreach (var (key, value) in given)
        {
            if (key == "components") continue;
            if (!piece.ContainsKey(key)) piece[key] = value!.DeepClone();
        }
        if (given["components"] is not JsonArray defaults) return;
        var own = piece["components"] as JsonArray ?? (JsonArray)(piece["components"] = new JsonArray());
        var added = 0;
        foreach (var d in defaults)
        {
            var type = (string?)d!["type"];
            if (own.FirstOrDefault(c => (string?)c!["type"] == type) is JsonObject mine)
            {
                foreach (var (field, value) in d.AsObject())
                    if (!mine.ContainsKey(field)) mine[field] = value!.DeepClone();
            }
            else own.Insert(added++, d.DeepClone());
        }
    }

    /// <summary>An object only there to place its children: no components, no prefab.</summary>
    private static bool IsGroup(JsonNode o) => o["components"] == null && o["prefab"] == null && o["children"] is JsonArray;

    private static float RiseOf(JsonArray objects) => TopOf(objects, "Summit Ledge") - TopOf(objects, "Ground");

    /// <summary>The top of a named object's box collider (its sprite's, when the collider is sized by the sprite).</summary>
    private static float TopOf(JsonArray objects, string name)
    {
        var o = objects.FirstOrDefault(o => (string?)o!["name"] == name)
            ?? throw new InvalidOperationException($"the tower has no \"{name}\" to stack copies on");
        var components = o["components"]!.AsArray();
        var size = components.FirstOrDefault(c => (string?)c!["type"] == "BoxCollider")?["Size"] as JsonArray
            ?? (JsonArray)components.First(c => (string?)c!["type"] == "Sprite")!["Size"]!;
        return (float)o["position"]![1]! + (float)size[1]! / 2;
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
            $$"""{"name": "Crate {{k + 1}}", "tag": "Ground", "layer": 8, "position": [{{x}}, {{y}}], "components": [{"type": "Body", "Type": "Dynamic", "Mass": 2}, {"type": "BoxCollider", "Size": [0.7, 0.7], "Material": "Ground"}, {"type": "Sprite", "Size": [0.7, 0.7], "Color": "#a0703c"}]}"""))!;
    }
}
