using System.Collections;
using System.Globalization;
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
    private readonly Dictionary<string, PhysicsMaterial> materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject?> byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GameObject>> byName = new(StringComparer.Ordinal);
    private readonly List<(Component Component, JsonElement Json, string Where)> pending = new();

    public SceneFileReader(GameHost host, ComponentTypes types, string file)
    {
        this.host = host;
        this.types = types;
        this.file = file;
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
                        if (built.IsTemplate) scene.AddTemplate(built);
                        else roots.Add(built);
                    }
            }
            else
            {
                Error("scene", "objects", "missing");
            }
            foreach (var (component, json, where) in pending) Bind(component, json, where);
            if (errors.Count > 0)
                throw new SceneFileException(errors.Count == 1 ? errors[0] : $"{errors.Count} mistakes:\n  " + string.Join("\n  ", errors));
            return new PreparedScene(scene, roots);
        }
    }

    private static bool IsComment(string key) => key.StartsWith("//", StringComparison.Ordinal) || key.StartsWith('_');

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
            BindMembers(material, m.Value, $"material '{m.Name}'", skip: null);
            materials[m.Name] = material;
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
            if (TryConvert(pos, typeof(Vector3), out var v, out var why, where)) o.LocalPositionRaw((Vector3)v!);
            else Error(where, "position", why!);
        }
        if (json.TryGetProperty("scale", out var scale))
        {
            if (scale.ValueKind == JsonValueKind.Number) o.LocalScale = new Vector3(scale.GetSingle(), scale.GetSingle(), 1);
            else if (TryConvert(scale, typeof(Vector2), out var v, out var why, where)) { var s = (Vector2)v!; o.LocalScale = new Vector3(s.X, s.Y, 1); }
            else Error(where, "scale", why!);
        }
        var isTemplate = json.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.True;
        if (isTemplate && parent != null) Error(where, "template", "only top-level objects can be templates");
        o.IsTemplate = isTemplate && parent == null;

        if (parent != null) parent.AddChildRaw(o);
        if (name.Length > 0)
        {
            // Siblings may share a name; only a link to such a path is a mistake.
            if (!byPath.TryAdd(path, o)) byPath[path] = null;
            if (!byName.TryGetValue(name, out var same)) byName[name] = same = new List<GameObject>();
            same.Add(o);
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

    private void Bind(Component component, JsonElement json, string where)
    {
        if (json.TryGetProperty("enabled", out var enabled))
        {
            if (enabled.ValueKind is JsonValueKind.True or JsonValueKind.False) component.Enabled = enabled.GetBoolean();
            else Error(where, "enabled", "expected true or false");
        }
        BindMembers(component, json, where, skip: static k => k is "type" or "enabled");
    }

    private void BindMembers(object target, JsonElement json, string where, Func<string, bool>? skip)
    {
        var type = target.GetType();
        foreach (var p in json.EnumerateObject())
        {
            if (skip != null && skip(p.Name)) continue;
            if (IsComment(p.Name)) continue;
            var member = FindMember(type, p.Name);
            if (member == null)
            {
                var known = WritableMembers(type).Select(m => m.Name).ToList();
                var close = known.FirstOrDefault(k => string.Equals(k, p.Name, StringComparison.OrdinalIgnoreCase));
                Error(where, p.Name, close != null ? $"unknown field (did you mean '{close}'?)" : $"unknown field of {type.Name} (known: {string.Join(", ", known)})");
                continue;
            }
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            if (!TryConvert(p.Value, memberType, out var value, out var why, where))
            {
                Error(where, p.Name, why!);
                continue;
            }
            try
            {
                if (member is FieldInfo fi) fi.SetValue(target, value);
                else ((PropertyInfo)member).SetValue(target, value);
            }
            catch (TargetInvocationException e)
            {
                Error(where, p.Name, e.InnerException?.Message ?? e.Message);
            }
        }
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        foreach (var m in WritableMembers(type))
            if (m.Name == name) return m;
        return null;
    }

    private static IEnumerable<MemberInfo> WritableMembers(Type type)
    {
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!f.IsInitOnly) yield return f;
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && p.Name != nameof(Component.Enabled))
                yield return p;
    }

    private bool TryConvert(JsonElement v, Type type, out object? value, out string? why, string where)
    {
        value = null;
        why = null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            type = underlying;
        }
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Single:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var fl) && float.IsFinite(fl)) { value = fl; return true; }
                return Fail(out why, "expected a number", v);
            case TypeCode.Double:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d)) { value = d; return true; }
                return Fail(out why, "expected a number", v);
            case TypeCode.Int32:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && !type.IsEnum) { value = i; return true; }
                if (!type.IsEnum) return Fail(out why, "expected a whole number", v);
                break;
            case TypeCode.Int64:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var lg)) { value = lg; return true; }
                return Fail(out why, "expected a whole number", v);
            case TypeCode.Boolean:
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = v.GetBoolean(); return true; }
                return Fail(out why, "expected true or false", v);
            case TypeCode.String:
                if (v.ValueKind == JsonValueKind.String) { value = v.GetString(); return true; }
                return Fail(out why, "expected text", v);
        }
        if (type.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: true, out var e) && Enum.IsDefined(type, e!))
            {
                value = e;
                return true;
            }
            return Fail(out why, $"expected one of {string.Join(", ", Enum.GetNames(type))}", v);
        }
        if (type == typeof(Vector2))
        {
            if (Floats(v, 2, 2, out var a)) { value = new Vector2(a[0], a[1]); return true; }
            return Fail(out why, "expected [x, y]", v);
        }
        if (type == typeof(Vector3))
        {
            if (Floats(v, 2, 3, out var a)) { value = new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0); return true; }
            return Fail(out why, "expected [x, y] or [x, y, z]", v);
        }
        if (type == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out var c)) { value = c; return true; }
            if (Floats(v, 3, 4, out var a)) { value = new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1); return true; }
            return Fail(out why, "expected a colour: \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1", v);
        }
        if (type == typeof(PhysicsMaterial))
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            if (v.ValueKind == JsonValueKind.String && materials.TryGetValue(v.GetString()!, out var m)) { value = m; return true; }
            return Fail(out why, materials.Count == 0 ? "names a material, but the scene has no \"materials\"" : $"expected a material name ({string.Join(", ", materials.Keys)})", v);
        }
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type))
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            if (v.ValueKind != JsonValueKind.String) return Fail(out why, "expected the path or name of an object", v);
            var target = ResolveObject(v.GetString()!, out why);
            if (target == null) return false;
            if (type == typeof(GameObject)) { value = target; return true; }
            foreach (var comp in target.Components)
                if (type.IsInstanceOfType(comp)) { value = comp; return true; }
            why = $"object '{target.Path}' has no {type.Name}";
            return false;
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) return Fail(out why, "expected an array", v);
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            var k = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (!TryConvert(item, element, out var itemValue, out var itemWhy, where))
                {
                    why = $"item {k}: {itemWhy}";
                    return false;
                }
                list.Add(itemValue);
                k++;
            }
            if (type.IsArray)
            {
                var array = Array.CreateInstance(element, list.Count);
                list.CopyTo(array, 0);
                value = array;
            }
            else value = list;
            return true;
        }
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) != null && v.ValueKind == JsonValueKind.Object)
        {
            // Mistakes inside a nested value are reported with their own field names.
            var instance = Activator.CreateInstance(type)!;
            BindMembers(instance, v, $"{where} {type.Name}", skip: null);
            value = instance;
            return true;
        }
        why = $"a {type.Name} cannot be set from a scene file";
        return false;
    }

    private GameObject? ResolveObject(string reference, out string? why)
    {
        why = null;
        if (byPath.TryGetValue(reference, out var exact))
        {
            if (exact != null) return exact;
            why = $"more than one object has the path '{reference}'; give them different names";
            return null;
        }
        if (byName.TryGetValue(reference, out var named))
        {
            if (named.Count == 1) return named[0];
            why = $"'{reference}' names {named.Count} objects ({string.Join(", ", named.Select(o => o.Path))}); use a path";
            return null;
        }
        why = $"no object '{reference}' in this scene";
        return null;
    }

    private static bool Floats(JsonElement v, int min, int max, out float[] values)
    {
        values = Array.Empty<float>();
        if (v.ValueKind != JsonValueKind.Array) return false;
        var n = v.GetArrayLength();
        if (n < min || n > max) return false;
        values = new float[n];
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out values[i]) || !float.IsFinite(values[i])) return false;
            i++;
        }
        return true;
    }

    private static bool Fail(out string? why, string expected, JsonElement got)
    {
        var text = got.GetRawText();
        if (text.Length > 40) text = text[..37] + "...";
        why = $"{expected}, got {text}";
        return false;
    }
}
