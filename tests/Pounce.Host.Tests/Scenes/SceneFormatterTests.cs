/*
 * Compares what SceneFormatter.Format returns, character for character, with a layout written out
 * by hand, and formats the result again to show that it is stable. SameMeaning checks separately
 * that no value was lost, by parsing both texts and walking the two trees together through Same.
 * It is internal, so other tests in this assembly can use it too.
 */
using System.Text.Json;
using Pounce.Host.Scenes;

namespace Pounce.Host.Tests;

public sealed class SceneFormatterTests
{
    /// <summary>
    /// Holds keys out of order, a trailing comma, uneven spacing, and comments outside the root,
    /// between items, inside a component list and between a key and its value.
    /// </summary>
    private const string Untidy = """
        // the level
        { "objects": [ {"components": [{"type": "Body"}, /* a note in a component */ {"type": "Sprite", "Size": [1, 2]}], "tag": "Ground", "name": "A",
            "position": [1,2], "children": [ {"name": "B"} , {"name": "C", "components": []}, {"components": [ {"type": "Sprite", "Size": [1, 1]} ], "name": "E", "position": [0, 1]} ] },
          // before D
          {"name": "D", "prefab": "p.json", "layer": 3}, ],
          "defaults": {"Ground": {"components": [{"type": "Body", "Type": "Static"}], "layer": 8}},
          "styles": {"Ground": "Ledge", "Wall": /* bricks */ "Brick"} }
        // the end
        """;

    /// <summary>
    /// Keys come out as name, tag, position, components, children, and layer goes before
    /// components. The comment before the value of "Wall" moves above the whole "styles" entry. The
    /// empty last line supplies the final newline, since a raw string drops the break before its
    /// closing quotes.
    /// </summary>
    private const string Tidy = """
        // the level
        {
          "objects": [
            {"name": "A", "tag": "Ground", "position": [1, 2],
              "components": [
                {"type": "Body"},
                /* a note in a component */
                {"type": "Sprite", "Size": [1, 2]}
              ],
              "children": [
                {"name": "B"},
                {"name": "C", "components": []},
                {"name": "E", "position": [0, 1], "components": [{"type": "Sprite", "Size": [1, 1]}]}
              ]
            },
            // before D
            {"name": "D", "prefab": "p.json", "layer": 3}
          ],
          "defaults": {
            "Ground": {"layer": 8, "components": [{"type": "Body", "Type": "Static"}]}
          },
          /* bricks */
          "styles": {"Ground": "Ledge", "Wall": "Brick"}
        }
        // the end

        """;

    [Fact]
    public void A_file_is_laid_out_one_way_with_its_comments_kept_and_a_second_pass_changes_nothing()
    {
        var laidOut = SceneFormatter.Format(Untidy);
        // A raw string takes the line endings of its source file, so a checkout with CRLF would
        // otherwise fail.
        Assert.Equal(Tidy.ReplaceLineEndings("\n"), laidOut);
        Assert.Equal(laidOut, SceneFormatter.Format(laidOut));
        Assert.True(SameMeaning(Untidy, laidOut));
    }

    // A prefab file is one object; an object stays a group of lines when a one-line form would
    // hide a child or swallow a comment.
    [Theory]
    [InlineData("""{"components": [{"type": "Sprite"}], "name": "Cat"}""", """{"name": "Cat", "components": [{"type": "Sprite"}]}""")]
    [InlineData("""{"name": "Cat", "children": [{"name": "Ear"}]}""", "{\"name\": \"Cat\",\n  \"children\": [\n    {\"name\": \"Ear\"}\n  ]\n}")]
    [InlineData("""{"name": "Cat", "components": [/* soft */ {"type": "Sprite"}]}""", "{\"name\": \"Cat\",\n  \"components\": [\n    /* soft */\n    {\"type\": \"Sprite\"}\n  ]\n}")]
    [InlineData("""{"name": "Cat", /* grey */ "components": [{"type": "Sprite"}]}""", "{\"name\": \"Cat\",\n  /* grey */\n  \"components\": [\n    {\"type\": \"Sprite\"}\n  ]\n}")]
    public void A_prefab_file_is_laid_out_as_one_object(string text, string laidOut)
    {
        // The rows leave out the final newline that Format adds.
        Assert.Equal(laidOut + "\n", SceneFormatter.Format(text));
        Assert.Equal(laidOut + "\n", SceneFormatter.Format(laidOut + "\n"));
    }

    /// <summary>
    /// The rows are no value, a value cut short and two values. ThrowsAny is needed because the
    /// System.Text.Json reader throws a type derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"objects\": [")]
    [InlineData("{} {}")]
    public void Text_that_is_not_one_JSON_value_is_refused(string text) =>
        Assert.ThrowsAny<JsonException>(() => SceneFormatter.Format(text));

    /// <summary>The same values, comments and layout aside, with each object's keys in any order.</summary>
    internal static bool SameMeaning(string a, string b)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var x = JsonDocument.Parse(a, options);
        using var y = JsonDocument.Parse(b, options);
        return Same(x.RootElement, y.RootElement);
    }

    private static bool Same(JsonElement a, JsonElement b)
    {
        if (a.ValueKind != b.ValueKind) return false;
        switch (a.ValueKind)
        {
            case JsonValueKind.Object:
                // Sorting by name makes key order irrelevant. The sort is stable, so repeated keys
                // are compared in the order written.
                var am = a.EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal).ToList();
                var bm = b.EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal).ToList();
                // Zip stops at the shorter list, so without the count check a missing last key
                // would go unseen.
                return am.Count == bm.Count && am.Zip(bm).All(p => p.First.Name == p.Second.Name && Same(p.First.Value, p.Second.Value));
            case JsonValueKind.Array:
                return a.GetArrayLength() == b.GetArrayLength() && a.EnumerateArray().Zip(b.EnumerateArray()).All(p => Same(p.First, p.Second));
            default:
                // Raw text is strict: 1 and 1.0 count as different, as do two spellings of one
                // string with different escapes.
                return a.GetRawText() == b.GetRawText();
        }
    }
}
