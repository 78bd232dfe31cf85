/*
 * Registers four styles in a scene source, loads scenes that name them and checks which
 * SpriteStyle each sprite ends up with, either from its own "Style" or from the scene's rule for
 * its object's tag. The constructor does the registering, so the names are known before Load reads
 * a file. Styles are compared with Assert.Same, because a name must lead to the one registered
 * instance. The last test uses a SpriteStyles of its own, apart from the shared source.
 */
using Pounce.Host.Rendering;
using Pounce.Host.Scenes;

namespace Pounce.Host.Tests;

public sealed class SceneStyleTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pounce-styles-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // A game of a few styles of its own, registered before its scenes are read.
    private readonly JsonSceneSource source;

    public SceneStyleTests()
    {
        // The folder field is set before the constructor body runs, so the directory exists by
        // now.
        source = new JsonSceneSource(folder, typeof(SceneStyleTests).Assembly);
        // The order matters: the error messages expected in Mistakes list the choices as Plain and
        // then these four in this order.
        foreach (var name in new[] { "Ledge", "Brick", "Goo", "Crate" }) source.Styles.Register(name);
    }

    /// <summary>
    /// Find returns null for a name that is not registered, so pass only names registered above.
    /// </summary>
    private SpriteStyle Style(string name) => source.Styles.Find(name)!;

    private GameHost Load(string json)
    {
        File.WriteAllText(Path.Combine(folder, "build.json"), "[\"Styled\"]");
        File.WriteAllText(Path.Combine(folder, "Styled.json"), json);
        var host = TestHost.Create(source);
        // A load that throws leaves the caller without a host to dispose, so that is done here
        // before the exception goes on.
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

    private static SpriteStyle StyleOf(GameObject o) => o.GetComponent<Sprite>()!.Style;

    [Fact]
    public void The_tag_rule_dresses_sprites_that_name_no_style_and_leaves_the_rest_alone()
    {
        using var host = Load("""
            {
              "objects": [
                { "name": "Ledge", "tag": "Ground", "components": [ { "type": "Sprite" }, { "type": "Sprite", "Style": "Plain" } ],
                  "children": [ { "name": "Moss", "components": [ { "type": "Sprite" } ] },
                                { "name": "Lip", "tag": "Ground", "components": [ { "type": "Sprite" } ] } ] },
                { "name": "Wall", "tag": "Wall", "components": [ { "type": "Sprite" } ] },
                { "name": "Pad", "tag": "Sticky", "components": [ { "type": "Sprite", "Style": "Crate" } ] },
                { "name": "Sign", "components": [ { "type": "Sprite" } ] },
                { "name": "Step", "tag": "Ground", "template": true, "components": [ { "type": "Sprite" } ] }
              ],
              // the rule may come after the objects it dresses
              "styles": { "Ground": "Ledge", "Wall": "brick", "Sticky": "Goo" }
            }
            """);
        var ledge = host.Objects.FindByName("Ledge")!;
        var sprites = ledge.Components.OfType<Sprite>().ToList();
        // One value for each name, the one registered, however the file writes it.
        Assert.Same(Style("Ledge"), sprites[0].Style);
        Assert.Same(SpriteStyle.Plain, sprites[1].Style); // named its own, even the default
        Assert.Same(SpriteStyle.Plain, StyleOf(host.Objects.FindByName("Moss")!)); // a child goes by its own tag
        Assert.Same(Style("Ledge"), StyleOf(host.Objects.FindByName("Lip")!));
        // The rule writes "brick" in lower case and still reaches the style registered as "Brick".
        Assert.Same(Style("Brick"), StyleOf(host.Objects.FindByName("Wall")!));
        // The sprite's own Crate wins over the Goo that the rule gives its tag, Sticky.
        Assert.Same(Style("Crate"), StyleOf(host.Objects.FindByName("Pad")!));
        Assert.Same(SpriteStyle.Plain, StyleOf(host.Objects.FindByName("Sign")!));
        // A template is kept by name in the scene's Templates until it is instantiated. The copy
        // must carry Ledge too, so the tag rule has to reach templates as well as placed objects.
        var copy = host.Objects.Instantiate(host.Scenes.ActiveScene.Templates["Step"]);
        Assert.Same(Style("Ledge"), StyleOf(copy));
    }

    public static TheoryData<string, string> Mistakes => new()
    {
        { """{ "styles": { "Ground": "Marble" }, "objects": [] }""", "scene, 'styles': tag 'Ground': unknown style \"Marble\" (expected one of Plain, Ledge, Brick, Goo, Crate)" },
        { """{ "styles": { "Ground": 2 }, "objects": [] }""", "scene, 'styles': tag 'Ground': unknown style 2" },
        { """{ "styles": ["Ledge"], "objects": [] }""", "scene, 'styles': expected an object of tags" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Sprite", "Style": "Marble" } ] } ] }""", "object 'A', component 0 (Sprite), 'Style': expected one of Plain, Ledge, Brick, Goo, Crate" },
        // A name the game has not registered is no style, whatever a renderer could paint.
        { """{ "objects": [ { "name": "A", "components": [ { "type": "UiImage", "Style": "Arches" } ] } ] }""", "object 'A', component 0 (UiImage), 'Style': expected one of Plain, Ledge, Brick, Goo, Crate" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Sprite", "Style": 1 } ] } ] }""", "object 'A', component 0 (Sprite), 'Style': expected one of Plain" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_bad_style_names_the_file_line_and_the_choices(string json, string expected)
    {
        var e = Assert.Throws<SceneFileException>(() => Load(json).Dispose());
        Assert.StartsWith($"{Path.Combine(folder, "Styled.json")}, line 1: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_name_registered_again_gives_back_its_style_and_a_name_no_file_could_write_is_refused()
    {
        var styles = new SpriteStyles();
        var ledge = styles.Register("Ledge");
        // Case is ignored, so "ledge" returns the first instance instead of making a second.
        Assert.Same(ledge, styles.Register("ledge"));
        Assert.Same(SpriteStyle.Plain, styles.Register("Plain"));
        // Plain is there without being registered, and neither repeat above added an entry or
        // changed the spelling "Ledge".
        Assert.Equal(["Plain", "Ledge"], styles.All.Select(s => s.Name));
        Assert.Equal(1, ledge.Id);
        // The refused names are empty, a number, one with a space and one with a comma.
        foreach (var bad in new[] { "", "2", "Stone wall", "Brick," })
            Assert.Contains($"not '{bad}'", Assert.Throws<ArgumentException>(() => styles.Register(bad)).Message);
        // The refused "Brick," must not have been trimmed and kept as "Brick".
        Assert.Null(styles.Find("Brick"));
    }
}
