using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Pounce.Host.Physics;

namespace Pounce.Host.Scenes;

/// <summary>
/// Sets the fields and properties of components (and materials, and nested values) from the JSON
/// of a scene file, and words what it cannot set. The document walk decides which JSON goes
/// where; this decides what a JSON value means for a member of a given type.
///
/// A new kind of value is one entry in <see cref="Kinds"/> and one converter method: the first
/// entry whose test takes the member's type converts it. Converters see the binder, so they can
/// resolve links through <see cref="Objects"/> and component names through <see cref="Types"/>.
/// </summary>
internal sealed class SceneValueBinder
{
    /// <summary>Turns one JSON value into a value of <paramref name="type"/>, or says why not.</summary>
    internal delegate bool Converter(SceneValueBinder binder, JsonElement json, Type type, string where, out object? value, out string? why);

    private static readonly (Func<Type, bool> Handles, Converter Convert)[] Kinds =
    {
        (static t => t == typeof(float), ToSingle),
        (static t => t == typeof(double), ToDouble),
        (static t => t == typeof(Rendering.SpriteStyle), ToStyle),
        (static t => t.IsEnum, ToEnum),
        (static t => t == typeof(int), ToInt32),
        (static t => t == typeof(long), ToInt64),
        (static t => t == typeof(bool), ToBoolean),
        (static t => t == typeof(string), ToText),
        (static t => t == typeof(Vector2), ToVector2),
        (static t => t == typeof(Vector3), ToVector3),
        (static t => t == typeof(Color), ToColor),
        (static t => t == typeof(PhysicsMaterial), ToMaterial),
        (static t => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t), ToLink),
        (static t => t == typeof(UI.UiEvent), UI.UiEvent.FromScene),
        (static t => t == typeof(Content.TextFile), Content.TextFile.FromScene),
        (static t => t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)), ToList),
        (static t => t.IsClass && t.GetConstructor(Type.EmptyTypes) != null, ToNested),
    };

    /// <summary>
    /// Shared by all binders, so a converter must not capture one; it gets the binder as an
    /// argument instead. The dictionary is concurrent because scenes may be built on worker
    /// threads.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Converter> ConverterCache = new();
    private static readonly ConcurrentDictionary<Type, MemberTable> MemberCache = new();

    private readonly Action<JsonElement, string, string, string> report;

    /// <param name="report">Takes a mistake as (the value it is about, where, field, message).</param>
    public SceneValueBinder(SceneObjectIndex objects, ComponentTypes types, Action<JsonElement, string, string, string> report)
    {
        Objects = objects;
        Types = types;
        this.report = report;
    }

    /// <summary>
    /// Has to be filled before components are bound, as a link is resolved the moment its field is
    /// converted.
    /// </summary>
    public SceneObjectIndex Objects { get; }

    /// <summary>The folder of the file whose values are being bound (the scene, or a prefab), which file-naming values are relative to.</summary>
    public string? SceneFolder { get; set; }

    public ComponentTypes Types { get; }

    /// <summary>The styles sprites may be dressed in, which style fields name.</summary>
    public Rendering.SpriteStyles Styles { get; set; } = new();

    /// <summary>The scene's named materials, which material fields refer to.</summary>
    public Dictionary<string, PhysicsMaterial> Materials { get; } = new(StringComparer.Ordinal);

    internal static bool IsComment(string key) => IsComment(key.AsSpan());

    internal static bool IsComment(ReadOnlySpan<char> key) => key.StartsWith("//", StringComparison.Ordinal) || key.StartsWith('_');

    /// <summary>Keys a caller handles itself, so binding passes over them.</summary>
    internal delegate bool KeyFilter(ReadOnlySpan<char> key);

    /// <summary>
    /// A key's text as the file has it, decoded into <paramref name="buffer"/>: a tower has hundreds
    /// of thousands of keys, and a string for each would be most of what its load allocates. A key
    /// with escapes (or a very long one) is decoded by the parser into a string instead.
    /// </summary>
    internal static ReadOnlySpan<char> KeyOf(JsonProperty p, Span<char> buffer)
    {
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8PropertyName(p);
        if (raw.Length > buffer.Length || raw.IndexOf((byte)'\\') >= 0) return p.Name;
        return buffer[..Encoding.UTF8.GetChars(raw, buffer)];
    }

    /// <summary>Sets a component's "enabled" flag and its members from its entry in the file; its "Size" too unless <paramref name="sizeElsewhere"/>.</summary>
    public void BindComponent(Component component, JsonElement json, string where, bool sizeElsewhere = false)
    {
        if (json.TryGetProperty("enabled", out var enabled))
        {
            if (enabled.ValueKind is JsonValueKind.True or JsonValueKind.False) component.Enabled = enabled.GetBoolean();
            else report(enabled, where, "enabled", "expected true or false");
        }
        BindMembers(component, json, where, skip: sizeElsewhere ? static k => k is "type" or "enabled" or "Size" : static k => k is "type" or "enabled");
    }

    /// <summary>Sets each public writable member named by a key of <paramref name="json"/>.</summary>
    public void BindMembers(object target, JsonElement json, string where, KeyFilter? skip)
    {
        var type = target.GetType();
        var table = MemberCache.GetOrAdd(type, static t => new MemberTable(t));
        Span<char> buffer = stackalloc char[64];
        foreach (var p in json.EnumerateObject())
        {
            var key = KeyOf(p, buffer);
            if (skip != null && skip(key)) continue;
            if (IsComment(key)) continue;
            if (!table.Lookup.TryGetValue(key, out var member))
            {
                UnknownField(p, type, table, where);
                continue;
            }
            if (!TryConvert(p.Value, member.Type, out var value, out var why, where))
            {
                report(p.Value, where, p.Name, why!);
                continue;
            }
            try
            {
                member.Set(target, value);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A setter that refuses the value says why in its own words.
                report(p.Value, where, p.Name, (e as TargetInvocationException)?.InnerException?.Message ?? e.Message);
            }
        }
    }

    // Apart from the loop: a lambda there would capture the loop's key, which makes the compiler
    // allocate its closure for every key bound, mistake or not.
    private void UnknownField(JsonProperty p, Type type, MemberTable table, string where)
    {
        var name = p.Name;
        var close = table.Known.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
        report(p.Value, where, name, close != null ? $"unknown field (did you mean '{close}'?)" : $"unknown field of {type.Name} (known: {string.Join(", ", table.Known)})");
    }

    /// <summary>Converts one value; <paramref name="where"/> places mistakes inside nested values.</summary>
    public bool TryConvert(JsonElement json, Type type, out object? value, out string? why, string where) =>
        ConverterFor(type)(this, json, type, where, out value, out why);

    /// <summary>
    /// Picks the converter for a type and remembers it. Nullable value types get a wrapper that
    /// accepts null; for a plain float, null goes to ToSingle and is refused with "expected a
    /// number, got null".
    /// </summary>
    private static Converter ConverterFor(Type type) => ConverterCache.GetOrAdd(type, static t =>
    {
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying != null)
        {
            var inner = Pick(underlying);
            // The type passed in is ignored in favour of the underlying one, because a converter
            // such as ToEnum needs the enum itself and not its nullable form.
            return (SceneValueBinder b, JsonElement v, Type _, string where, out object? value, out string? why) =>
            {
                if (v.ValueKind == JsonValueKind.Null)
                {
                    value = null;
                    why = null;
                    return true;
                }
                return inner(b, v, underlying, where, out value, out why);
            };
        }
        return Pick(t);
    });

    /// <summary>
    /// Falls back to Unsupported rather than null, so callers can invoke the result without a
    /// check, and the refusal is cached like any other converter.
    /// </summary>
    private static Converter Pick(Type type)
    {
        foreach (var (handles, convert) in Kinds)
            if (handles(type)) return convert;
        return Unsupported;
    }

    private static bool Unsupported(SceneValueBinder b, JsonElement v, Type type, string where, out object? value, out string? why)
    {
        value = null;
        why = $"a {type.Name} cannot be set from a scene file";
        return false;
    }

    private static bool ToSingle(SceneValueBinder b, JsonElement v, Type type, string where, out object? value, out string? why)
    {
        value = null;
        // A number too large for a float, such as 1e39, can parse as infinity, so the finite test
        // is what refuses it.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) return Ok(f, out value, out why);
        return Fail(out why, "expected a number", v);
    }

    private static bool ToDouble(SceneValueBinder b, JsonElement v, Type type, string where, out object? value, out string? why)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d)) return Ok(d, out value, out why);
        return Fail(out why, "expected a number", v);
    }

    private static bool ToInt32(SceneValueBinder b, JsonElement v, Type type, string where, out object? value, out string? why)
    {
        value = null;
        // Fractions and numbers outside the 32-bit range fail here: 1.5 and 3000000000 are both
        // reported.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return Ok(i, out value, out why);
        return Fail(out why, "expected a whole number", v);
    }

    private static bool ToInt64(SceneValueBinder b, JsonElement v, Type type, string where, out object? value, out string? why)
    {
        value = null;
        // Takes whole numbers beyond the 32-bit range, such as 3000000000, which ToInt32 refuses.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l)) return Ok(l, out value, out why);
        return Fail(out why, "expected a whole number", v);
    }

    private static bool ToBoolean(SceneValueBinder b, JsonElement v, Type type, string where, out object? value, out string? why)
    {
        value = null;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return Ok(v.GetBoolean(), out value, out why);
        return Fail(out why, "expected true or false", v);
    }

    private static bool ToText(SceneValueBinder b, JsonElement v, Type type, string where, out object? value, out string? why)
    {
        value = null;
        // A JSON null is not text and is reported; to keep a string member at its default, leave
        // the key out.
        if (v.ValueKind == JsonValueKind.String) return Ok(v.GetString(), out value, out why);
        return Fail(out why, "expected text", v);
    }

    private static bool ToEnum(SceneValueBinder b, JsonElement v, Type type, string where, out object? value, out string? why)
    {
        value = null;
        // Names match in any letter case. TryParse also accepts numeric text with no matching
        // member, which IsDefined then turns away.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: true, out var e) && Enum.IsDefined(type, e!))
            return Ok(e, out value, out why);
        return Fail(out why, $"expected one of {string.Join(", ", Enum.GetNames(type))}", v);
    }

    private static bool ToStyle(SceneValueBinder b, JsonElement v, Type type, string where, out object? value, out string? why)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.String && b.Styles.Find(v.GetString()!) is { } style) return Ok(style, out value, out why);
        return Fail(out why, $"expected one of {b.Styles.Names}", v);
    }

    private static bool ToVector2(SceneValueBinder b, JsonElement v, Type type, string where, out object? value, out string? why)
    {
        value = null;
        Span<float> a = stackalloc float[2];
        if (Floats(v, 2, 2, a, out _)) return Ok(new Vector2(a[0], a[1]), out value, out why);
        return Fail(out why, "expected [x, y]", v);
    }

    private static bool ToVector3(SceneValueBinder b, JsonElement v, Type type, string where, out object? value, out string? why)
    {
        value = null;
        Span<float> a = stackalloc float[3];
        if (Floats(v, 2, 3, a, out var n)) return Ok(new Vector3(a[0], a[1], n > 2 ? a[2] : 0), out value, out why);
        return Fail(out why, "expected [x, y] or [x, y, z]", v);
    }

    private static bool ToColor(SceneValueBinder b, JsonElement v, Type type, string where, out object? value, out string? why)
    {
        value = null;
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out var c)) return Ok(c, out value, out why);
        Span<float> a = stackalloc float[4];
        if (Floats(v, 3, 4, a, out var n)) return Ok(new Color(a[0], a[1], a[2], n > 3 ? a[3] : 1), out value, out why);
        return Fail(out why, "expected a colour: \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1", v);
    }

    private static bool ToMaterial(SceneValueBinder b, JsonElement v, Type type, string where, out object? value, out string? why)
    {
        value = null;
        why = null;
        // Null is a valid answer here and clears the member, unlike an unknown name, which is
        // reported.
        if (v.ValueKind == JsonValueKind.Null) return true;
        // Hands out the one instance stored under that name, not a copy, so fields naming the same
        // material are given the same object.
        if (v.ValueKind == JsonValueKind.String && b.Materials.TryGetValue(v.GetString()!, out var m)) return Ok(m, out value, out why);
        return Fail(out why, b.Materials.Count == 0 ? "names a material, but the scene has no \"materials\"" : $"expected a material name ({string.Join(", ", b.Materials.Keys)})", v);
    }

    private static bool ToLink(SceneValueBinder b, JsonElement v, Type type, string where, out object? value, out string? why)
    {
        value = null;
        why = null;
        if (v.ValueKind == JsonValueKind.Null) return true;
        if (v.ValueKind != JsonValueKind.String) return Fail(out why, "expected the path or name of an object", v);
        var target = b.Objects.Resolve(v.GetString()!, out why);
        // Resolve has already put the reason in why: no such object, or more than one that fits.
        if (target == null) return false;
        if (type == typeof(GameObject)) return Ok(target, out value, out why);
        // Takes the first component that fits, derived types included. Where an object has several
        // of the wanted type, their order on the object decides.
        foreach (var comp in target.Components)
            if (type.IsInstanceOfType(comp)) return Ok(comp, out value, out why);
        why = $"object '{target.Path}' has no {type.Name}";
        return false;
    }

    private static bool ToList(SceneValueBinder b, JsonElement v, Type type, string where, out object? value, out string? why)
    {
        value = null;
        var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        if (v.ValueKind != JsonValueKind.Array) return Fail(out why, "expected an array", v);
        // Both arrays and lists are gathered in a typed List first; an array is copied from it at
        // the end. An empty JSON array thus gives an empty collection, not null.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        var k = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (!b.TryConvert(item, element, out var itemValue, out var itemWhy, where))
            {
                // The first bad item refuses the whole list, so the member keeps its old value.
                // Items count from 0: "item 2" is the third.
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
            return Ok(array, out value, out why);
        }
        return Ok(list, out value, out why);
    }

    private static bool ToNested(SceneValueBinder b, JsonElement v, Type type, string where, out object? value, out string? why)
    {
        // Anything but an object, null included, is answered with the "cannot be set" message.
        if (v.ValueKind != JsonValueKind.Object) return Unsupported(b, v, type, where, out value, out why);
        // Mistakes inside a nested value are reported with their own field names.
        var instance = Activator.CreateInstance(type)!;
        // Binds into a fresh instance, so keys left out take the class's own defaults and not
        // values from the object being replaced.
        b.BindMembers(instance, v, $"{where} {type.Name}", skip: null);
        // Succeeds even if some inner members failed, because BindMembers has reported those
        // already; returning false would report the same mistake again for the outer field.
        return Ok(instance, out value, out why);
    }

    private static bool Ok(object? result, out object? value, out string? why)
    {
        value = result;
        why = null;
        return true;
    }

    /// <summary>An array of <paramref name="min"/> to <paramref name="max"/> finite numbers, read into <paramref name="values"/> (at least max long).</summary>
    private static bool Floats(JsonElement v, int min, int max, Span<float> values, out int n)
    {
        n = 0;
        if (v.ValueKind != JsonValueKind.Array) return false;
        n = v.GetArrayLength();
        if (n < min || n > max) return false;
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out values[i]) || !float.IsFinite(values[i])) return false;
            i++;
        }
        return true;
    }

    /// <summary>
    /// Always returns false, so a converter can word its refusal and return in one statement. It
    /// leaves value alone, which the caller must have set before.
    /// </summary>
    private static bool Fail(out string? why, string expected, JsonElement got)
    {
        var text = got.GetRawText();
        // Keeps quoted values to 40 characters: a text of 41 is cut to its first 37 plus three
        // dots.
        if (text.Length > 40) text = text[..37] + "...";
        why = $"{expected}, got {text}";
        return false;
    }

    /// <summary>
    /// One settable member. The first sets go through reflection; a member set often (a tower's
    /// thousands of ledges) gets a compiled setter, so a large scene binds at the cost of plain
    /// assignments while a small one pays for no compiling.
    /// </summary>
    private sealed class Member(MemberInfo info, Type type)
    {
        private const int CompileAfter = 64;
        private Action<object, object?>? compiled;
        /// <summary>
        /// Counts sets made through reflection, over all scenes loaded in the process, since the
        /// member tables are cached statically.
        /// </summary>
        private int uses;

        public MemberInfo Info { get; } = info;
        public Type Type { get; } = type;

        public void Set(object target, object? value)
        {
            // Read once into a local, so the null test and the call see the same delegate even if
            // another thread stores one in between.
            var setter = compiled;
            if (setter != null)
            {
                setter(target, value);
                return;
            }
            // Loads may run on worker threads side by side: a lost count or a setter compiled twice is harmless.
            if (++uses == CompileAfter) compiled = Compile();
            // The 64th set compiles the setter but still goes through reflection itself; the 65th
            // is the first to use the compiled one.
            if (Info is FieldInfo fi) fi.SetValue(target, value);
            else ((PropertyInfo)Info).SetValue(target, value);
        }

        /// <summary>
        /// Builds the equivalent of ((Owner)target).Member = (T)value as a delegate.
        /// </summary>
        private Action<object, object?> Compile()
        {
            var target = Expression.Parameter(typeof(object), "target");
            var value = Expression.Parameter(typeof(object), "value");
            var owner = Expression.Convert(target, Info.DeclaringType!);
            Expression member = Info is FieldInfo fi ? Expression.Field(owner, fi) : Expression.Property(owner, (PropertyInfo)Info);
            // This cast unboxes to exactly the member's type, whereas reflection would widen a
            // boxed int for a float member. A converter must therefore return the exact type, or
            // its values would start to fail only once the setter is compiled.
            var assign = Expression.Assign(member, Expression.Convert(value, Type));
            return Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
        }
    }

    /// <summary>A type's settable members, looked up once per type rather than once per key.</summary>
    private sealed class MemberTable
    {
        public readonly Dictionary<string, Member> ByName = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Member>.AlternateLookup<ReadOnlySpan<char>> Lookup;
        public readonly List<string> Known = new();

        public MemberTable(Type type)
        {
            Lookup = ByName.GetAlternateLookup<ReadOnlySpan<char>>();
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (!f.IsInitOnly) Add(f, f.FieldType);
            foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && p.Name != nameof(Component.Enabled))
                    Add(p, p.PropertyType);
        }

        private void Add(MemberInfo info, Type type)
        {
            Known.Add(info.Name);
            // A derived class can hide an inherited member with new, so one name may turn up
            // twice. The first found is kept, where a plain Add would throw.
            ByName.TryAdd(info.Name, new Member(info, type));
        }
    }
}
