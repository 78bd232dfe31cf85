/*
 * Writes small scene and prefab files to a temporary folder, loads them through a GameHost and
 * checks the objects that come out. Together the tests pin which layer covers which, from the
 * bottom up: the scene's defaults for a tag, an outer group's, an inner group's, the prefab, and
 * the entry that places it. Load writes the build list and the level itself, but prefab files must
 * be put down with Write beforehand, because they are read during the load. Refused takes the same
 * path for files with mistakes and returns the message to be searched.
 */
using System.Numerics;
using Pounce.Host.Physics;
using Pounce.Host.Rendering;
using Pounce.Host.Scenes;

namespace Pounce.Host.Tests;

/// <summary>Tag defaults and prefab files: what a level maker writes once and places many times.</summary>
public sealed class ScenePrefabTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pounce-prefabs-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The file may lie in a subfolder, as "prefabs/cat.json" does. CreateDirectory makes what is
    /// missing and does nothing for a folder that exists.
    /// </summary>
    private void Write(string file, string json)
    {
        var path = Path.Combine(folder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>
    /// The caller owns the host that is returned and must dispose it. Index 0 is the only scene in
    /// the build list.
    /// </summary>
    private GameHost Load(string json)
    {
        Write("build.json", "[\"Level\"]");
        Write("Level.json", json);
        var host = TestHost.Create(new JsonSceneSource(folder, typeof(ScenePrefabTests).Assembly));
        // When the load throws, the caller never receives the host, so it is disposed here. The
        // bare throw passes the same exception on to Refused.
        try
        {
            host.Scenes.LoadNow(0);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    private string Refused(string json)
    {
        // Dispose is reached only if the load succeeds against expectation, and frees the host
        // before the assertion fails.
        var e = Assert.Throws<SceneFileException>(() => Load(json).Dispose());
        return e.Message;
    }

    /// <summary>
    /// A fragment, not a whole JSON value: it ends in a comma, so another key must follow it in the
    /// scene. The collider's "sprite" size is taken from the Sprite on the object that receives the
    /// defaults.
    /// </summary>
    private const string GroundDefaults = """
        "defaults": {
          "Ground": { "layer": 8, "components": [
            { "type": "Body", "Type": "Static" },
            { "type": "BoxCollider", "Size": "sprite", "Offset": [0, 0.1] },
            { "type": "Sprite", "SortingOrder": 2, "Outline": 0.04 } ] }
        },
        """;

    [Fact]
    public void A_tagged_object_gets_its_tags_defaults_under_what_it_says_itself()
    {
        // Ledge lays fields over the defaults, Lip gives its own layer and collider size, Cloud
        // has no tag, and Foot has the tag but turns the defaults off.
        using var host = Load($$"""
            {
              {{GroundDefaults}}
              "objects": [
                { "name": "Ledge", "tag": "Ground", "position": [3, 4],
                  "components": [ { "type": "Sprite", "Size": [2.8, 0.4], "Color": "#8a7458" }, { "type": "WorldText", "Text": "hi" } ] },
                { "name": "Lip", "tag": "Ground", "layer": 11,
                  "components": [ { "type": "Sprite", "Size": [1, 0.2] }, { "type": "BoxCollider", "Size": [1, 1] } ] },
                { "name": "Cloud", "components": [ { "type": "Sprite", "Size": [5, 1] } ] },
                { "name": "Foot", "tag": "Ground", "defaults": false, "components": [ { "type": "BoxCollider", "Size": [1, 1] } ] }
              ]
            }
            """);
        var ledge = host.Objects.FindByName("Ledge")!;
        Assert.Equal(8, ledge.Layer);
        // The default components come first, in their order. The object's Sprite is laid over the
        // default one instead of being added as a second, and WorldText, which has no default,
        // goes last.
        Assert.Equal(new[] { typeof(Body), typeof(BoxCollider), typeof(Sprite), typeof(WorldText) }, ledge.Components.Select(c => c.GetType()));
        Assert.Equal(BodyType.Static, ledge.GetComponent<Body>()!.Type);
        // The collider stands before the Sprite in the list and the size is only in the object's
        // own entry, yet "sprite" gives 2.8 by 0.4: it is worked out from the merged sprite.
        Assert.Equal((new Vector2(2.8f, 0.4f), new Vector2(0, 0.1f)), (ledge.GetComponent<BoxCollider>()!.Size, ledge.GetComponent<BoxCollider>()!.Offset));
        var sprite = ledge.GetComponent<Sprite>()!;
        // Merging goes field by field: sorting order and outline stay from the default while the
        // size comes from the object.
        Assert.Equal((2, 0.04f, new Vector2(2.8f, 0.4f)), (sprite.SortingOrder, sprite.Outline, sprite.Size));

        var lip = host.Objects.FindByName("Lip")!;
        Assert.Equal(11, lip.Layer);
        Assert.Equal(new Vector2(1, 1), lip.GetComponent<BoxCollider>()!.Size); // its own size, not its sprite's
        Assert.Null(host.Objects.FindByName("Cloud")!.GetComponent<Body>());
        var foot = host.Objects.FindByName("Foot")!;
        // With "defaults": false the layer falls back to 0 instead of 8, and only the collider
        // written on the object is there.
        Assert.Equal(0, foot.Layer);
        Assert.Equal(new[] { typeof(BoxCollider) }, foot.Components.Select(c => c.GetType()));
    }

    [Fact]
    public void A_prefab_is_placed_with_the_placing_entry_laid_over_it_and_each_placing_is_its_own()
    {
        Write("prefabs/cat.json", """
            // the cat, as every scene has it
            { "name": "Cat", "tag": "Player", "layer": 9,
              "components": [ { "type": "Body", "Type": "Dynamic", "GravityScale": 2 }, { "type": "BoxCollider", "Size": [1, 1] } ],
              "children": [ { "name": "Feet", "position": [0, -0.5], "components": [ { "type": "BoxCollider", "Size": [0.5, 0.1], "IsTrigger": true } ] } ] }
            """);
        // "cat.json" is looked up beside this file, in prefabs, not beside the scene.
        Write("prefabs/grey cat.json", """{ "prefab": "cat.json", "name": "Grey", "components": [ { "type": "Sprite", "Color": "#808080" } ] }""");
        using var host = Load("""
            {
              "objects": [
                { "name": "Player New", "prefab": "prefabs/cat.json", "position": [5, 6],
                  "components": [ { "type": "Body", "GravityScale": 3 } ],
                  "children": [ { "name": "Feet", "position": [0, -0.6] }, { "name": "Hat" } ] },
                { "name": "Twin", "prefab": "prefabs/cat.json", "position": [-5, 0] },
                { "prefab": "prefabs/grey cat.json" }
              ]
            }
            """);
        var cat = host.Objects.FindByName("Player New")!;
        // Tag and layer come from the prefab, the name and position from the placing. A position
        // of two numbers leaves z at 0.
        Assert.Equal(("Player", 9, new Vector3(5, 6, 0)), (cat.Tag, cat.Layer, cat.Position));
        var body = cat.GetComponent<Body>()!;
        // The placing gives only GravityScale, so 3 replaces 2 while Type stays as the prefab has
        // it.
        Assert.Equal((BodyType.Dynamic, 3f), (body.Type, body.GravityScale));
        // Children are matched by name: Feet is laid over the prefab's Feet, and Hat, which has no
        // match, is added after it.
        Assert.Equal(new[] { "Feet", "Hat" }, cat.Children.Select(c => c.Name));
        var feet = cat.Children[0];
        // The placing's offset replaces the prefab's, so y is 6 - 0.6 = 5.4; with the prefab's
        // -0.5 it would be 5.5.
        Assert.Equal(new Vector3(5, 5.4f, 0), feet.Position); // a child's place is under its parent
        Assert.True(feet.GetComponent<BoxCollider>()!.IsTrigger);

        var twin = host.Objects.FindByName("Twin")!;
        // Still the prefab's 2, although the object placed before it asked for 3: laying an entry
        // over a prefab must not change what the next placing gets.
        Assert.Equal(2f, twin.GetComponent<Body>()!.GravityScale);
        Assert.Equal(new Vector3(-5, -0.5f, 0), twin.Children.Single().Position);
        // The entry gives no name, so it takes "Grey" from the grey cat's file, which in turn
        // covers the "Cat" of the file it builds on.
        var grey = host.Objects.FindByName("Grey")!; // a prefab of a prefab
        Assert.Equal(new[] { typeof(Body), typeof(BoxCollider), typeof(Sprite) }, grey.Components.Select(c => c.GetType()));
    }

    // A fading step: its tag's defaults, its prefab and its placing each give part of the same
    // sprite, and the second of two colliders is laid over the second.
    [Fact]
    public void Defaults_a_prefab_and_a_placing_all_lay_over_the_same_part_the_nth_of_a_type_over_the_nth()
    {
        Write("step.json", """
            { "name": "Step", "tag": "Ground",
              "components": [ { "type": "Sprite", "Color": "#ff0000" }, { "type": "BoxCollider", "Size": [1, 1] }, { "type": "BoxCollider", "Size": [2, 2], "IsTrigger": true } ],
              "children": [ { "name": "Glint", "components": [ { "type": "Sprite", "Color": "#ffffff" } ] } ] }
            """);
        // The placing's first BoxCollider has no fields. It only takes the first place, so that
        // the [3, 3] after it lands on the prefab's second collider.
        using var host = Load($$"""
            {
              "defaults": { "Ground": { "layer": 8, "components": [ { "type": "Sprite", "SortingOrder": 2 } ] } },
              "objects": [
                { "name": "Step 1", "prefab": "step.json",
                  "components": [ { "type": "Sprite", "Size": [4, 0.5] }, { "type": "BoxCollider" }, { "type": "BoxCollider", "Size": [3, 3] } ],
                  "children": [ { "name": "Glint", "position": [1, 0], "components": [ { "type": "Sprite", "Size": [0.1, 0.1] } ] } ] }
              ]
            }
            """);
        var step = host.Objects.FindByName("Step 1")!;
        var sprite = step.GetComponent<Sprite>()!;
        // One field from each layer: order 2 from the defaults, the size from the placing, the red
        // from the prefab. The placing has no tag, so the defaults were picked by the tag the
        // prefab gives.
        Assert.Equal((2, new Vector2(4, 0.5f), new Color(1, 0, 0)), (sprite.SortingOrder, sprite.Size, sprite.Color));
        var colliders = step.Components.OfType<BoxCollider>().ToArray();
        Assert.Equal((new Vector2(1, 1), false), (colliders[0].Size, colliders[0].IsTrigger));
        // The size is the placing's, but IsTrigger is still true from the prefab's second
        // collider.
        Assert.Equal((new Vector2(3, 3), true), (colliders[1].Size, colliders[1].IsTrigger));
        var glint = step.Children.Single().GetComponent<Sprite>()!;
        // A child named in both files is merged in the same way: size from the placing, white from
        // the prefab.
        Assert.Equal((new Vector2(0.1f, 0.1f), new Color(1, 1, 1)), (glint.Size, glint.Color));
    }

    // Two zones of one tower: each says its stone once, the inner room over its zone, and a
    // ledge that is its own colour, or takes no defaults at all, still has its way.
    [Fact]
    public void A_groups_defaults_lie_over_the_scenes_and_under_the_objects_an_inner_groups_over_an_outer_ones()
    {
        Write("step.json", """{ "name": "Step", "tag": "Ground", "components": [ { "type": "Sprite", "Color": "#0000ff" } ] }""");
        using var host = Load($$"""
            {
              {{GroundDefaults}}
              "objects": [
                { "name": "Low Zone", "position": [10, 0],
                  "defaults": { "Ground": { "components": [ { "type": "Sprite", "Color": "#ff0000", "SortingOrder": 5 } ] },
                                "Wall": { "layer": 11, "active": false, "scale": 2 } },
                  "children": [
                    { "name": "Red", "tag": "Ground", "components": [ { "type": "Sprite", "Size": [2, 0.5] } ] },
                    { "name": "Own", "tag": "Ground", "components": [ { "type": "Sprite", "Size": [1, 1], "Color": "#00ff00" } ] },
                    { "name": "Bare", "tag": "Ground", "defaults": false, "components": [ { "type": "Sprite", "Size": [1, 1] } ] },
                    { "name": "Blue", "prefab": "step.json", "components": [ { "type": "Sprite", "Size": [1, 1] } ] },
                    { "name": "Wall", "tag": "Wall", "components": [ { "type": "Sprite", "Size": [1, 9] } ] },
                    { "name": "Room", "position": [0, 5],
                      "defaults": { "Ground": { "layer": 12, "components": [ { "type": "Sprite", "Color": "#ffffff" } ] } },
                      "children": [ { "name": "White", "tag": "Ground", "components": [ { "type": "Sprite", "Size": [3, 0.5] } ] } ] }
                  ] },
                { "name": "Plain", "tag": "Ground", "components": [ { "type": "Sprite", "Size": [1, 1] } ] }
              ]
            }
            """);
        // Works only for active objects that have a Sprite; otherwise the null-forgiving operators
        // end in a NullReferenceException.
        Sprite SpriteOf(string name) => host.Objects.FindByName(name)!.GetComponent<Sprite>()!;

        var red = host.Objects.FindByName("Red")!;
        // The group's defaults for Ground name only a Sprite, so Body and BoxCollider show that
        // the scene's defaults still apply beneath them.
        Assert.Equal(new[] { typeof(Body), typeof(BoxCollider), typeof(Sprite) }, red.Components.Select(c => c.GetType()));
        Assert.Equal((8, new Vector2(2, 0.5f)), (red.Layer, red.GetComponent<BoxCollider>()!.Size));
        // Colour and order 5 come from the group, which covers the scene's order 2; outline 0.04
        // is given only by the scene.
        Assert.Equal((new Color(1, 0, 0), 5, 0.04f), (SpriteOf("Red").Color, SpriteOf("Red").SortingOrder, SpriteOf("Red").Outline));
        Assert.Equal(new Color(0, 1, 0), SpriteOf("Own").Color);
        // "defaults": false shuts out the group's defaults as well as the scene's, leaving the
        // sprite alone and its order at 0.
        Assert.Equal(new[] { typeof(Sprite) }, host.Objects.FindByName("Bare")!.Components.Select(c => c.GetType()));
        Assert.Equal(0, SpriteOf("Bare").SortingOrder);
        Assert.Equal((new Color(0, 0, 1), 5), (SpriteOf("Blue").Color, SpriteOf("Blue").SortingOrder)); // the prefab is the object's own
        var wall = host.Objects.FindByName("Low Zone")!.Children.Single(c => c.Name == "Wall"); // not found by name while inactive
        // Defaults can also give active and scale. A single number scales x and y and leaves z at
        // 1.
        Assert.Equal((11, false, new Vector3(2, 2, 1)), (wall.Layer, wall.ActiveSelf, wall.LocalScale));

        var white = host.Objects.FindByName("White")!;
        // Layer 12 is the room's, over the scene's 8. The position adds up the parents: (10, 0)
        // for the zone and (0, 5) for the room.
        Assert.Equal((12, new Vector3(10, 5, 0)), (white.Layer, white.Position));
        // Three layers meet in one sprite: white from the room, order 5 from the zone, outline
        // 0.04 from the scene.
        Assert.Equal((new Color(1, 1, 1), 5, 0.04f), (SpriteOf("White").Color, SpriteOf("White").SortingOrder, SpriteOf("White").Outline));
        // Outside the zone only the scene's defaults hold, and a group takes none of its own.
        Assert.Equal((2, Color.White), (SpriteOf("Plain").SortingOrder, SpriteOf("Plain").Color));
        Assert.Empty(host.Objects.FindByName("Low Zone")!.Components);
    }

    [Fact]
    public void Mistakes_in_a_groups_defaults_name_the_file_line_group_object_and_field()
    {
        // Lines count from the first line inside the quotes: the brace is 1, Zone is 3, and its
        // defaults run from 4 to 6. Adding or removing a line here shifts the numbers expected
        // below.
        var message = Refused("""
            {
              "objects": [
                { "name": "Zone",
                  "defaults": { "Ground": { "position": [1, 1],
                                            "components": [ { "type": "Sprite", "Colour": "#ff0000" } ] },
                                "Wall": 3 },
                  "children": [ { "name": "Ledge", "tag": "Ground" }, { "name": "Other", "tag": "Ground" } ] }
              ]
            }
            """);
        Assert.Contains("Level.json, line 4: object 'Zone', defaults for tag 'Ground', 'position': a default can give", message);
        Assert.Contains("Level.json, line 6: object 'Zone', defaults for tag 'Wall', 'Wall': expected an object", message);
        // A mistake in a default is said where it is written, for each object that takes it.
        Assert.Contains("Level.json, line 5: object 'Zone/Ledge', component 0 (Sprite), 'Colour': unknown field of Sprite", message);
        Assert.Contains("Level.json, line 5: object 'Zone/Other', component 0 (Sprite), 'Colour'", message);
        // Split gives one part more than there are matches, so Length - 1 counts them. Two objects
        // take this default, yet the count must be 1.
        Assert.Equal(1, message.Split("'position'").Length - 1); // the default's own mistake once, not per object
    }

    [Fact]
    public void Mistakes_in_prefabs_and_defaults_name_the_file_line_object_and_field()
    {
        Write("prefabs/bad.json", """
            { "name": "Bad",
              "components": [ { "type": "Body", "GravityScal": 2 } ] }
            """);
        // Names itself, so following it would never end; a limit on depth stops it.
        Write("prefabs/loop.json", """{ "name": "Loop", "prefab": "loop.json" }""");
        var message = Refused("""
            {
              "defaults": { "Ground": { "name": "x" } },
              "objects": [
                { "name": "A", "prefab": "prefabs/bad.json" },
                { "name": "B", "prefab": "prefabs/missing.json" },
                { "name": "C", "prefab": "prefabs/loop.json" },
                { "name": "D", "prefab": "/etc/hostname" },
                { "name": "E", "components": [ { "type": "BoxCollider", "Size": "sprite" } ] },
                { "name": "F", "tag": "Ground", "defaults": "no" }
              ]
            }
            """);
        // File and line are the prefab's, where the mistake is written, but the object goes by the
        // name its placing gives, A instead of Bad.
        Assert.Contains($"{Path.Combine(folder, "prefabs", "bad.json")}, line 2: object 'A', component 0 (Body), 'GravityScal': unknown field of Body", message);
        Assert.Contains("Level.json, line 2: defaults for tag 'Ground', 'name'", message);
        Assert.Contains("Level.json, line 5: object 'B', 'prefab': ", message);
        Assert.Contains("missing.json: cannot be read (no such file)", message);
        Assert.Contains($"{Path.Combine(folder, "prefabs", "loop.json")}, line 1: object 'Loop', 'prefab': prefabs name prefabs more than 16 deep", message);
        Assert.Contains("Level.json, line 7: object 'D', 'prefab': a prefab is named relative to the scene file", message);
        // A size of "sprite" has nothing to be worked out from when the object has no Sprite.
        Assert.Contains("Level.json, line 8: object 'E', component 0 (BoxCollider), 'Size': \"sprite\" needs a Sprite on the same object", message);
        // The string "no" is not read as false; only a JSON true or false will do.
        Assert.Contains("Level.json, line 9: object 'F', 'defaults': expected true or false", message);
    }
}
