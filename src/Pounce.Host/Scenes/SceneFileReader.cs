using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Pounce.Host.Physics;

namespace Pounce.Host.Scenes;

/// <summary>
/// Builds a scene from its JSON text.
///
/// <code>
/// {
///   "materials": { "Bounce": { "Friction": 0, "Bounciness": 0.4 } },
///   "objects": [
///     { "name": "Ground", "tag": "Ground", "layer": 8, "active": true,
///       "position": [0, -1], "scale": [1, 1], "template": false,
///       "components": [ { "type": "BoxCollider", "Size": [20, 1] } ],
///       "children": [ ... ] }
///   ]
/// }
/// </code>
///
/// A component's keys other than "type" and "enabled" set its public fields and properties by
/// exact name. Links to objects and components are paths from the scene root ("Player/Feet") or
/// an object name that is unique in the file; material fields name an entry of "materials";
/// templates are objects marked "template" and are only ever copied. Comments and trailing commas
/// are allowed. Every mistake is collected and reported with the file, object path and field.
/// What a value means for a member of a given type is <see cref="SceneValueBinder"/>'s part.
/// </summary>
internal sealed class SceneFileReader
{
    public static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "position", "scale", "template", "components", "children",
    };

    private readonly GameHost host;
    private readonly ComponentTypes types;
    private readonly string file;
    private readonly List<string> errors = new();
    private readonly SceneObjectIndex index = new();
    private readonly SceneValueBinder binder;
    private readonly List<(Component Component, JsonElement Json, string Where)> pending = new();

    public SceneFileReader(GameHost host, ComponentTypes types, string file)
    {
        this.host = host;
        this.types = types;
        this.file = file;
        binder = new SceneValueBinder(index, types, Error);
    }

    public PreparedScene Read(string text, string name, int buildIndex)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new SceneFileException($"{file}: not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {FirstSentence(e.Message)}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new SceneFileException($"{file}: expected an object with \"objects\"");
            var scene = new Scene(name, buildIndex);
            var roots = new List<GameObject>();
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "materials": ReadMaterials(p.Value); break;
                    case "objects": break;
                    default:
                        if (!IsComment(p.Name)) Error("scene", p.Name, "unknown key (expected \"materials\" or \"objects\")");
                        break;
                }
            }
            if (root.TryGetProperty("objects", out var objects))
            {
                if (objects.ValueKind != JsonValueKind.Array) Error("scene", "objects", "expected an array of objects");
                else
                    foreach (var o in objects.EnumerateArray())
                    {
                        var built = BuildObject(o, null, "");
                        if (built == null) continue;
                        GameObject.SetSceneTree(built, scene);
                        if (built.IsTemplate) scene.AddTemplate(built);
                        else roots.Add(built);
                    }
            }
            else
            {
                Error("scene", "objects", "missing");
            }
            foreach (var (component, json, where) in pending) binder.BindComponent(component, json, where);
            if (errors.Count > 0)
                throw new SceneFileException(errors.Count == 1 ? errors[0] : $"{errors.Count} mistakes:\n  " + string.Join("\n  ", errors));
            return new PreparedScene(scene, roots);
        }
    }

    private static bool IsComment(string key) => SceneValueBinder.IsComment(key);

    private static string FirstSentence(string message)
    {
        var i = message.IndexOf(" Path:", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message;
    }

    private void Error(string where, string field, string message) =>
        errors.Add($"{file}: {where}, '{field}': {message}");

    private void ReadMaterials(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            Error("scene", "materials", "expected an object of named materials");
            return;
        }
        foreach (var m in json.EnumerateObject())
        {
            var material = new PhysicsMaterial { Name = m.Name };
            if (m.Value.ValueKind != JsonValueKind.Object)
            {
                Error($"material '{m.Name}'", m.Name, "expected an object with \"Friction\" and \"Bounciness\"");
                continue;
            }
            binder.BindMembers(material, m.Value, $"material '{m.Name}'", skip: null);
            binder.Materials[m.Name] = material;
        }
    }

    private GameObject? BuildObject(JsonElement json, GameObject? parent, string parentPath)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            Error(parentPath == "" ? "objects" : $"object '{parentPath}'", "children", "expected an object");
            return null;
        }
        var name = json.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        var path = parentPath == "" ? name : parentPath + "/" + name;
        var where = $"object '{path}'";
        if (name.Length == 0) Error(where, "name", "every object needs a name");
        if (name.Contains('/')) Error(where, "name", "a name cannot contain '/'");

        var o = new GameObject(host, name);
        foreach (var p in json.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name) && !IsComment(p.Name))
                Error(where, p.Name, $"unknown key (expected one of {string.Join(", ", ObjectKeys)})");
        }
        if (json.TryGetProperty("tag", out var tag))
        {
            if (tag.ValueKind == JsonValueKind.String) o.Tag = tag.GetString()!;
            else Error(where, "tag", "expected text");
        }
        if (json.TryGetProperty("layer", out var layer))
        {
            if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var l) && l is >= 0 and <= 31) o.LayerRaw(l);
            else Error(where, "layer", "expected a whole number from 0 to 31");
        }
        if (json.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) { if (!active.GetBoolean()) o.SetActive(false); }
            else Error(where, "active", "expected true or false");
        }
        if (json.TryGetProperty("position", out var pos))
        {
            if (binder.TryConvert(pos, typeof(Vector3), out var v, out var why, where)) o.LocalPositionRaw((Vector3)v!);
            else Error(where, "position", why!);
        }
        if (json.TryGetProperty("scale", out var scale))
        {
            if (scale.ValueKind == JsonValueKind.Number) o.LocalScale = new Vector3(scale.GetSingle(), scale.GetSingle(), 1);
            else if (binder.TryConvert(scale, typeof(Vector2), out var v, out var why, where)) { var s = (Vector2)v!; o.LocalScale = new Vector3(s.X, s.Y, 1); }
            else Error(where, "scale", why!);
        }
        var isTemplate = json.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.True;
        if (isTemplate && parent != null) Error(where, "template", "only top-level objects can be templates");
        o.IsTemplate = isTemplate && parent == null;

        if (parent != null) parent.AddChildRaw(o);
        if (name.Length > 0)
        {
            index.Add(path, name, o);
        }

        if (json.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) Error(where, "components", "expected an array");
            else
            {
                var index = 0;
                foreach (var c in components.EnumerateArray())
                {
                    AddComponent(o, c, $"{where}, component {index}");
                    index++;
                }
            }
        }
        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) Error(where, "children", "expected an array");
            else foreach (var c in children.EnumerateArray()) BuildObject(c, o, path);
        }
        return o;
    }

    private void AddComponent(GameObject o, JsonElement json, string where)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            Error(where, "type", "each component is an object with a \"type\"");
            return;
        }
        var type = types.Resolve(typeName.GetString()!, out var problem);
        if (problem != null)
        {
            Error(where, "type", problem);
            if (type == typeof(void)) return;
        }
        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException e)
        {
            Error(where, "type", $"{type.Name} cannot be made: {e.InnerException?.Message}");
            return;
        }
        o.AddComponentRaw(component);
        pending.Add((component, json, $"{where} ({type.Name})"));
    }
}
