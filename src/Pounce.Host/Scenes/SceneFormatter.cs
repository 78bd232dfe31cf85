using System.Text;
using System.Text.Json;

namespace Pounce.Host.Scenes;

/// <summary>
/// Lays a scene or prefab file out one way, so two level makers' edits differ only where they
/// changed something: each object is a group of lines (its own keys on the first, in a fixed
/// order, then one component a line, then its children as groups of their own), each tag's
/// defaults the same way, and the scene's other keys one a line. An object with no children and
/// at most one component is one line, its component after its keys: a ledge or a prop reads as
/// a row of a table. Comments are kept, each on a line
/// of its own before what it stood before (one inside a value written on one line goes before
/// that line); values are kept as written. Formatting a formatted file changes nothing.
/// </summary>
public static class SceneFormatter
{
    private static readonly string[] KeyOrder = ["name", "prefab", "tag", "defaults", "layer", "active", "position", "scale", "template"];

    /// <summary>The file laid out; a <see cref="JsonException"/> for text that is not JSON.</summary>
    public static string Format(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Allow, AllowTrailingCommas = true });
        var comments = new List<string>();
        if (!Next(ref reader, comments, bytes)) throw new JsonException("the file holds no value");
        var root = Read(ref reader, comments, bytes);
        if (Next(ref reader, comments, bytes)) throw new JsonException("the file holds more than one value");

        var o = new StringBuilder();
        Comments(o, root.Before, "");
        if (root.Members is not { } members) Inline(o, root);
        else if (members.Exists(m => m.Key is "name" or "prefab") && !members.Exists(m => m.Key == "objects")) Object(o, root, ""); // a prefab
        else Scene(o, root);
        o.Append('\n');
        Comments(o, comments, "");
        return o.ToString();
    }

    /// <summary>One value of the file, with the comments before it and, for an object or array, those before its end.</summary>
    private sealed class Node
    {
        public List<string> Before = new();
        public List<string> Inner = new();
        public List<(string Key, Node Value)>? Members;
        public List<Node>? Items;
        public string? Raw;
    }

    private static bool Next(ref Utf8JsonReader reader, List<string> comments, byte[] bytes)
    {
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.Comment) return true;
            // The reader gives a comment without its marks; the text says which kind it was.
            var start = (int)reader.TokenStartIndex;
            var block = start + 1 < bytes.Length && bytes[start + 1] == (byte)'*';
            comments.Add(block ? "/*" + reader.GetComment() + "*/" : "//" + reader.GetComment());
        }
        return false;
    }

    private static Node Read(ref Utf8JsonReader reader, List<string> comments, byte[] bytes)
    {
        var node = new Node { Before = new List<string>(comments) };
        comments.Clear();
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                node.Members = new();
                while (true)
                {
                    if (!Next(ref reader, comments, bytes)) throw new JsonException("the file ends inside an object");
                    if (reader.TokenType == JsonTokenType.EndObject) break;
                    var key = reader.GetString()!;
                    // Comments between a key and its value count as before the value.
                    if (!Next(ref reader, comments, bytes)) throw new JsonException("the file ends after a key");
                    node.Members.Add((key, Read(ref reader, comments, bytes)));
                }
                break;
            case JsonTokenType.StartArray:
                node.Items = new();
                while (true)
                {
                    if (!Next(ref reader, comments, bytes)) throw new JsonException("the file ends inside an array");
                    if (reader.TokenType == JsonTokenType.EndArray) break;
                    node.Items.Add(Read(ref reader, comments, bytes));
                }
                break;
            default:
                var raw = reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan.ToArray();
                node.Raw = reader.TokenType == JsonTokenType.String ? "\"" + Encoding.UTF8.GetString(raw) + "\"" : Encoding.UTF8.GetString(raw);
                return node;
        }
        node.Inner.AddRange(comments);
        comments.Clear();
        return node;
    }

    private static void Comments(StringBuilder o, List<string> comments, string indent)
    {
        foreach (var c in comments) o.Append(indent).Append(c.TrimEnd()).Append('\n');
    }

    /// <summary>Every comment inside a value (not those before it), in order.</summary>
    private static List<string> Inside(Node node, List<string>? into = null)
    {
        into ??= new List<string>();
        if (node.Members != null)
            foreach (var (_, v) in node.Members)
            {
                into.AddRange(v.Before);
                Inside(v, into);
            }
        if (node.Items != null)
            foreach (var v in node.Items)
            {
                into.AddRange(v.Before);
                Inside(v, into);
            }
        into.AddRange(node.Inner);
        return into;
    }

    private static string Quote(string key) => JsonSerializer.Serialize(key);

    /// <summary>A value on one line, without its comments (the caller puts them before the line).</summary>
    private static void Inline(StringBuilder o, Node node)
    {
        if (node.Raw != null)
        {
            o.Append(node.Raw);
            return;
        }
        var members = node.Members;
        o.Append(members != null ? '{' : '[');
        var count = members?.Count ?? node.Items!.Count;
        for (var i = 0; i < count; i++)
        {
            if (i > 0) o.Append(", ");
            if (members != null) o.Append(Quote(members[i].Key)).Append(": ");
            Inline(o, members != null ? members[i].Value : node.Items![i]);
        }
        o.Append(members != null ? '}' : ']');
    }

    /// <summary>A line holding one value written on one line, its comments on the lines before it.</summary>
    private static void Line(StringBuilder o, string indent, string? key, Node value, bool last)
    {
        Comments(o, value.Before, indent);
        Comments(o, Inside(value), indent);
        o.Append(indent);
        if (key != null) o.Append(Quote(key)).Append(": ");
        Inline(o, value);
        o.Append(last ? "\n" : ",\n");
    }

    private static void Scene(StringBuilder o, Node root)
    {
        var members = root.Members!;
        o.Append("{\n");
        for (var i = 0; i < members.Count; i++)
        {
            var (key, value) = members[i];
            var last = i == members.Count - 1;
            if (key is "objects" or "defaults" && (value.Items is { Count: > 0 } || value.Members is { Count: > 0 }))
            {
                Comments(o, value.Before, "  ");
                o.Append("  ").Append(Quote(key)).Append(": ");
                if (value.Items != null) Groups(o, value, "  ");
                else Defaults(o, value, "  ");
                o.Append(last ? "\n" : ",\n");
            }
            else Line(o, "  ", key, value, last);
        }
        Comments(o, root.Inner, "  ");
        o.Append('}');
    }

    /// <summary>An array of objects, each a group of lines.</summary>
    private static void Groups(StringBuilder o, Node list, string indent)
    {
        var items = list.Items!;
        o.Append("[\n");
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Members == null)
            {
                Line(o, indent + "  ", null, item, i == items.Count - 1);
                continue;
            }
            Comments(o, item.Before, indent + "  ");
            o.Append(indent).Append("  ");
            Object(o, item, indent + "  ");
            o.Append(i < items.Count - 1 ? ",\n" : "\n");
        }
        Comments(o, list.Inner, indent + "  ");
        o.Append(indent).Append(']');
    }

    private static void Defaults(StringBuilder o, Node byTag, string indent)
    {
        var members = byTag.Members!;
        o.Append("{\n");
        for (var i = 0; i < members.Count; i++)
        {
            var (tag, value) = members[i];
            if (value.Members == null)
            {
                Line(o, indent + "  ", tag, value, i == members.Count - 1);
                continue;
            }
            Comments(o, value.Before, indent + "  ");
            o.Append(indent).Append("  ").Append(Quote(tag)).Append(": ");
            Object(o, value, indent + "  ");
            o.Append(i < members.Count - 1 ? ",\n" : "\n");
        }
        Comments(o, byTag.Inner, indent + "  ");
        o.Append(indent).Append('}');
    }

    /// <summary>Whether an object's parts let it stand on one line: no children, one component at most, no comment among them.</summary>
    private static bool OneLine(List<(string Key, Node Value)> parts)
    {
        foreach (var (key, list) in parts)
        {
            if (list.Before.Count > 0 || Inside(list).Count > 0) return false;
            var count = list.Items?.Count ?? list.Members?.Count ?? 1;
            if (key == "children" ? count > 0 : count > 1) return false;
        }
        return true;
    }

    /// <summary>
    /// An object as a group of lines, from where the caller's line stands: its own keys on the first
    /// line, then one component a line, then its children as groups.
    /// </summary>
    private static void Object(StringBuilder o, Node node, string indent)
    {
        var members = node.Members!;
        var own = members.Where(m => m.Key is not ("components" or "children"))
            .OrderBy(m => Array.IndexOf(KeyOrder, m.Key) is var k and >= 0 ? k : KeyOrder.Length).ToList();
        var parts = members.Where(m => m.Key is "components" or "children").ToList();
        var comments = new List<string>();
        foreach (var (_, v) in own)
        {
            comments.AddRange(v.Before);
            Inside(v, comments);
        }
        if (comments.Count == 0 && node.Inner.Count == 0 && OneLine(parts))
        {
            // Its keys in order, then its one component: written whole on the caller's line.
            Inline(o, new Node { Members = [.. own, .. parts] });
            return;
        }
        o.Append('{');
        for (var i = 0; i < own.Count; i++)
        {
            if (i > 0) o.Append(", ");
            o.Append(Quote(own[i].Key)).Append(": ");
            Inline(o, own[i].Value);
        }
        if (parts.Count == 0 && comments.Count == 0 && node.Inner.Count == 0)
        {
            o.Append('}');
            return;
        }
        if (parts.Count > 0 && own.Count > 0) o.Append(',');
        o.Append('\n');
        // Comments among the object's own keys, which share a line, follow that line.
        Comments(o, comments, indent + "  ");
        for (var p = 0; p < parts.Count; p++)
        {
            var (key, list) = parts[p];
            var last = p == parts.Count - 1;
            if (list.Items is not { Count: > 0 } items)
            {
                Line(o, indent + "  ", key, list, last);
                continue;
            }
            Comments(o, list.Before, indent + "  ");
            o.Append(indent).Append("  ").Append(Quote(key)).Append(": ");
            if (key == "children") Groups(o, list, indent + "  ");
            else
            {
                o.Append("[\n");
                for (var i = 0; i < items.Count; i++) Line(o, indent + "    ", null, items[i], i == items.Count - 1);
                Comments(o, list.Inner, indent + "    ");
                o.Append(indent).Append("  ]");
            }
            o.Append(last ? "\n" : ",\n");
        }
        Comments(o, node.Inner, indent + "  ");
        o.Append(indent).Append('}');
    }
}
