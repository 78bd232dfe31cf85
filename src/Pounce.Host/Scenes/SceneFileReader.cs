using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Pounce.Host.Physics;
using Pounce.Host.Rendering;

namespace Pounce.Host.Scenes;

/// <summary>
/// Builds a scene from its JSON text.
///
/// <code>
/// {
///   "materials": { "Bounce": { "Friction": 0, "Bounciness": 0.4 } },
///   "styles": { "Ground": "Ledge", "Wall": "Brick" },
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
/// templates are objects marked "template" and are only ever copied; "styles" dresses every sprite
/// on an object with that tag whose own "Style" is not given. Comments and trailing commas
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
    private readonly Func<string>? shownFile;
    private readonly List<string> errors = new();
    private readonly SceneObjectIndex index = new();
    private readonly SceneValueBinder binder;
    // Components to bind once every object exists (links may point forward), with the object's
    // place in the file: the full "where" of a component is only made when it is bound.
    private readonly List<(Component Component, JsonElement Json, string ObjectWhere, int Index)> pending = new();
    // One string per distinct tag, however many thousands of objects carry it.
    private readonly Dictionary<string, string> tags = new(StringComparer.Ordinal);
    private ReadOnlyMemory<byte> utf8;
    private string? shown;
    private int[]? lineStarts;

    /// <param name="file">The file the text was read from.</param>
    /// <param name="shownFile">The file messages name, when it is not the one read (asked once, at the first mistake).</param>
    public SceneFileReader(GameHost host, ComponentTypes types, string file, Func<string>? shownFile = null)
    {
        this.host = host;
        this.types = types;
        this.file = file;
        this.shownFile = shownFile;
        binder = new SceneValueBinder(index, types, Error) { SceneFolder = Path.GetDirectoryName(Path.GetFullPath(file)) };
    }

    private string Shown => shown ??= shownFile?.Invoke() ?? file;

    public PreparedScene Read(string text, string name, int buildIndex) => Read(Encoding.UTF8.GetBytes(text), name, buildIndex);

    public PreparedScene Read(ReadOnlyMemory<byte> utf8Text, string name, int buildIndex)
    {
        utf8 = utf8Text;
        // The parser only notices a bad byte inside a text value when that value is read, deep in
        // the binding; the whole file is checked first, so the mistake has its line.
        if (Content.Utf8Lines.FirstInvalidLine(utf8.Span) is var badLine and > 0)
            throw new SceneFileException($"{Shown}, line {badLine}: not UTF-8 text (save the file as UTF-8)");
        JsonDocument doc;
        try
        {
            // Parsed in place: the document's values point into this buffer, which is how a
            // mistake finds its line.
            doc = JsonDocument.Parse(utf8, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new SceneFileException($"{Shown}, {SyntaxError(e)}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new SceneFileException($"{Shown}, line {LineOf(root)}: expected an object with \"objects\"");
            var scene = new Scene(name, buildIndex);
            var roots = new List<GameObject>();
            Dictionary<string, SpriteStyle>? styles = null;
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "materials": ReadMaterials(p.Value); break;
                    case "styles": styles = ReadStyles(p.Value); break;
                    case "objects": break;
                    default:
                        if (!IsComment(p.Name)) Error(p.Value, "scene", p.Name, "unknown key (expected \"materials\", \"styles\" or \"objects\")");
                        break;
                }
            }
            if (root.TryGetProperty("objects", out var objects))
            {
                if (objects.ValueKind != JsonValueKind.Array) Error(objects, "scene", "objects", "expected an array of objects");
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
                Error(root, "scene", "objects", "missing");
            }
            foreach (var (component, json, objectWhere, i) in pending) binder.BindComponent(component, json, ComponentWhere(objectWhere, i, component.GetType()));
            if (styles != null) ApplyStyles(styles);
            if (errors.Count > 0)
                throw new SceneFileException(errors.Count == 1 ? errors[0] : $"{errors.Count} mistakes:\n  " + string.Join("\n  ", errors));
            return new PreparedScene(scene, roots);
        }
    }

    private static bool IsComment(string key) => SceneValueBinder.IsComment(key);

    /// <summary>"line L: not valid JSON ...", the line counted from 1 and named once.</summary>
    internal static string SyntaxError(JsonException e)
    {
        // The parser's own text ends with its zero-based "LineNumber: 4 | BytePositionInLine: 2.";
        // only our count is shown.
        var message = e.Message;
        foreach (var tail in new[] { " LineNumber:", " Path:" })
        {
            var i = message.IndexOf(tail, StringComparison.Ordinal);
            if (i > 0) message = message[..i];
        }
        return $"line {(e.LineNumber ?? 0) + 1}: not valid JSON (at byte {(e.BytePositionInLine ?? 0) + 1} of the line): {message.TrimEnd()}";
    }

    private void Error(JsonElement at, string where, string field, string message) =>
        errors.Add($"{Shown}, line {LineOf(at)}: {where}, '{field}': {message}");

    /// <summary>The line (from 1) where a value of this file's document starts.</summary>
    private int LineOf(JsonElement element)
    {
        var text = utf8.Span;
        var raw = JsonMarshal.GetRawUtf8Value(element);
        var offset = (long)Unsafe.ByteOffset(ref MemoryMarshal.GetReference(text), ref MemoryMarshal.GetReference(raw));
        if (offset < 0 || offset > text.Length) return 1;
        if (lineStarts == null)
        {
            var starts = new List<int> { 0 };
            for (var i = text.IndexOf((byte)'\n'); i >= 0; )
            {
                starts.Add(i + 1);
                var next = text[(i + 1)..].IndexOf((byte)'\n');
                i = next < 0 ? -1 : i + 1 + next;
            }
            lineStarts = starts.ToArray();
        }
        var line = Array.BinarySearch(lineStarts, (int)offset);
        return line >= 0 ? line + 1 : ~line;
    }

    private void ReadMaterials(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            Error(json, "scene", "materials", "expected an object of named materials");
            return;
        }
        foreach (var m in json.EnumerateObject())
        {
            var material = new PhysicsMaterial { Name = m.Name };
            if (m.Value.ValueKind != JsonValueKind.Object)
            {
                Error(m.Value, $"material '{m.Name}'", m.Name, "expected an object with \"Friction\" and \"Bounciness\"");
                continue;
            }
            binder.BindMembers(material, m.Value, $"material '{m.Name}'", skip: null);
            binder.Materials[m.Name] = material;
        }
    }

    private Dictionary<string, SpriteStyle>? ReadStyles(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            Error(json, "scene", "styles", "expected an object of tags and the style each one's sprites take, e.g. {\"Ground\": \"Ledge\"}");
            return null;
        }
        var styles = new Dictionary<string, SpriteStyle>(StringComparer.Ordinal);
        foreach (var p in json.EnumerateObject())
        {
            if (IsComment(p.Name)) continue;
            if (p.Value.ValueKind == JsonValueKind.String && Enum.TryParse<SpriteStyle>(p.Value.GetString(), ignoreCase: true, out var style)
                && Enum.IsDefined(style) && !char.IsDigit(p.Value.GetString()![0]))
                styles[p.Name] = style;
            else
                Error(p.Value, "scene", "styles", $"tag '{p.Name}': unknown style {p.Value.GetRawText()} (expected one of {string.Join(", ", Enum.GetNames<SpriteStyle>())})");
        }
        return styles;
    }

    /// <summary>Dresses the sprites of tagged objects that name no style of their own, templates included.</summary>
    private void ApplyStyles(Dictionary<string, SpriteStyle> styles)
    {
        foreach (var (component, _, _, _) in pending)
            if (component is Sprite { StyleSet: false } sprite && styles.TryGetValue(sprite.GameObject.Tag, out var style))
                sprite.Style = style;
    }

    private GameObject? BuildObject(JsonElement json, GameObject? parent, string parentPath)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            Error(json, parentPath == "" ? "objects" : $"object '{parentPath}'", "children", "expected an object");
            return null;
        }
        // One walk over the keys (a tower has tens of thousands of objects): each known key's value,
        // the last one where a key repeats, as a lookup per key would give.
        JsonElement n = default, tag = default, layer = default, active = default, pos = default, scale = default, t = default, components = default, children = default;
        List<JsonProperty>? unknown = null;
        foreach (var p in json.EnumerateObject())
        {
            if (p.NameEquals("name")) n = p.Value;
            else if (p.NameEquals("components")) components = p.Value;
            else if (p.NameEquals("position")) pos = p.Value;
            else if (p.NameEquals("tag")) tag = p.Value;
            else if (p.NameEquals("layer")) layer = p.Value;
            else if (p.NameEquals("children")) children = p.Value;
            else if (p.NameEquals("active")) active = p.Value;
            else if (p.NameEquals("scale")) scale = p.Value;
            else if (p.NameEquals("template")) t = p.Value;
            else if (!IsComment(p.Name)) (unknown ??= new List<JsonProperty>()).Add(p);
        }
        var name = n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        var path = parentPath == "" ? name : parentPath + "/" + name;
        var where = $"object '{path}'";
        if (name.Length == 0) Error(json, where, "name", "every object needs a name");
        if (name.Contains('/')) Error(n, where, "name", "a name cannot contain '/'");

        var o = new GameObject(host, name);
        if (unknown != null)
            foreach (var p in unknown)
                Error(p.Value, where, p.Name, $"unknown key (expected one of {string.Join(", ", ObjectKeys)})");
        if (tag.ValueKind != JsonValueKind.Undefined)
        {
            if (tag.ValueKind == JsonValueKind.String) o.Tag = Shared(tag.GetString()!);
            else Error(tag, where, "tag", "expected text");
        }
        if (layer.ValueKind != JsonValueKind.Undefined)
        {
            if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var l) && l is >= 0 and <= 31) o.LayerRaw(l);
            else Error(layer, where, "layer", "expected a whole number from 0 to 31");
        }
        if (active.ValueKind != JsonValueKind.Undefined)
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) { if (!active.GetBoolean()) o.SetActive(false); }
            else Error(active, where, "active", "expected true or false");
        }
        if (pos.ValueKind != JsonValueKind.Undefined)
        {
            if (binder.TryConvert(pos, typeof(Vector3), out var v, out var why, where)) o.LocalPositionRaw((Vector3)v!);
            else Error(pos, where, "position", why!);
        }
        if (scale.ValueKind != JsonValueKind.Undefined)
        {
            if (scale.ValueKind == JsonValueKind.Number) o.LocalScale = new Vector3(scale.GetSingle(), scale.GetSingle(), 1);
            else if (binder.TryConvert(scale, typeof(Vector2), out var v, out var why, where)) { var s = (Vector2)v!; o.LocalScale = new Vector3(s.X, s.Y, 1); }
            else Error(scale, where, "scale", why!);
        }
        var isTemplate = t.ValueKind == JsonValueKind.True;
        if (isTemplate && parent != null) Error(t, where, "template", "only top-level objects can be templates");
        o.IsTemplate = isTemplate && parent == null;

        if (parent != null) parent.AddChildRaw(o);
        if (name.Length > 0)
        {
            index.Add(path, name, o);
        }

        if (components.ValueKind != JsonValueKind.Undefined)
        {
            if (components.ValueKind != JsonValueKind.Array) Error(components, where, "components", "expected an array");
            else
            {
                var index = 0;
                foreach (var c in components.EnumerateArray())
                {
                    AddComponent(o, c, where, index);
                    index++;
                }
            }
        }
        if (children.ValueKind != JsonValueKind.Undefined)
        {
            if (children.ValueKind != JsonValueKind.Array) Error(children, where, "children", "expected an array");
            else foreach (var c in children.EnumerateArray()) BuildObject(c, o, path);
        }
        return o;
    }

    private string Shared(string tag)
    {
        if (tags.TryGetValue(tag, out var known)) return known;
        tags[tag] = tag;
        return tag;
    }

    private static string ComponentWhere(string objectWhere, int index) => $"{objectWhere}, component {index}";

    private static string ComponentWhere(string objectWhere, int index, Type type) => $"{objectWhere}, component {index} ({type.Name})";

    private void AddComponent(GameObject o, JsonElement json, string objectWhere, int index)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            Error(json, ComponentWhere(objectWhere, index), "type", "each component is an object with a \"type\"");
            return;
        }
        var type = types.Resolve(typeName.GetString()!, out var problem);
        if (problem != null)
        {
            Error(typeName, ComponentWhere(objectWhere, index), "type", problem);
            if (type == typeof(void)) return;
        }
        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException e)
        {
            Error(typeName, ComponentWhere(objectWhere, index), "type", $"{type.Name} cannot be made: {e.InnerException?.Message}");
            return;
        }
        o.AddComponentRaw(component);
        pending.Add((component, json, objectWhere, index));
    }
}
