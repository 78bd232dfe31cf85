using System.Globalization;
using System.Text.Json;

namespace Pounce.Host.Input;

/// <summary>
/// A script of timed input for headless runs, window runs with --input and tests: JSON lines, one
/// event a line, frames counting from 0 and never going backwards:
/// <code>
/// {"frame": 12, "press": [270, 600]}     pointer down at a window pixel (y down); "move" and "release" likewise
/// {"frame": 40, "click": "Menu Canvas/Start Button"}   a press there and its release two frames later, at
///                                        the widget or object of that path wherever it stands then
/// {"frame": 40, "key": "P"}              a tap of a key (the names of <see cref="Key"/>, or a digit)
/// {"frame": 40, "down": "LeftShift"}     a key held from this frame until its "up"
/// {"frame": 41, "text": "42"}            characters typed
/// {"frame": 50, "pad": "South"}          a tap of a gamepad button (the names of <see cref="PadButton"/>)
/// {"frame": 50, "stick": [0.3, 0.9]}     the pad's left stick leant from this frame on (y up, -1 to 1)
/// </code>
/// Blank lines and lines starting with // are skipped.
/// </summary>
public sealed class InputScript
{
    /// <summary>The last frame a script may name: about 46 hours at 60 frames a second.</summary>
    public const long MaxFrame = 10_000_000;

    /// <summary>The most characters one text event may type (what the keyboard takes in a frame).</summary>
    public const int MaxTextLength = 64;

    public ScriptedPointer Pointer { get; } = new();
    public ScriptedKeyboard Keyboard { get; } = new();
    public ScriptedGamepad Gamepad { get; } = new();

    /// <summary>The frame of the last event (a click's release included); -1 for a script with none.</summary>
    public long LastFrame { get; private set; } = -1;

    /// <summary>Frames from a click's press to its release: one frame for the press to be seen, one held.</summary>
    public const int ClickFrames = 2;

    public static InputScript Parse(string text, string sourceName)
    {
        var script = new InputScript();
        var lineNumber = 0;
        var lastLine = 0;
        var lastLineFrame = -1L;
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
                if (frame > MaxFrame)
                    throw new FormatException($"{Where()}: frame {frame.ToString(CultureInfo.InvariantCulture)} is beyond any run (at most {MaxFrame.ToString(CultureInfo.InvariantCulture)})");
                if (frame < lastLineFrame)
                    throw new FormatException($"{Where()}: frame {frame.ToString(CultureInfo.InvariantCulture)} comes before frame {lastLineFrame.ToString(CultureInfo.InvariantCulture)} of line {lastLine.ToString(CultureInfo.InvariantCulture)}; a script's frames never go backwards");
                var last = frame;

                var action = (string?)null;
                foreach (var p in root.EnumerateObject())
                {
                    if (p.Name == "frame") continue;
                    if (action != null) throw new FormatException($"{Where()}: one action per line");
                    action = p.Name;
                    switch (p.Name)
                    {
                        case "press": script.Pointer.Add(frame, ScriptedPointer.Kind.Press, Point(p.Value, "press")); break;
                        case "move": script.Pointer.Add(frame, ScriptedPointer.Kind.Move, Point(p.Value, "move")); break;
                        case "release": script.Pointer.Add(frame, ScriptedPointer.Kind.Release, Point(p.Value, "release")); break;
                        case "click":
                            var target = Target(p.Value);
                            script.Pointer.Add(frame, ScriptedPointer.Kind.Press, target);
                            script.Pointer.Add(frame + ClickFrames, ScriptedPointer.Kind.Release, target);
                            last = frame + ClickFrames;
                            break;
                        case "key": script.Keyboard.Tap(frame, KeyNamed(p.Value, "key")); break;
                        case "down": script.Keyboard.Down(frame, KeyNamed(p.Value, "down")); break;
                        case "up": script.Keyboard.Up(frame, KeyNamed(p.Value, "up")); break;
                        case "text": script.Keyboard.Type(frame, Text(p.Value)); break;
                        case "pad": script.Gamepad.Tap(frame, ButtonNamed(p.Value)); break;
                        case "stick": script.Gamepad.Lean(frame, Lean(p.Value)); break;
                        default: throw new FormatException($"{Where()}: unknown action \"{p.Name}\" (press, move, release, click, key, down, up, text, pad or stick)");
                    }
                }
                if (action == null) throw new FormatException($"{Where()}: expected \"press\", \"move\", \"release\", \"click\", \"key\", \"down\", \"up\", \"text\", \"pad\" or \"stick\"");
                script.LastFrame = Math.Max(script.LastFrame, last);
                lastLineFrame = frame;
                lastLine = lineNumber;

                (float X, float Y) Point(JsonElement p, string name)
                {
                    if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2
                        || p[0].ValueKind != JsonValueKind.Number || p[1].ValueKind != JsonValueKind.Number
                        || !p[0].TryGetSingle(out var x) || !p[1].TryGetSingle(out var y)
                        || !float.IsFinite(x) || !float.IsFinite(y))
                        throw new FormatException($"{Where()}: \"{name}\" must be [x, y] in window pixels");
                    return (x, y);
                }

                string Target(JsonElement t)
                {
                    if (t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } path && !path.StartsWith('/') && !path.EndsWith('/'))
                        return path;
                    throw new FormatException($"{Where()}: \"click\" must name an object by its path, such as \"Menu Canvas/Start Button\"");
                }

                Key KeyNamed(JsonElement k, string name)
                {
                    if (k.ValueKind == JsonValueKind.String && ParseKey(k.GetString()!) is { } key) return key;
                    throw new FormatException($"{Where()}: \"{name}\" must name a key, such as \"P\", \"Pause\", \"Enter\", \"Escape\" or \"4\"");
                }

                PadButton ButtonNamed(JsonElement b)
                {
                    if (b.ValueKind == JsonValueKind.String && b.GetString() is { Length: > 0 } name && char.IsLetter(name[0])
                        && Enum.TryParse<PadButton>(name, ignoreCase: true, out var button) && button != PadButton.None
                        && Enum.IsDefined(button))
                        return button;
                    throw new FormatException($"{Where()}: \"pad\" must name a button, such as \"South\", \"East\", \"Start\" or \"DpadDown\"");
                }

                System.Numerics.Vector2 Lean(JsonElement p)
                {
                    if (p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 2
                        && p[0].ValueKind == JsonValueKind.Number && p[1].ValueKind == JsonValueKind.Number
                        && p[0].TryGetSingle(out var x) && p[1].TryGetSingle(out var y)
                        && x is >= -1 and <= 1 && y is >= -1 and <= 1)
                        return new System.Numerics.Vector2(x, y);
                    throw new FormatException($"{Where()}: \"stick\" must be [x, y], each from -1 to 1");
                }

                string Text(JsonElement t)
                {
                    if (t.ValueKind != JsonValueKind.String || t.GetString() is not { Length: > 0 and <= MaxTextLength } s)
                        throw new FormatException($"{Where()}: \"text\" must be 1 to {MaxTextLength} characters");
                    return s;
                }
            }
        }
        return script;
    }

    /// <summary>A key by its name (any case) or a digit; null for anything else.</summary>
    public static Key? ParseKey(string name)
    {
        if (name.Length == 1 && name[0] is >= '0' and <= '9') return Key.D0 + (name[0] - '0');
        if (name.Length == 0 || !char.IsLetter(name[0])) return null;
        return Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key != Key.None && Enum.IsDefined(key) ? key : null;
    }
}
