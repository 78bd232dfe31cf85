/*
 * Checks how JSON from a scene file is turned into typed .NET values. The constructor builds a
 * small scene index, a binder over it and a list that the binder's callback fills with reports.
 * Two routes are exercised: Convert and Refuse call TryConvert, which hands back a value or a
 * reason, while the member tests call BindMembers, which writes onto an object and sends mistakes
 * to the callback. xUnit makes a new instance of the class for each test case, so the reports
 * start empty and Dispose closes that case's host.
 */
using System.Numerics;
using System.Text.Json;
using Pounce.Host.Physics;
using Pounce.Host.Rendering;
using Pounce.Host.Scenes;

namespace Pounce.Host.Tests;

public sealed class SceneValueBinderTests : IDisposable
{
    private readonly GameHost host = TestHost.Create();
    /// <summary>
    /// Entries read "where, 'field': message", so the expected strings of the member tests must
    /// follow that layout exactly.
    /// </summary>
    private readonly List<string> reports = new();
    private readonly SceneValueBinder binder;

    public SceneValueBinderTests()
    {
        var index = new SceneObjectIndex();
        var root = new GameObject(host, "Root");
        // Root gets a Sprite and Child gets none, so a Sprite link to "Root" resolves while the
        // same link to "Child" is refused with "has no Sprite".
        root.AddComponentRaw(new Sprite());
        var child = new GameObject(host, "Child");
        root.AddChildRaw(child);
        index.Add("Root", "Root", root);
        index.Add("Root/Child", "Child", child);
        // Two objects share one path here, so even a full path cannot tell them apart. The Pair
        // objects below share a name but not a path, which leads to a different message.
        index.Add("Twin", "Twin", new GameObject(host, "Twin"));
        index.Add("Twin", "Twin", new GameObject(host, "Twin"));
        foreach (var parent in new[] { root, child })
        {
            var pair = new GameObject(host, "Pair");
            // The parent must be set before Path is read on the next line, since the tests expect
            // "Root/Pair" and "Root/Child/Pair" as the two keys.
            parent.AddChildRaw(pair);
            index.Add(pair.Path, "Pair", pair);
        }
        binder = new SceneValueBinder(index, new ComponentTypes(Array.Empty<System.Reflection.Assembly>()), (_, where, field, message) => reports.Add($"{where}, '{field}': {message}"));
        // The scene has this one material, which is why the refusal for "Mud" lists "(Ice)" as the
        // known names.
        binder.Materials["Ice"] = new PhysicsMaterial { Name = "Ice", Friction = 0 };
    }

    public void Dispose() => host.Dispose();

    public sealed class Inner
    {
        public float Depth;
    }

    /// <summary>
    /// Mixes members that can be assigned (Speed, Nested, Count) with a property that has no setter
    /// and a readonly field. The last two must be reported as unknown and left out of the "known"
    /// list, even though they are public.
    /// </summary>
    public sealed class Holder
    {
        public float Speed;
        public Inner? Nested;
        public int Count { get; set; }
        public int Fixed { get; } = 3;
        public readonly int Frozen = 4;
    }

    private object? Convert(string json, Type type)
    {
        using var doc = JsonDocument.Parse(json);
        // The reason is passed as the assertion's message, so an unexpected refusal shows up in
        // the test output. The JSON document is disposed on return, so the value must stay usable
        // without it.
        Assert.True(binder.TryConvert(doc.RootElement, type, out var value, out var why, "here"), why);
        return value;
    }

    private string Refuse(string json, Type type)
    {
        using var doc = JsonDocument.Parse(json);
        Assert.False(binder.TryConvert(doc.RootElement, type, out _, out var why, "here"));
        // The reason is set whenever TryConvert returns false, which the assertion above has just
        // established.
        return why!;
    }

    /// <summary>
    /// Rows worth noting: enum names match in any case, two numbers make a Vector3 with z = 0, and
    /// a colour may drop the "#". Six hex digits or three numbers give alpha 1, while the trailing
    /// 80 in "#ff000080" is 128, hence 128 / 255.
    /// </summary>
    public static TheoryData<string, Type, object?> Values => new()
    {
        { "2.5", typeof(float), 2.5f },
        { "-3", typeof(double), -3.0 },
        { "7", typeof(int), 7 },
        { "5000000000", typeof(long), 5_000_000_000L },
        { "true", typeof(bool), true },
        { "\"hi\"", typeof(string), "hi" },
        { "\"ellipse\"", typeof(SpriteShape), SpriteShape.Ellipse },
        { "[1, -1]", typeof(Vector2), new Vector2(1, -1) },
        { "[1, 2]", typeof(Vector3), new Vector3(1, 2, 0) },
        { "[1, 2, 3]", typeof(Vector3), new Vector3(1, 2, 3) },
        { "\"#ff000080\"", typeof(Color), new Color(1, 0, 0, 128 / 255f) },
        { "\"00ff00\"", typeof(Color), new Color(0, 1, 0, 1) },
        { "[0, 1, 0]", typeof(Color), new Color(0, 1, 0, 1) },
        { "[0, 1, 0, 0.5]", typeof(Color), new Color(0, 1, 0, 0.5f) },
        { "null", typeof(float?), null },
        { "1.5", typeof(float?), 1.5f },
        { "null", typeof(PhysicsMaterial), null },
        { "null", typeof(GameObject), null },
        { "[1, 2, 3]", typeof(List<int>), new List<int> { 1, 2, 3 } },
        { "[0.5, 1]", typeof(float[]), new[] { 0.5f, 1f } },
        { "[]", typeof(List<string>), new List<string>() },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_json_value_binds_to_the_members_type(string json, Type type, object? expected) =>
        Assert.Equal(expected, Convert(json, type));

    /// <summary>
    /// Covers wrong kinds and values out of range: 1e39 is above the largest float (about 3.4e38)
    /// and 3000000000 above the largest int (2147483647). List items are counted from 0, so a bad
    /// second item is "item 1". The last row shows that a long value is quoted in shortened form:
    /// of thirty ones, twelve remain before the dots.
    /// </summary>
    public static TheoryData<string, Type, string> Refusals => new()
    {
        { "\"fast\"", typeof(float), "expected a number, got \"fast\"" },
        { "1e39", typeof(float), "expected a number, got 1e39" },
        { "1.5", typeof(int), "expected a whole number, got 1.5" },
        { "3000000000", typeof(int), "expected a whole number, got 3000000000" },
        { "\"7\"", typeof(long), "expected a whole number, got \"7\"" },
        { "1", typeof(bool), "expected true or false, got 1" },
        { "5", typeof(string), "expected text, got 5" },
        { "\"Hexagon\"", typeof(SpriteShape), "expected one of Rectangle, Ellipse, Capsule, Triangle, Image, got \"Hexagon\"" },
        { "1", typeof(SpriteShape), "expected one of Rectangle, Ellipse, Capsule, Triangle, Image, got 1" },
        { "[1]", typeof(Vector2), "expected [x, y], got [1]" },
        { "[1, 2, 3]", typeof(Vector2), "expected [x, y], got [1, 2, 3]" },
        { "[1, \"a\"]", typeof(Vector3), "expected [x, y] or [x, y, z], got [1, \"a\"]" },
        { "\"#ff00\"", typeof(Color), "expected a colour: \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1, got \"#ff00\"" },
        { "\"Mud\"", typeof(PhysicsMaterial), "expected a material name (Ice), got \"Mud\"" },
        { "3", typeof(GameObject), "expected the path or name of an object, got 3" },
        { "\"Nowhere\"", typeof(GameObject), "no object 'Nowhere' in this scene" },
        { "\"Twin\"", typeof(GameObject), "more than one object has the path 'Twin'; give them different names" },
        { "\"Child\"", typeof(Sprite), "object 'Root/Child' has no Sprite" },
        { "[1, \"two\"]", typeof(List<int>), "item 1: expected a whole number, got \"two\"" },
        { "{}", typeof(List<int>), "expected an array, got {}" },
        { "\"a\"", typeof(Inner), "a Inner cannot be set from a scene file" },
        { "\"Pair\"", typeof(GameObject), "'Pair' names 2 objects (Root/Pair, Root/Child/Pair); use a path" },
        { "\"http://x\"", typeof(Uri), "a Uri cannot be set from a scene file" },
        { "[" + string.Join(", ", Enumerable.Repeat("1", 30)) + "]", typeof(Vector2), "expected [x, y], got [1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, ..." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_json_value_that_does_not_fit_says_what_was_expected(string json, Type type, string message) =>
        Assert.Equal(message, Refuse(json, type));

    [Theory]
    [InlineData("\"Root/Child\"", typeof(GameObject), "Root/Child")]
    [InlineData("\"Child\"", typeof(GameObject), "Root/Child")]
    [InlineData("\"Root\"", typeof(Sprite), "Root")]
    [InlineData("\"Root/Child/Pair\"", typeof(GameObject), "Root/Child/Pair")]
    public void Links_resolve_by_path_or_unique_name(string json, Type type, string path)
    {
        var value = Convert(json, type);
        // A link gives either the object itself or a component on it, so both are brought down to
        // a GameObject before the paths are compared.
        var target = value as GameObject ?? ((Component)value!).GameObject;
        Assert.Equal(path, target.Path);
        if (type != typeof(GameObject)) Assert.IsType(type, value);
    }

    /// <summary>
    /// Same compares references: the binder must hand out the instance held in Materials, so that
    /// objects naming "Ice" share it.
    /// </summary>
    [Fact]
    public void A_material_name_binds_the_scenes_material() =>
        Assert.Same(binder.Materials["Ice"], Convert("\"Ice\"", typeof(PhysicsMaterial)));

    [Theory]
    [InlineData("""{ "Speed": 2, "Count": 5, "_note": "skipped", "// also": 1 }""", null)]
    [InlineData("""{ "Sp\u0065ed": 2, "C\u006funt": 5, "\u005fnote": 1 }""", null)] // keys written with escapes
    [InlineData("""{ "speed": 2 }""", "obj, 'speed': unknown field (did you mean 'Speed'?)")]
    [InlineData("""{ "SpeedOfTheCatWhenItRunsAlongTheLedgeThatLeadsToTheFlueAtTheFootOfTheTower": 2 }""", "obj, 'SpeedOfTheCatWhenItRunsAlongTheLedgeThatLeadsToTheFlueAtTheFootOfTheTower': unknown field of Holder (known: Speed, Nested, Count)")]
    [InlineData("""{ "Fixed": 1 }""", "obj, 'Fixed': unknown field of Holder (known: Speed, Nested, Count)")]
    [InlineData("""{ "Frozen": 1 }""", "obj, 'Frozen': unknown field of Holder (known: Speed, Nested, Count)")]
    [InlineData("""{ "Speed": "x" }""", "obj, 'Speed': expected a number, got \"x\"")]
    [InlineData("""{ "Nested": { "Deep": 1 } }""", "obj Inner, 'Deep': unknown field of Inner (known: Depth)")]
    public void Members_bind_by_exact_name_and_mistakes_name_the_field(string json, string? report)
    {
        var target = new Holder();
        using var doc = JsonDocument.Parse(json);
        // Mistakes do not throw here; they arrive in reports through the callback given to the
        // constructor.
        binder.BindMembers(target, doc.RootElement, "obj", skip: null);
        if (report == null)
        {
            Assert.Empty(reports);
            Assert.Equal((2f, 5), (target.Speed, target.Count));
        }
        else Assert.Equal(report, Assert.Single(reports));
    }

    [Fact]
    public void A_nested_value_is_built_and_bound()
    {
        // Nested starts as null, so the binder has to create the Inner before it can set Depth.
        var target = new Holder();
        using var doc = JsonDocument.Parse("""{ "Nested": { "Depth": 4 } }""");
        binder.BindMembers(target, doc.RootElement, "obj", skip: null);
        Assert.Equal(4f, target.Nested!.Depth);
    }

    /// <summary>
    /// Brings together a setter that can throw, a struct field and a nullable field, which may each
    /// need different handling when assigned.
    /// </summary>
    public sealed class Picky
    {
        private float weight;
        public float Weight
        {
            get => weight;
            // NaN is refused too, because NaN >= 0 is false. The exception adds "(Parameter
            // 'value')" to its message, which is why the expected report ends that way.
            set => weight = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a weight is never negative");
        }
        public Vector2 Size;
        public int? Limit;
    }

    [Fact]
    public void Members_bound_many_times_keep_binding_the_same_and_a_refusing_setter_is_reported_alike()
    {
        // The first bindings and the thousandth take different roads to the member: they must agree.
        using var good = JsonDocument.Parse("""{ "Weight": 2.5, "Size": [1, 2], "Limit": null }""");
        using var bad = JsonDocument.Parse("""{ "Weight": -1 }""");
        var seen = new List<string>();
        for (var i = 0; i < 200; i++)
        {
            // Limit starts at 3 so that the JSON null has to be written: if it were skipped, the
            // text below would say 3 instead of "none".
            var target = new Picky { Limit = 3 };
            binder.BindMembers(target, good.RootElement, "obj", skip: null);
            seen.Add($"{target.Weight} {target.Size} {target.Limit?.ToString() ?? "none"}");
            binder.BindMembers(new Picky(), bad.RootElement, "obj", skip: null);
        }
        // Distinct folds 200 equal results into one, so a single round that bound differently
        // would add a second entry and fail.
        Assert.Equal(new[] { $"2.5 {new Vector2(1, 2)} none" }, seen.Distinct());
        // The report must carry the setter's own message, not the text of an exception that wraps
        // it.
        Assert.Equal(new[] { "obj, 'Weight': a weight is never negative (Parameter 'value')" }, reports.Distinct());
        // Distinct would hide a round that reported nothing, so the total is checked as well: one
        // report for each of the 200 bad bindings.
        Assert.Equal(200, reports.Count);
    }
}
