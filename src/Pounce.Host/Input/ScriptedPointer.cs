using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Pounce.Host.Input;

/// <summary>
/// A pointer driven by a script of timed events, in window pixels (y down). Frames count from 0,
/// the host's first frame. Used by headless runs, window runs with --input and tests.
/// </summary>
public sealed class ScriptedPointer : IPointerSource
{
    public enum Kind { Press, Move, Release }

    public readonly record struct Event(long Frame, Kind Action, Vector2 Position);

    private readonly List<Event> events = new();
    private int next;
    private bool down;
    private Vector2 position;

    public IReadOnlyList<Event> Events => events;

    public void Add(long frame, Kind action, float x, float y)
    {
        var e = new Event(frame, action, new Vector2(x, y));
        var i = events.Count;
        while (i > 0 && events[i - 1].Frame > frame) i--;
        events.Insert(i, e);
    }

    public PointerSample Sample(long frame)
    {
        var pressed = false;
        var released = false;
        while (next < events.Count && events[next].Frame <= frame)
        {
            var e = events[next++];
            position = e.Position;
            switch (e.Action)
            {
                case Kind.Press:
                    if (!down) pressed = true;
                    down = true;
                    break;
                case Kind.Release:
                    if (down) released = true;
                    down = false;
                    break;
            }
        }
        return new PointerSample(down, pressed, released, position);
    }

    /// <summary>
    /// Reads a JSON-lines script: one object a line, {"frame": 12, "press": [x, y]}, "move" or
    /// "release" likewise. Blank lines and lines starting with // are skipped.
    /// </summary>
    public static ScriptedPointer Parse(string text, string sourceName)
    {
        var script = new ScriptedPointer();
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            string Where() => $"{sourceName}, line {lineNumber.ToString(CultureInfo.InvariantCulture)}";
            JsonDocument doc;
            try { doc = JsonDocument.Parse(line); }
            catch (JsonException e) { throw new FormatException($"{Where()}: not valid JSON ({e.Message})"); }
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{Where()}: expected an object");
                if (!root.TryGetProperty("frame", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt64(out var frame) || frame < 0)
                    throw new FormatException($"{Where()}: \"frame\" must be a whole number of 0 or more");
                var found = false;
                foreach (var (name, kind) in new[] { ("press", Kind.Press), ("move", Kind.Move), ("release", Kind.Release) })
                {
                    if (!root.TryGetProperty(name, out var p)) continue;
                    if (found) throw new FormatException($"{Where()}: one action per line");
                    found = true;
                    if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2
                        || p[0].ValueKind != JsonValueKind.Number || p[1].ValueKind != JsonValueKind.Number
                        || !p[0].TryGetSingle(out var x) || !p[1].TryGetSingle(out var y)
                        || !float.IsFinite(x) || !float.IsFinite(y))
                        throw new FormatException($"{Where()}: \"{name}\" must be [x, y] in window pixels");
                    script.Add(frame, kind, x, y);
                }
                if (!found) throw new FormatException($"{Where()}: expected \"press\", \"move\" or \"release\"");
            }
        }
        return script;
    }
}
