using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pounce.Bench;

/// <summary>
/// Writes a tower scene: the practice scene as it is, plus any number of extra ledges built like
/// the practice ledges (a static body, a box collider on the ground layer, an outlined sprite).
/// The extra ledges stand in a block of columns to the right of the practice slice, well out of
/// the cat's reach and out of its view, so the scene plays exactly as the practice scene does and
/// only the size of the world changes. The result is an ordinary scene file: the game can run it.
///
/// <c>dotnet run -c Release --project bench/Pounce.Bench -- tower 10000 Tower.json</c>
/// </summary>
public static class TowerGenerator
{
    public const int Columns = 25;
    public const float FirstX = 790f;
    public const float FirstY = -4f;
    public const float ColumnSpacing = 4f;
    public const float RowSpacing = 2.5f;

    /// <summary>The practice scene as the build copied it next to this program.</summary>
    public static string PracticeScenePath => Path.Combine(AppContext.BaseDirectory, "content", "scenes", "Practice.json");

    /// <summary>Where extra ledge <paramref name="i"/> stands.</summary>
    public static (float X, float Y) LedgePosition(int i) =>
        (FirstX + (i % Columns) * ColumnSpacing, FirstY + (i / Columns) * RowSpacing);

    /// <summary>The name of extra ledge <paramref name="i"/> (names are unique, so links stay unambiguous).</summary>
    public static string LedgeName(int i) => "Tower Ledge " + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The text of the practice scene with <paramref name="ledges"/> extra ledges; with
    /// <paramref name="active"/> false they are switched off in the file (objects that are loaded
    /// but never run, collide or draw).
    /// </summary>
    public static string Generate(int ledges, string? practiceScene = null, bool active = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(ledges);
        var practice = JsonNode.Parse(
            File.ReadAllText(practiceScene ?? PracticeScenePath),
            documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();

        var text = new StringBuilder();
        text.Append("{\n");
        text.Append(CultureInfo.InvariantCulture, $"  // Generated: the practice scene plus {ledges} {(active ? "" : "inactive ")}static ledges to its right (bench/Pounce.Bench/TowerGenerator.cs).\n");
        foreach (var (key, value) in practice)
        {
            if (key == "objects") continue;
            text.Append("  ").Append(JsonSerializer.Serialize(key)).Append(": ").Append(value?.ToJsonString() ?? "null").Append(",\n");
        }
        text.Append("  \"objects\": [\n");
        var first = true;
        foreach (var o in practice["objects"]!.AsArray())
        {
            if (!first) text.Append(",\n");
            first = false;
            text.Append("    ").Append(o!.ToJsonString());
        }
        var activeKey = active ? "" : "\"active\": false, ";
        for (var i = 0; i < ledges; i++)
        {
            if (!first) text.Append(",\n");
            first = false;
            var (x, y) = LedgePosition(i);
            // Each ledge is written out in full and keeps out of the practice scene's tag defaults,
            // so the figures stay those of the same plain objects as before the scenes had defaults.
            text.Append(CultureInfo.InvariantCulture,
                $$"""    {"name": "{{LedgeName(i)}}", "tag": "Ground", "defaults": false, "layer": 8, {{activeKey}}"position": [{{x:R}}, {{y:R}}], "components": [{"type": "Body", "Type": "Static"}, {"type": "BoxCollider", "Size": [2.2, 0.4], "Material": "Ground"}, {"type": "Sprite", "Size": [2.2, 0.4], "Color": "#8a7458", "SortingOrder": 2, "Outline": 0.04, "OutlineColor": "#4a3d30"}]}""");
        }
        text.Append("\n  ]\n}\n");
        return text.ToString();
    }

    /// <summary>Writes the scene to a file and returns its full path.</summary>
    public static string Write(int ledges, string file, string? practiceScene = null, bool active = true)
    {
        var path = Path.GetFullPath(file);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllText(path, Generate(ledges, practiceScene, active));
        // The practice scene places prefabs written beside it (the cat): they go beside the tower too.
        var from = Path.GetDirectoryName(Path.GetFullPath(practiceScene ?? PracticeScenePath))!;
        if (!string.IsNullOrEmpty(folder) && Path.GetFullPath(folder) != from)
            foreach (var prefab in Directory.GetFiles(from, "*.prefab.json"))
                File.Copy(prefab, Path.Combine(folder, Path.GetFileName(prefab)), overwrite: true);
        return path;
    }

    /// <summary><c>tower N [file]</c>: writes the scene (to <c>TowerN.json</c> by default).</summary>
    public static int Run(string[] args)
    {
        if (args.Length is < 1 or > 2 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var ledges))
        {
            Console.Error.WriteLine("usage: tower <number of extra ledges> [scene file to write]");
            return 2;
        }
        var path = Write(ledges, args.Length == 2 ? args[1] : $"Tower{ledges}.json");
        Console.WriteLine($"wrote {path}: the practice scene plus {ledges} static ledges");
        return 0;
    }
}
