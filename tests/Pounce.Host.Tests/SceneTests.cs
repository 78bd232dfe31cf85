/*
 * Checks how JSON scene files are loaded into a host: field and link binding, error messages,
 * replacing and additive loads, templates, root order and the build list. Source writes the files
 * into a temporary folder, a host is built on the resulting JsonSceneSource, and the test then
 * loads a scene by index or name and looks at the objects or the exception text. xUnit makes a new
 * instance for each test case, so each case has its own folder, which Dispose removes. Marker.Log
 * is static and outlives the cases, so tests that compare it lock it and clear it first.
 */
using System.Numerics;
using Pounce.Host.Rendering;
using Pounce.Host.Scenes;
using Pounce.Host.Platform;
using Pounce.Host.Testing;

namespace Pounce.Host.Tests;

public sealed class SceneTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pounce-scenes-").FullName;

    /// <summary>
    /// Recursive because some tests make subfolders here; a plain delete throws on a folder that
    /// isn't empty.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Stands in for a game component, with a field for each kind of value the tests bind. Scene
    /// files name the type and its fields inside strings, so a rename here must be repeated in the
    /// JSON, where the compiler won't notice a miss.
    /// </summary>
    public sealed class Marker : Component
    {
        /// <summary>
        /// Holds entries in call order across objects and hosts, which lets a test compare the
        /// order of teardown and creation between two scenes.
        /// </summary>
        public static readonly List<string> Log = new();
        public string Label = "";
        public float Speed;
        public Vector2 Aim;
        public Color Tint;
        /// <summary>
        /// Written in JSON as an object's path, such as "Root/Child".
        /// </summary>
        public GameObject? Target;
        /// <summary>
        /// A component link also names an object; the field's type decides which component on it is
        /// taken, so "Child" yields that object's Marker.
        /// </summary>
        public Marker? Buddy;
        public Sprite? Look;
        public List<int> Numbers = new();
        public GameObject? Prefab;
        /// <summary>
        /// The label is read at call time, so an entry like "created one" also shows that fields
        /// are bound before OnCreated runs.
        /// </summary>
        protected internal override void OnCreated() => Log.Add("created " + Label);
        protected internal override void OnDestroyed() => Log.Add("destroyed " + Label);
    }

    /// <summary>
    /// The order of the arguments becomes the build index: with One and Two passed in that order,
    /// LoadNow(1) loads Two.json. This test assembly is handed over so that the type name "Marker"
    /// can be resolved.
    /// </summary>
    private JsonSceneSource Source(params (string Name, string Json)[] scenes)
    {
        // Names are pasted in without escaping, so they must hold no quotes or backslashes.
        File.WriteAllText(Path.Combine(folder, "build.json"), "[" + string.Join(",", scenes.Select(s => $"\"{s.Name}\"")) + "]");
        foreach (var (name, json) in scenes) File.WriteAllText(Path.Combine(folder, name + ".json"), json);
        return new JsonSceneSource(folder, typeof(SceneTests).Assembly);
    }

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only the doubled ones are filled in.
    /// The object's name and its Marker's label are the same, so a test can follow it both through
    /// FindByName and through the log.
    /// </summary>
    private static string One(string label) => $$"""
        { "objects": [ { "name": "{{label}}", "components": [ { "type": "Marker", "Label": "{{label}}" } ] } ] }
        """;

    [Fact]
    public void Fields_and_links_bind_by_name()
    {
        // Target uses a full path while Buddy uses the bare name of a nested object; both have to
        // reach the same child.
        var source = Source(("A", """
            {
              // comments and trailing commas are fine
              "materials": { "Ice": { "Friction": 0.1, "Bounciness": 0.3 } },
              "objects": [
                { "name": "Root", "tag": "Player", "layer": 9, "position": [1, 2], "scale": [2, 2], "template": false,
                  "components": [
                    { "type": "Sprite", "Color": "#ff000080" },
                    { "type": "BoxCollider", "Material": "Ice" },
                    { "type": "Marker", "Label": "root", "Speed": 2.5, "Aim": [1, -1], "Tint": [0, 1, 0, 0.5],
                      "Target": "Root/Child", "Buddy": "Child", "Look": "Root", "Numbers": [1, 2, 3], "Prefab": "Dot" },
                  ],
                  "children": [ { "name": "Child", "layer": 31, "position": [1, 0], "components": [ { "type": "Marker", "Label": "child" } ] } ] },
                { "name": "Dot", "template": true, "layer": 0, "components": [ { "type": "Marker", "Label": "dot" } ] }
              ]
            }
            """));
        using var host = TestHost.Create(source);
        host.Scenes.LoadNow(0);
        var root = host.Objects.FindByName("Root")!;
        var m = root.GetComponent<Marker>()!;
        // The file gives only two numbers for the position, so z comes out as 0.
        Assert.Equal(("Player", 9, new Vector3(1, 2, 0)), (root.Tag, root.Layer, root.Position));
        // In x the root stands at 1 and the offset 1 is doubled by its scale, giving 3; in y the
        // offset is 0, leaving 2.
        Assert.Equal(new Vector3(3, 2, 0), root.Children[0].Position); // child offset scaled by the parent
        Assert.Equal(31, root.Children[0].Layer);
        var ice = root.GetComponent<Pounce.Host.Physics.BoxCollider>()!.Material!;
        Assert.Equal(("Ice", 0.1f, 0.3f), (ice.Name, ice.Friction, ice.Bounciness));
        Assert.Equal(2.5f, m.Speed);
        Assert.Equal(new Vector2(1, -1), m.Aim);
        Assert.Equal(new Color(0, 1, 0, 0.5f), m.Tint);
        Assert.Same(root.Children[0], m.Target);
        Assert.Same(root.Children[0].GetComponent<Marker>(), m.Buddy);
        Assert.Same(root.GetComponent<Sprite>(), m.Look);
        Assert.Equal(new[] { 1, 2, 3 }, m.Numbers);
        Assert.True(m.Prefab!.IsTemplate);
        Assert.Null(host.Objects.FindByName("Dot")); // templates are not part of the world
    }

    /// <summary>
    /// Each row pairs a faulty scene with a fragment its message must contain. Components are
    /// counted from 0, and their type follows in brackets only once it is known, so the unknown
    /// "Nope" has none. Type names are case-sensitive: "marker" is refused, with a suggestion.
    /// </summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "object 'A', component 0, 'type': unknown component type 'Nope'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "marker" } ] } ] }""", "did you mean 'Marker'?" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Marker", "Sped": 1 } ] } ] }""", "object 'A', component 0 (Marker), 'Sped': unknown field of Marker" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Marker", "Speed": "fast" } ] } ] }""", "'Speed': expected a number, got \"fast\"" },
        { """{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Marker", "Target": "Nowhere" } ] } ] } ] }""", "object 'A/B', component 0 (Marker), 'Target': no object 'Nowhere' in this scene" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Marker", "Look": "A" } ] } ] }""", "'Look': object 'A' has no Sprite" },
        { """{ "objects": [ { "name": "A", "layer": 40 } ] }""", "object 'A', 'layer': expected a whole number from 0 to 31" },
        { """{ "objects": [ { "name": 5 } ] }""", "'name': every object needs a name" },
        { """{ "objects": [ { "name": "A", "colour": 1 } ] }""", "object 'A', 'colour': unknown key" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Sprite", "Shape": "Hexagon" } ] } ] }""", "'Shape': expected one of Rectangle, Ellipse" },
        { """{ "objects": [ { "name": "A" }, { "name": "A" }, { "name": "B", "components": [ { "type": "Marker", "Target": "A" } ] } ] }""", "more than one object has the path 'A'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Body", "Material": "Ice" } ] } ] }""", "'Material': names a material, but the scene has no \"materials\"" },
        { """{ "objects": [ { "name": "A" } """, "line 1: not valid JSON" },
        { "[1]", "line 1: expected an object with \"objects\"" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Every_mistake_names_file_object_and_field(string json, string expected)
    {
        var source = Source(("Bad", json));
        using var host = TestHost.Create(source);
        var e = Assert.Throws<SceneFileException>(() => host.Scenes.LoadNow(0));
        // The full path is expected, not just the scene name, so the message leads straight to the
        // file.
        Assert.Contains(Path.Combine(folder, "Bad.json"), e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void All_mistakes_of_a_file_are_reported_together()
    {
        // Three separate faults: layer -1 is below 0, Speed is a boolean, and Aim has one number
        // where two are needed. Stopping at the first would lose the count.
        var source = Source(("Bad", """{ "objects": [ { "name": "A", "layer": -1, "components": [ { "type": "Marker", "Speed": true, "Aim": [1] } ] } ] }"""));
        using var host = TestHost.Create(source);
        var e = Assert.Throws<SceneFileException>(() => host.Scenes.LoadNow(0));
        Assert.StartsWith("3 mistakes:", e.Message);
    }

    [Fact]
    public void Loading_by_index_replaces_and_additive_loads_add()
    {
        // Held for the whole test because the final check compares the entire list; an entry added
        // by another test that takes this lock would break it.
        lock (Marker.Log)
        {
            Marker.Log.Clear();
            var source = Source(("One", One("one")), ("Two", One("two")), ("Three", One("three")));
            using var host = TestHost.Create(source);
            host.Scenes.LoadNow(0);
            // Made in code after the first load and marked to be kept, so the load of scene 1 must
            // leave this same instance alive.
            var keeper = host.CreateObject("Keeper");
            host.Scenes.KeepAcrossLoads(keeper);

            // Only requests the change; the old objects stay until the frame below has run.
            host.Scenes.LoadScene(1);
            Assert.NotNull(host.Objects.FindByName("one")); // replaced at the end of the frame
            host.Frame(1 / 60f);
            Assert.Null(host.Objects.FindByName("one"));
            Assert.NotNull(host.Objects.FindByName("two"));
            Assert.Same(keeper, host.Objects.FindByName("Keeper"));
            Assert.Equal(1, host.Scenes.ActiveSceneBuildIndex);

            var load = host.Scenes.LoadSceneAdditiveAsync("Three");
            // The load completes while the host runs, so it has to be driven forward; 600 bounds
            // the wait.
            host.Until("the scene load to be done", () => load.IsDone, 600);
            Assert.Null(load.Error);
            Assert.NotNull(host.Objects.FindByName("two"));
            Assert.NotNull(host.Objects.FindByName("three"));
            // An additive load leaves the active index alone: still 1 (Two), not 2 (Three).
            Assert.Equal(1, host.Scenes.ActiveSceneBuildIndex);
            // The old scene is torn down before the new one is created, and there is no "destroyed
            // two" because the last load only added.
            Assert.Equal(new[] { "created one", "destroyed one", "created two", "created three" }, Marker.Log);
        }
    }

    [Theory]
    [InlineData("Broken", "not valid JSON")]
    [InlineData("Missing", "Missing")]
    public void A_failed_additive_load_ends_failed_with_its_message_and_is_never_done(string scene, string message)
    {
        // "Broken" is listed but holds a lone brace, while "Missing" is neither listed nor on
        // disk, so the two cases fail for different reasons.
        var source = Source(("One", One("one")), ("Broken", "{"));
        using var host = TestHost.Create(source);
        var errors = new List<string>();
        // Hooked up before the load and limited to errors, so other log lines can't upset the
        // single-entry check.
        host.Log.Written += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        host.Scenes.LoadNow(0);
        var load = host.Scenes.LoadSceneAdditiveAsync(scene);
        // Even an unknown name doesn't throw here; the failure shows up later on the returned
        // load.
        Assert.Equal(SceneLoadState.Loading, load.State);

        // Waits on IsFinished, since IsDone stays false for a failed load and waiting for it would
        // run into the limit.
        host.Until("the scene load to finish", () => load.IsFinished, 600);
        Assert.Equal((SceneLoadState.Failed, true, false), (load.State, load.Failed, load.IsDone));
        Assert.Contains(message, load.Error);
        Assert.Null(load.Scene);
        Assert.Contains(message, Assert.Single(errors));
        Assert.Contains(message, host.Scenes.FirstFailure);
        // Runs on a little to show that the failed load doesn't turn into a done one later.
        host.Step(5);
        Assert.False(load.IsDone);

        // The window shows the first failure of the run; later ones only go to the log.
        var later = host.Scenes.LoadSceneAdditiveAsync("Elsewhere");
        host.Until("the later load to finish", () => later.IsFinished, 600);
        // One error for each failed load, while FirstFailure keeps the earlier text.
        Assert.Equal(2, errors.Count);
        Assert.DoesNotContain("Elsewhere", host.Scenes.FirstFailure);

        // With no scenes at all a load fails at once.
        using var bare = TestHost.Create();
        Assert.True(bare.Scenes.LoadSceneAdditiveAsync("Any").Failed);
    }

    [Fact]
    public void Copies_of_a_template_are_independent_and_keep_internal_links()
    {
        // Covers the links a copy must handle: parent to child (Puff to Spark), sibling to sibling
        // (Spark to Ember), and one leading out of the template (Keeper).
        var source = Source(("A", """
            { "objects": [
              { "name": "Keeper" },
              { "name": "Puff", "template": true, "tag": "Tail", "layer": 10, "scale": [2, 3],
                "components": [ { "type": "Marker", "Label": "puff", "Target": "Puff/Spark", "Prefab": "Keeper" } ],
                "children": [
                  { "name": "Spark", "active": false, "position": [1, 0.5], "components": [ { "type": "Marker", "Target": "Puff/Ember" } ] },
                  { "name": "Ember" } ] }
            ] }
            """));
        using var host = TestHost.Create(source);
        var scene = host.Scenes.LoadNow(0);
        var template = scene.Templates["Puff"];
        var a = host.Objects.Instantiate(template, new Vector3(5, 1, 0));
        var b = host.Objects.Instantiate(template);
        Assert.True(a.IsLive && !a.IsTemplate);
        Assert.Equal(new Vector3(5, 1, 0), a.Position);
        // The scale was given as two numbers, and z is filled with 1, not 0 as for a position.
        Assert.Equal(("Tail", 10, new Vector3(2, 3, 1)), (a.Tag, a.Layer, a.LocalScale));
        var spark = a.Children[0];
        // An inactive child is copied too, and stays inactive.
        Assert.Equal((new Vector3(1, 0.5f, 0), false), (spark.LocalPosition, spark.ActiveSelf));
        // Links inside the tree are redirected to the copy's own children; otherwise both copies
        // would act on the template's Spark.
        Assert.Same(a.Children[0], a.GetComponent<Marker>()!.Target);
        Assert.Same(a.Children[1], spark.GetComponent<Marker>()!.Target);
        Assert.Same(b.Children[0], b.GetComponent<Marker>()!.Target);
        // Making copies must leave the template's own links untouched.
        Assert.Same(template.Children[0], template.GetComponent<Marker>()!.Target);
        Assert.Same(host.Objects.FindByName("Keeper"), a.GetComponent<Marker>()!.Prefab); // a link out of the tree stays
        // Both copies join the scene their template came from, behind its existing root. The
        // template itself isn't counted, hence two Puffs and not three.
        Assert.Equal(new[] { "Keeper", "Puff", "Puff" }, scene.Roots.Select(r => r.Name));
        Assert.All(new[] { a, spark, a.Children[1] }, o => Assert.Same(scene, o.Scene));
    }

    [Fact]
    public void Roots_follow_reparenting_so_a_scene_change_tears_down_each_object_once()
    {
        lock (Marker.Log)
        {
            Marker.Log.Clear();
            var source = Source(("One", """
                { "objects": [
                  { "name": "Holder", "components": [ { "type": "Marker", "Label": "holder" } ],
                    "children": [ { "name": "Leaver", "components": [ { "type": "Marker", "Label": "leaver" } ] } ] },
                  { "name": "Joiner", "components": [ { "type": "Marker", "Label": "joiner" } ] },
                  { "name": "Last", "components": [ { "type": "Marker", "Label": "last" } ] }
                ] }
                """), ("Two", One("two")));
            using var host = TestHost.Create(source);
            var scene = host.Scenes.LoadNow(0);
            var holder = host.Objects.FindByName("Holder")!;
            var leaver = host.Objects.FindByName("Leaver")!;
            var joiner = host.Objects.FindByName("Joiner")!;
            // Leaver becomes a root and goes to the end, while Joiner stops being one, which
            // leaves Holder, Last, Leaver.
            leaver.SetParent(null);
            joiner.SetParent(holder);
            Assert.Equal(new[] { "Holder", "Last", "Leaver" }, scene.Roots.Select(r => r.Name));
            joiner.SetParent(null);
            joiner.SetParent(holder);
            joiner.SetParent(null); // left and came back without anyone looking: once, at the end
            Assert.Equal(new[] { "Holder", "Last", "Leaver", "Joiner" }, scene.Roots.Select(r => r.Name));
            // An object created with a parent must not be listed as a root, or teardown would
            // reach it twice.
            host.CreateObject("Born Child", parent: holder);
            Assert.DoesNotContain(scene.Roots, r => r.Name == "Born Child");
            // Put back under Holder so that the scene change has to reach it through its parent,
            // not as a root.
            joiner.SetParent(holder);

            // Drops the entries from the first load, leaving only the scene change to compare.
            Marker.Log.Clear();
            host.Scenes.LoadNow(1);
            // A child goes before its parent, so joiner precedes holder; the rest follow root
            // order. Born Child has no Marker and leaves no entry.
            Assert.Equal(new[] { "destroyed joiner", "destroyed holder", "destroyed last", "destroyed leaver", "created two" }, Marker.Log);
        }
    }

    [Fact]
    public void Each_mistake_names_its_own_line_once()
    {
        var source = Source(("Bad", "\n" + """
            {
              "objects": [
                { "name": "A", "tag":5
                  , "layer":
            40,
                  "components": [

                    { "type": "Marker",
                      "Speed": "fast" } ] },
                { "name": "B", "colour": 1 }
              ]
            }
            """), ("Broken", "\n{\n  \"objects\": [\n    { \"name\": \"A\" },\n    { \"name\" \"B\" }\n  ]\n}\n"));
        using var host = TestHost.Create(source);
        var bad = Assert.Throws<SceneFileException>(() => host.Scenes.LoadNow("Bad")).Message.Split('\n');
        var file = Path.Combine(folder, "Bad.json");
        // Entry 0 is the heading, and each mistake then takes one line of its own.
        Assert.Equal("4 mistakes:", bad[0]);
        Assert.StartsWith($"  {file}, line 4: object 'A', 'tag'", bad[1]);
        Assert.StartsWith($"  {file}, line 6: object 'A', 'layer'", bad[2]); // a value may start a line, or end one
        Assert.StartsWith($"  {file}, line 11: object 'B', 'colour'", bad[3]);
        Assert.StartsWith($"  {file}, line 10: object 'A', component 0 (Marker), 'Speed'", bad[4]);

        var broken = Assert.Throws<SceneFileException>(() => host.Scenes.LoadNow("Broken")).Message;
        // Byte 14, counted from 1, is the quote opening "B", where a colon was due: four spaces, a
        // brace, a space, six bytes of "name" and another space come before it. A lone mistake has
        // no heading, so the message opens with the path.
        Assert.StartsWith($"{Path.Combine(folder, "Broken.json")}, line 5: not valid JSON (at byte 14 of the line)", broken);
        // The JSON parser's own text carries a line number counted from 0, which would contradict
        // the one above if it were passed on.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(broken, "[Ll]ine ?[Nn]umber|line [0-9]"));
    }

    [Theory]
    [InlineData("same", true)]
    [InlineData("changed", false)]
    [InlineData("missing", false)]
    public void A_mistake_names_the_original_the_copy_was_made_from_while_they_are_the_same(string original, bool namesOriginal)
    {
        const string bad = """{ "objects": [ { "name": "A", "layer": 40 } ] }""";
        // A mistake in a prefab the scene places is named the same way.
        const string badPrefab = """{ "name": "P", "scale": "big" }""";
        // "Placing" is itself valid; its mistake lies in the prefab, so the message must name the
        // prefab's file.
        var source = Source(("Bad", bad), ("Placing", """{ "objects": [ { "prefab": "p.prefab.json" } ] }"""));
        File.WriteAllText(Path.Combine(folder, "p.prefab.json"), badPrefab);
        var sources = Directory.CreateDirectory(Path.Combine(folder, "sources")).FullName;
        if (original != "missing")
        {
            File.WriteAllText(Path.Combine(sources, "Bad.json"), original == "same" ? bad : bad + " ");
            File.WriteAllText(Path.Combine(sources, "p.prefab.json"), original == "same" ? badPrefab : badPrefab + " ");
        }
        // Reads the files written above through a second source, this one told where the originals
        // are.
        var scenes = new JsonSceneSource(folder, typeof(SceneTests).Assembly) { SourceFolder = sources };
        using var host = TestHost.Create(scenes);
        foreach (var (scene, file, what) in new[] { ("Bad", "Bad.json", "object 'A'"), ("Placing", "p.prefab.json", "object 'P'") })
        {
            var message = Assert.Throws<SceneFileException>(() => host.Scenes.LoadNow(scene)).Message;
            var copy = Path.Combine(folder, file);
            var from = Path.Combine(sources, file);
            if (namesOriginal) Assert.StartsWith($"{from}, line 1: {what}", message);
            else Assert.StartsWith(copy, message);
            // The note appears only when an original exists but differs; with none there, the copy
            // is named without it.
            Assert.Equal(original == "changed", message.Contains($"copied from {from}, which has changed since"));
        }
        Assert.NotNull(source);
    }

    [Fact]
    public void A_scene_file_from_elsewhere_joins_the_build_list_under_its_own_name()
    {
        var source = Source(("One", One("one")));
        var elsewhere = Directory.CreateDirectory(Path.Combine(folder, "elsewhere")).FullName;
        File.WriteAllText(Path.Combine(elsewhere, "Tower.json"), One("tower"));
        File.WriteAllText(Path.Combine(elsewhere, "One.json"), One("other one"));
        using var host = TestHost.Create(source);
        // The scene name is the file name without its extension. The host already exists at this
        // point, yet the load below must still find the added scene.
        Assert.Equal("Tower", source.AddFile(Path.Combine(elsewhere, "Tower.json")));
        Assert.Equal(new[] { "One", "Tower" }, source.BuildList);
        host.Scenes.LoadNow("Tower");
        Assert.NotNull(host.Objects.FindByName("tower"));
        // Added files go to the end of the list, so Tower gets index 1 after One.
        Assert.Equal(1, host.Scenes.ActiveSceneBuildIndex);
        // The name alone clashes; a different folder and different contents don't help.
        var clash = Assert.Throws<SceneFileException>(() => source.AddFile(Path.Combine(elsewhere, "One.json")));
        Assert.Contains("already has a scene named 'One'", clash.Message);
    }

    [Fact]
    public void Files_that_cannot_be_read_or_listed_say_so_and_a_byte_order_mark_is_fine()
    {
        var source = Source(("One", One("one")), ("Gone", One("gone")));
        // Still listed in build.json, so the load gets as far as opening the file and fails there.
        File.Delete(Path.Combine(folder, "Gone.json"));
        File.WriteAllBytes(Path.Combine(folder, "One.json"), [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{\n\"objects\": [ { \"name\": \"A\", \"layer\": 99 } ] }")]);
        using var host = TestHost.Create(source);
        Assert.Contains($"{Path.Combine(folder, "Gone.json")}: cannot be read (no such file)", Assert.Throws<SceneFileException>(() => host.Scenes.LoadNow("Gone")).Message);
        Assert.Contains("One.json, line 2: object 'A', 'layer'", Assert.Throws<SceneFileException>(() => host.Scenes.LoadNow("One")).Message);

        // Entries are counted from 0, so the number 2 in second place is "entry 1".
        foreach (var (list, expected) in new[] { ("[\"One\", 2]", "build.json: entry 1 is not a scene name"), ("{}", "build.json: expected an array of scene names"), ("[", "build.json, line 1: not valid JSON") })
        {
            File.WriteAllText(Path.Combine(folder, "build.json"), list);
            // A new source each round, so the answer can't come from a list read earlier. Reading
            // BuildList is what throws, and no component types are needed for that.
            var fresh = new JsonSceneSource(folder);
            Assert.Contains(expected, Assert.Throws<SceneFileException>(() => fresh.BuildList).Message);
        }
    }
}
