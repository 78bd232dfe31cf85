using System.Text;

using Pounce.Host.Input;

using Raylib_cs;

namespace Pounce.Desktop.Input;

/// <summary>The window's keyboard as the game's keyboard source: the keys the game knows, and typed characters.</summary>
internal sealed class RaylibKeyboard : IKeyboardSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildMap();

    private readonly bool[] queued = new bool[512];
    private readonly List<Key> pressed = new();
    private readonly List<Key> released = new();
    private readonly List<Key> held = new();
    private readonly StringBuilder typed = new();

    public KeyboardSample Sample(long frame)
    {
        pressed.Clear();
        released.Clear();
        held.Clear();
        // A tap shorter than a frame goes down and up between two looks at the keys; raylib's
        // queue of presses still has it, so it counts as pressed and released in this frame.
        Array.Clear(queued);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (k > 0 && k < queued.Length) queued[k] = true;
        foreach (var (key, rl) in Keys)
        {
            var down = Raylib.IsKeyDown(rl);
            var tapped = queued[(int)rl];
            if (Raylib.IsKeyPressed(rl) || tapped) pressed.Add(key);
            if (Raylib.IsKeyReleased(rl) || (tapped && !down)) released.Add(key);
            if (down) held.Add(key);
        }
        typed.Clear();
        Span<char> units = stackalloc char[2];
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (!Rune.IsValid(c) || Rune.IsControl(new Rune(c))) continue;
            typed.Append(units[..new Rune(c).EncodeToUtf16(units)]);
        }
        // Only a frame with typing makes a string.
        return new KeyboardSample(pressed, released, held, typed.Length > 0 ? typed.ToString() : null);
    }

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((Key.D0 + i, KeyboardKey.Zero + i));
        map.AddRange([
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Pause, KeyboardKey.Pause), (Key.F11, KeyboardKey.F11),
        ]);
        return map.ToArray();
    }
}
