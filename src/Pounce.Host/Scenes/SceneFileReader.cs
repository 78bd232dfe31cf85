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
/// on an object with that tag whose own "Style" is not given, and a style is "Plain" or a name
/// the game registered in <see cref="Styles"/>. Comments and trailing commas
/// are allowed. Every mistake is collected and reported with the file, object path and field.
/// What a value means for a member of a given type is <see cref="SceneValueBinder"/>'s part.
///
/// Two ways keep a file short:
/// <list type="bullet">
/// <item>"defaults" gives, per tag, what every object with that tag has unless it says otherwise:
/// <c>"defaults": { "Ground": { "layer": 8, "components": [ {"type": "Body", "Type": "Static"},
/// {"type": "BoxCollider", "Size": "sprite"}, {"type": "Sprite", "SortingOrder": 2} ] } }</c>.
/// An object's own component of a type listed there is laid over the default one field by field;
/// the default components come first, in their order, then the object's others. An object with
/// <c>"defaults": false</c> takes none of its tag's defaults (a tagged part that is only a collider).
/// A group (any object) may give defaults of the same form for the objects under it, in its own
/// "defaults": a zone's ledge colour written once. They are laid over the scene's for the same tag,
/// an inner group's over an outer's, and the object's own (its prefab's included) over them all.</item>
/// <item>"prefab" names a file (relative to this one) holding one object: the cat, a ledge, a talker.
/// The object placed is that one, with the placing entry laid over it: its name, position and
/// other keys replace the prefab's, its components are laid over the prefab's of the same type
/// (the n-th of a type over the n-th), and its children over the prefab's children of the same
/// name; anything else it lists is added. A prefab may itself name a prefab.</item>
/// </list>
/// A BoxCollider whose "Size" is "sprite" takes the size of the Sprite on its object. A child's
/// position is its place under its parent, so a group of objects moves with its parent.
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
        "name", "tag", "layer", "active", "position", "scale", "template", "prefab", "defaults", "components", "children",
    };

    /// <summary>How deep prefabs may name prefabs before the chain is taken for a loop.</summary>
    private const int MaxPrefabDepth = 16;

    private readonly GameHost host;
    private readonly ComponentTypes types;
    private readonly string file;
    private readonly Func<string>? shownFile;
    private readonly List<string> errors = new();
    private readonly SceneObjectIndex index = new();
    private readonly SceneValueBinder binder;
    // Components to bind once every object exists (links may point forward), with the object's
    // place in the file (the full "where" of a component is only made when it is bound) and the
    // folder of the file it is written in.
    private readonly List<(Component Component, JsonElement Json, string ObjectWhere, int Index, string? Folder)> pending = new();
    // One string per distinct tag, however many thousands of objects carry it.
    private readonly Dictionary<string, string> tags = new(StringComparer.Ordinal);
    private readonly string? sceneFolder;
    // Colliders whose size is their sprite's: the last layer that gave "Size" said "sprite".
    private readonly Dictionary<BoxCollider, (string Where, JsonElement At)> spriteSized = new();
    private readonly Dictionary<string, JsonElement> defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> defaultEntries = new(StringComparer.Ordinal);
    // The defaults of the groups the object being built stands in, outermost first.
    private readonly List<Dictionary<string, Entry>> groupDefaults = new();
    // The types of one layer's components so far, while its components are matched to the others'.
    private readonly List<string> layerTypes = new();
    private readonly Dictionary<string, JsonElement> prefabs = new(StringComparer.Ordinal);
    private readonly List<Document> documents = new();
    private ReadOnlyMemory<byte> utf8;
    private string? shown;
    private int[]? lineStarts;

    /// <summary>Reads a prefab file named by this scene (its limits and refusals are the scene source's); null: prefabs cannot be used here.</summary>
    public Func<string, byte[]>? ReadPrefab { get; init; }

    /// <summary>The file a mistake in a prefab names, given the path read and its bytes (the original of a copy); null: the path read.</summary>
    public Func<string, byte[], string>? ShownPrefab { get; init; }

    /// <summary>A prefab file read for this scene: its text (which its values point into) and its lines.</summary>
    private sealed class Document(string shown, ReadOnlyMemory<byte> utf8, JsonDocument json)
    {
        public string Shown { get; } = shown;
        public ReadOnlyMemory<byte> Utf8 { get; } = utf8;
        public JsonDocument Json { get; } = json;
        public int[]? LineStarts;
    }

    /// <param name="file">The file the text was read from.</param>
    /// <param name="shownFile">The file messages name, when it is not the one read (asked once, at the first mistake).</param>
    public SceneFileReader(GameHost host, ComponentTypes types, string file, Func<string>? shownFile = null)
    {
        this.host = host;
        this.types = types;
        this.file = file;
        this.shownFile = shownFile;
        sceneFolder = Path.GetDirectoryName(Path.GetFullPath(file));
        binder = new SceneValueBinder(index, types, Error) { SceneFolder = sceneFolder };
    }

    /// <summary>
    /// The result is kept after the first use, so a costly shownFile is asked once however many
    /// mistakes are listed.
    /// </summary>
    private string Shown => shown ??= shownFile?.Invoke() ?? file;

    /// <summary>The styles the scene's sprites may name (only Plain unless the game registered its own).</summary>
    public SpriteStyles Styles
    {
        get => binder.Styles;
        init => binder.Styles = value;
    }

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
                    case "defaults": ReadDefaults(p.Value); break;
                    case "objects": break;
                    default:
                        if (!IsComment(p.Name)) Error(p.Value, "scene", p.Name, "unknown key (expected \"materials\", \"styles\", \"defaults\" or \"objects\")");
                        break;
                }
            }
            if (root.TryGetProperty("objects", out var objects))
            {
                if (objects.ValueKind != JsonValueKind.Array) Error(objects, "scene", "objects", "expected an array of objects");
                else
                    foreach (var o in objects.EnumerateArray())
                    {
                        var built = BuildObject(o, null, "", sceneFolder);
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
            try
            {
                foreach (var (component, json, objectWhere, i, folder) in pending)
                {
                    var where = ComponentWhere(objectWhere, i, component.GetType());
                    // A file a component names is found from the file that says so: the scene, or a prefab.
                    binder.SceneFolder = folder;
                    if (component is BoxCollider collider && json.TryGetProperty("Size", out var size))
                    {
                        if (size.ValueKind == JsonValueKind.String && size.ValueEquals("sprite"))
                        {
                            spriteSized[collider] = (where, size);
                            binder.BindComponent(component, json, where, sizeElsewhere: true);
                            continue;
                        }
                        spriteSized.Remove(collider);
                    }
                    binder.BindComponent(component, json, where);
                }
                SizeToSprites();
                if (styles != null) ApplyStyles(styles);
            }
            finally
            {
                foreach (var d in documents) d.Json.Dispose();
            }
            if (errors.Count > 0)
                throw new SceneFileException(errors.Count == 1 ? errors[0] : $"{errors.Count} mistakes:\n  " + string.Join("\n  ", errors));
            return new PreparedScene(scene, roots);
        }
    }

    // "Size": "sprite" is settled once the sprites are bound.
    private void SizeToSprites()
    {
        foreach (var (collider, (where, at)) in spriteSized)
        {
            if (collider.GameObject.GetComponent<Sprite>() is { } sprite) collider.Size = sprite.Size;
            else Error(at, where, "Size", "\"sprite\" needs a Sprite on the same object");
        }
    }

    private void ReadDefaults(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            Error(json, "scene", "defaults", "expected an object of tags and what objects with each have, e.g. {\"Ground\": {\"layer\": 8, \"components\": [...]}}");
            return;
        }
        foreach (var p in json.EnumerateObject())
            if (!IsComment(p.Name) && CheckDefault(p, ""))
                defaults[p.Name] = p.Value;
    }

    /// <summary>Whether one tag's defaults are an object of keys a default may give (each mistake said).</summary>
    private bool CheckDefault(JsonProperty p, string groupWhere)
    {
        var where = $"{groupWhere}defaults for tag '{p.Name}'";
        if (p.Value.ValueKind != JsonValueKind.Object)
        {
            Error(p.Value, where, p.Name, "expected an object with \"layer\" and/or \"components\"");
            return false;
        }
        foreach (var k in p.Value.EnumerateObject())
            if (!IsComment(k.Name) && k.Name is not ("layer" or "active" or "scale" or "components"))
                Error(k.Value, where, k.Name, "a default can give \"layer\", \"active\", \"scale\" and \"components\"");
        return true;
    }

    /// <summary>A group's defaults for the objects under it, each tag's read once however many objects take it.</summary>
    private Dictionary<string, Entry> ReadGroupDefaults(JsonElement json, string where, string? folder)
    {
        var byTag = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var p in json.EnumerateObject())
        {
            if (IsComment(p.Name) || !CheckDefault(p, where + ", ")) continue;
            var entry = Entry.Read(p.Value, folder);
            entry.Unknown = null; // said once, just now
            byTag[p.Name] = entry;
        }
        return byTag;
    }

    /// <summary>Whether a group the object stands in gives defaults for this tag.</summary>
    private bool GroupGives(string tag)
    {
        foreach (var g in groupDefaults)
            if (g.ContainsKey(tag)) return true;
        return false;
    }

    private static bool IsComment(string key) => SceneValueBinder.IsComment(key);

    /// <summary>"line L: not valid JSON ...", the line counted from 1 and named once.</summary>
    internal static string SyntaxError(JsonException e)
    {
        // The parser's own text ends with its zero-based "LineNumber: 4 | BytePositionInLine: 2.";
        // only our count is shown.
        var message = e.Message;
        // The order matters. From "... Path: $ | LineNumber: 4 | BytePositionInLine: 2." the first
        // pass leaves "... Path: $ |", and the second cuts that rest away.
        foreach (var tail in new[] { " LineNumber:", " Path:" })
        {
            var i = message.IndexOf(tail, StringComparison.Ordinal);
            if (i > 0) message = message[..i];
        }
        return $"line {(e.LineNumber ?? 0) + 1}: not valid JSON (at byte {(e.BytePositionInLine ?? 0) + 1} of the line): {message.TrimEnd()}";
    }

    private void Error(JsonElement at, string where, string field, string message)
    {
        // A value from a prefab names the prefab's file and line.
        foreach (var d in documents)
            if (Offset(d.Utf8.Span, at) is { } inPrefab)
            {
                errors.Add($"{d.Shown}, line {LineAt(d.Utf8.Span, inPrefab, ref d.LineStarts)}: {where}, '{field}': {message}");
                return;
            }
        errors.Add($"{Shown}, line {LineAt(utf8.Span, Offset(utf8.Span, at) ?? 0, ref lineStarts)}: {where}, '{field}': {message}");
    }

    /// <summary>The line (from 1) where a value of this file's document starts.</summary>
    private int LineOf(JsonElement element) => LineAt(utf8.Span, Offset(utf8.Span, element) ?? 0, ref lineStarts);

    /// <summary>Where in <paramref name="text"/> a value's raw text starts, or null when it is another document's.</summary>
    private static int? Offset(ReadOnlySpan<byte> text, JsonElement element)
    {
        var raw = JsonMarshal.GetRawUtf8Value(element);
        var offset = (long)Unsafe.ByteOffset(ref MemoryMarshal.GetReference(text), ref MemoryMarshal.GetReference(raw));
        return offset < 0 || offset > text.Length ? null : (int)offset;
    }

    private static int LineAt(ReadOnlySpan<byte> text, int offset, ref int[]? lineStarts)
    {
        if (lineStarts == null)
        {
            var starts = new List<int> { 0 };
            for (var i = text.IndexOf((byte)'\n'); i >= 0;)
            {
                starts.Add(i + 1);
                var next = text[(i + 1)..].IndexOf((byte)'\n');
                i = next < 0 ? -1 : i + 1 + next;
            }
            lineStarts = starts.ToArray();
        }
        var line = Array.BinarySearch(lineStarts, offset);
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
            // Stored even when one of its members failed to bind, so fields that name this
            // material do not add a second, misleading mistake. A repeated name replaces the
            // earlier material.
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
            if (p.Value.ValueKind == JsonValueKind.String && Styles.Find(p.Value.GetString()!) is { } style)
                styles[p.Name] = style;
            else
                Error(p.Value, "scene", "styles", $"tag '{p.Name}': unknown style {p.Value.GetRawText()} (expected one of {Styles.Names})");
        }
        return styles;
    }

    /// <summary>Dresses the sprites of tagged objects that name no style of their own, templates included.</summary>
    private void ApplyStyles(Dictionary<string, SpriteStyle> styles)
    {
        foreach (var (component, _, _, _, _) in pending)
            if (component is Sprite { StyleSet: false } sprite && styles.TryGetValue(sprite.GameObject.Tag, out var style))
                sprite.Style = style;
    }

    /// <summary>An object's entry in a file: each known key's value, the last one where a key repeats.</summary>
    private struct Entry
    {
        public JsonElement Json, Name, Tag, Layer, Active, Position, Scale, Template, Prefab, Defaults, Components, Children;

        /// <summary>A group's defaults for the objects under it, by tag (the object form of "defaults").</summary>
        public JsonElement GroupDefaults;
        public List<JsonProperty>? Unknown;

        /// <summary>The folder of the file the entry is written in, which the files it names are found from.</summary>
        public string? Folder;

        public static Entry Read(JsonElement json, string? folder)
        {
            // One walk over the keys (a tower has tens of thousands of objects).
            var e = new Entry { Json = json, Folder = folder };
            foreach (var p in json.EnumerateObject())
            {
                if (p.NameEquals("name")) e.Name = p.Value;
                else if (p.NameEquals("components")) e.Components = p.Value;
                else if (p.NameEquals("position")) e.Position = p.Value;
                else if (p.NameEquals("tag")) e.Tag = p.Value;
                else if (p.NameEquals("layer")) e.Layer = p.Value;
                else if (p.NameEquals("children")) e.Children = p.Value;
                else if (p.NameEquals("active")) e.Active = p.Value;
                else if (p.NameEquals("scale")) e.Scale = p.Value;
                else if (p.NameEquals("template")) e.Template = p.Value;
                else if (p.NameEquals("prefab")) e.Prefab = p.Value;
                else if (p.NameEquals("defaults"))
                {
                    if (p.Value.ValueKind == JsonValueKind.Object) e.GroupDefaults = p.Value;
                    else e.Defaults = p.Value;
                }
                else if (!IsComment(p.Name)) (e.Unknown ??= new List<JsonProperty>()).Add(p);
            }
            return e;
        }
    }

    private static bool Given(JsonElement e) => e.ValueKind != JsonValueKind.Undefined;

    /// <summary>The value the highest entry gives for a key, or none.</summary>
    private static JsonElement Top(ReadOnlySpan<Entry> layers, Func<Entry, JsonElement> key)
    {
        for (var i = layers.Length - 1; i >= 0; i--)
            if (Given(key(layers[i]))) return key(layers[i]);
        return default;
    }

    private GameObject? BuildObject(JsonElement json, GameObject? parent, string parentPath, string? folder)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            Error(json, parentPath == "" ? "objects" : $"object '{parentPath}'", "children", "expected an object");
            return null;
        }
        var entry = Entry.Read(json, folder);
        // The plain case (no prefab, no defaults for its tag) is most of a tower: one entry, no lists.
        if (!Given(entry.Prefab) && (defaults.Count == 0 && groupDefaults.Count == 0 || entry.Defaults.ValueKind == JsonValueKind.False || entry.Tag.ValueKind != JsonValueKind.String
            || !defaults.ContainsKey(entry.Tag.GetString()!) && !GroupGives(entry.Tag.GetString()!)))
            return Build(new ReadOnlySpan<Entry>(ref entry), parent, parentPath);
        var layers = new List<Entry>(4);
        Expand(entry, parentPath, layers, 0);
        return BuildWithDefaults(layers, parent, parentPath);
    }

    /// <summary>The entries an object is made of, lowest first: its prefab's (and theirs), then its own.</summary>
    private void Expand(Entry entry, string parentPath, List<Entry> layers, int depth)
    {
        if (Given(entry.Prefab) && LoadPrefab(entry, parentPath, depth) is { } prefab) Expand(Entry.Read(prefab.Root, Path.GetDirectoryName(prefab.Path)), parentPath, layers, depth + 1);
        layers.Add(entry);
    }

    private GameObject BuildWithDefaults(List<Entry> layers, GameObject? parent, string parentPath)
    {
        var tag = Top(CollectionsMarshal.AsSpan(layers), static e => e.Tag);
        var takes = Top(CollectionsMarshal.AsSpan(layers), static e => e.Defaults);
        if (takes.ValueKind != JsonValueKind.False && tag.ValueKind == JsonValueKind.String && tag.GetString() is { } t)
        {
            // Under the object's own: its groups' defaults, the innermost group's highest, and
            // under those the scene's.
            for (var g = groupDefaults.Count - 1; g >= 0; g--)
                if (groupDefaults[g].TryGetValue(t, out var fromGroup)) layers.Insert(0, fromGroup);
            if (defaults.TryGetValue(t, out var byTag))
            {
                // Read once per tag: a tower has thousands of ledges under the same defaults.
                if (!defaultEntries.TryGetValue(t, out var byDefault))
                {
                    byDefault = Entry.Read(byTag, sceneFolder);
                    byDefault.Unknown = null; // said once, where the defaults are read
                    defaultEntries[t] = byDefault;
                }
                layers.Insert(0, byDefault);
            }
        }
        return Build(CollectionsMarshal.AsSpan(layers), parent, parentPath);
    }

    /// <summary>The one object a prefab file holds, read once per scene; null (and the reason said) when it cannot be used.</summary>
    private (JsonElement Root, string Path)? LoadPrefab(Entry entry, string parentPath, int depth)
    {
        var name = entry.Name;
        var where = $"object '{(parentPath == "" ? "" : parentPath + "/")}{(name.ValueKind == JsonValueKind.String ? name.GetString() : "")}'";
        var at = entry.Prefab;
        if (at.ValueKind != JsonValueKind.String || at.GetString() is not { Length: > 0 } relative)
        {
            Error(at, where, "prefab", "expected the name of a prefab file, relative to this file (e.g. \"prefabs/ledge.json\")");
            return null;
        }
        if (Path.IsPathRooted(relative))
        {
            Error(at, where, "prefab", "a prefab is named relative to the scene file, not by a full path");
            return null;
        }
        if (depth >= MaxPrefabDepth)
        {
            Error(at, where, "prefab", $"prefabs name prefabs more than {MaxPrefabDepth} deep: one of them names itself");
            return null;
        }
        if (ReadPrefab == null || entry.Folder == null)
        {
            Error(at, where, "prefab", "prefabs can only be used in a scene read from a file");
            return null;
        }
        var path = Path.GetFullPath(Path.Combine(entry.Folder, relative));
        if (prefabs.TryGetValue(path, out var known)) return known.ValueKind == JsonValueKind.Object ? (known, path) : null;
        prefabs[path] = default; // a prefab that names itself finds this and stops
        byte[] bytes;
        try { bytes = ReadPrefab(path); }
        catch (SceneFileException e)
        {
            Error(at, where, "prefab", e.Message);
            return null;
        }
        var shownPath = ShownPrefab?.Invoke(path, bytes) ?? path;
        if (Content.Utf8Lines.FirstInvalidLine(bytes) is var badLine and > 0)
        {
            Error(at, where, "prefab", $"{shownPath}, line {badLine}: not UTF-8 text (save the file as UTF-8)");
            return null;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, JsonOptions); }
        catch (JsonException e)
        {
            Error(at, where, "prefab", $"{shownPath}, {SyntaxError(e)}");
            return null;
        }
        documents.Add(new Document(shownPath, bytes, doc));
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            Error(doc.RootElement, $"prefab {relative}", "prefab", "a prefab file holds one object, as an entry of \"objects\" would");
            return null;
        }
        prefabs[path] = doc.RootElement;
        return (doc.RootElement, path);
    }

    private GameObject Build(ReadOnlySpan<Entry> layers, GameObject? parent, string parentPath)
    {
        var placing = layers[^1];
        var n = Top(layers, static e => e.Name);
        var tag = Top(layers, static e => e.Tag);
        var layer = Top(layers, static e => e.Layer);
        var active = Top(layers, static e => e.Active);
        var pos = Top(layers, static e => e.Position);
        var scale = Top(layers, static e => e.Scale);
        var takesDefaults = Top(layers, static e => e.Defaults);
        var t = placing.Template;
        var name = n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        var path = parentPath == "" ? name : parentPath + "/" + name;
        var where = $"object '{path}'";
        if (name.Length == 0) Error(placing.Json, where, "name", "every object needs a name");
        if (name.Contains('/')) Error(n, where, "name", "a name cannot contain '/'");

        var o = new GameObject(host, name);
        foreach (var l in layers)
            if (l.Unknown != null)
                foreach (var p in l.Unknown)
                    Error(p.Value, where, p.Name, $"unknown key (expected one of {string.Join(", ", ObjectKeys)})");
        if (Given(tag))
        {
            if (tag.ValueKind == JsonValueKind.String) o.Tag = Shared(tag.GetString()!);
            else Error(tag, where, "tag", "expected text");
        }
        if (Given(layer))
        {
            if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var l) && l is >= 0 and <= 31) o.LayerRaw(l);
            else Error(layer, where, "layer", "expected a whole number from 0 to 31");
        }
        if (Given(active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) { if (!active.GetBoolean()) o.SetActive(false); }
            else Error(active, where, "active", "expected true or false");
        }
        if (Given(pos))
        {
            if (binder.TryConvert(pos, typeof(Vector3), out var v, out var why, where)) o.LocalPositionRaw((Vector3)v!);
            else Error(pos, where, "position", why!);
        }
        if (Given(scale))
        {
            if (scale.ValueKind == JsonValueKind.Number) o.LocalScale = new Vector3(scale.GetSingle(), scale.GetSingle(), 1);
            else if (binder.TryConvert(scale, typeof(Vector2), out var v, out var why, where)) { var s = (Vector2)v!; o.LocalScale = new Vector3(s.X, s.Y, 1); }
            else Error(scale, where, "scale", why!);
        }
        if (Given(takesDefaults) && takesDefaults.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            Error(takesDefaults, where, "defaults", "expected true or false (false: this object takes none of its tag's defaults), or for a group an object of tags and what the objects under it with each have");
        var isTemplate = t.ValueKind == JsonValueKind.True;
        if (isTemplate && parent != null) Error(t, where, "template", "only top-level objects can be templates");
        o.IsTemplate = isTemplate && parent == null;

        if (parent != null) parent.AddChildRaw(o);
        if (name.Length > 0)
        {
            index.Add(path, name, o);
        }

        // A group's defaults hold for everything under it (a prefab's for what it holds), so they
        // stand while its children are built.
        var pushed = 0;
        foreach (var l in layers)
            if (Given(l.GroupDefaults))
            {
                groupDefaults.Add(ReadGroupDefaults(l.GroupDefaults, where, l.Folder));
                pushed++;
            }
        if (layers.Length == 1) BuildParts(o, placing, path, where);
        else BuildLayeredParts(o, layers, path, where);
        groupDefaults.RemoveRange(groupDefaults.Count - pushed, pushed);
        return o;
    }

    private void BuildParts(GameObject o, Entry entry, string path, string where)
    {
        var components = entry.Components;
        if (Given(components))
        {
            if (components.ValueKind != JsonValueKind.Array) Error(components, where, "components", "expected an array");
            else
            {
                var index = 0;
                foreach (var c in components.EnumerateArray())
                {
                    AddComponent(o, c, where, index, entry.Folder);
                    index++;
                }
            }
        }
        var children = entry.Children;
        if (Given(children))
        {
            if (children.ValueKind != JsonValueKind.Array) Error(children, where, "children", "expected an array");
            else foreach (var c in children.EnumerateArray()) BuildObject(c, o, path, entry.Folder);
        }
    }

    /// <summary>
    /// Components and children laid over one another: a component over the one of the same type
    /// (the n-th of a type over the n-th), a child over the one of the same name; the rest added in order.
    /// </summary>
    private void BuildLayeredParts(GameObject o, ReadOnlySpan<Entry> layers, string path, string where)
    {
        // Each part keeps its first entry itself: most parts (a ledge's body, collider, sprite)
        // have one or two, and a tower has thousands of them.
        var parts = new List<(string Type, int Nth, JsonElement Json, string? Folder, List<(JsonElement Json, string? Folder)>? More)>(8);
        List<(string Name, JsonElement Json, string? Folder, List<(JsonElement Json, string? Folder)>? More)>? children = null;
        foreach (var l in layers)
        {
            if (Given(l.Components))
            {
                if (l.Components.ValueKind != JsonValueKind.Array) Error(l.Components, where, "components", "expected an array");
                else
                {
                    layerTypes.Clear();
                    foreach (var c in l.Components.EnumerateArray())
                    {
                        // A component without a type is said to be wrong when it is made.
                        var type = c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var tn) && tn.ValueKind == JsonValueKind.String ? tn.GetString()! : "";
                        var nth = 0;
                        foreach (var earlier in layerTypes)
                            if (earlier == type) nth++;
                        layerTypes.Add(type);
                        var at = -1;
                        if (type.Length > 0)
                            for (var i = 0; i < parts.Count && at < 0; i++)
                                if (parts[i].Type == type && parts[i].Nth == nth) at = i;
                        if (at < 0) parts.Add((type, nth, c, l.Folder, null));
                        else
                        {
                            var part = parts[at];
                            (part.More ??= new()).Add((c, l.Folder));
                            parts[at] = part;
                        }
                    }
                }
            }
            if (Given(l.Children))
            {
                if (l.Children.ValueKind != JsonValueKind.Array) Error(l.Children, where, "children", "expected an array");
                else
                    foreach (var c in l.Children.EnumerateArray())
                    {
                        children ??= new();
                        var name = c.ValueKind == JsonValueKind.Object && c.TryGetProperty("name", out var cn) && cn.ValueKind == JsonValueKind.String ? cn.GetString()! : "";
                        var at = -1;
                        if (name.Length > 0)
                            for (var i = 0; i < children.Count && at < 0; i++)
                                if (children[i].Name == name) at = i;
                        if (at < 0) children.Add((name, c, l.Folder, null));
                        else
                        {
                            var child = children[at];
                            (child.More ??= new()).Add((c, l.Folder));
                            children[at] = child;
                        }
                    }
            }
        }
        for (var i = 0; i < parts.Count; i++)
        {
            var (_, _, json, folder, more) = parts[i];
            var component = AddComponent(o, json, where, i, folder);
            if (component == null || more == null) continue;
            foreach (var (over, overFolder) in more) pending.Add((component, over, where, i, overFolder));
        }
        if (children == null) return;
        foreach (var (_, json, folder, more) in children)
        {
            if (more == null)
            {
                BuildObject(json, o, path, folder);
                continue;
            }
            var layered = new List<Entry>();
            var ok = true;
            foreach (var (c, from) in more.Prepend((json, folder)))
            {
                if (c.ValueKind != JsonValueKind.Object)
                {
                    Error(c, where, "children", "expected an object");
                    ok = false;
                    continue;
                }
                Expand(Entry.Read(c, from), path, layered, 0);
            }
            if (ok) BuildWithDefaults(layered, o, path);
        }
    }

    private string Shared(string tag)
    {
        if (tags.TryGetValue(tag, out var known)) return known;
        tags[tag] = tag;
        return tag;
    }

    private static string ComponentWhere(string objectWhere, int index) => $"{objectWhere}, component {index}";

    private static string ComponentWhere(string objectWhere, int index, Type type) => $"{objectWhere}, component {index} ({type.Name})";

    private Component? AddComponent(GameObject o, JsonElement json, string objectWhere, int index, string? folder)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            Error(json, ComponentWhere(objectWhere, index), "type", "each component is an object with a \"type\"");
            return null;
        }
        var type = types.Resolve(typeName.GetString()!, out var problem);
        if (problem != null)
        {
            Error(typeName, ComponentWhere(objectWhere, index), "type", problem);
            if (type == typeof(void)) return null;
        }
        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException e)
        {
            Error(typeName, ComponentWhere(objectWhere, index), "type", $"{type.Name} cannot be made: {e.InnerException?.Message}");
            return null;
        }
        o.AddComponentRaw(component);
        pending.Add((component, json, objectWhere, index, folder));
        return component;
    }
}
