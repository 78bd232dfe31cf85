namespace Pounce.Host.Input;

/// <summary>
/// The keyboard as the game sees it, read once at the start of each frame like the pointer:
/// keys that went down or up this frame, keys held, and the characters typed this frame. A text
/// field that has the keyboard sets <see cref="TextFocus"/>, and game shortcuts (the pause key)
/// leave the keys alone while it is set.
/// </summary>
public sealed class Keyboard
{
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] released = new bool[KeyCount];
    private readonly bool[] held = new bool[KeyCount];
    private readonly char[] typed = new char[64];
    private int typedLength;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    public IKeyboardSource? Source { get; set; }

    /// <summary>Whatever holds the keyboard for text entry (an input field); null when nothing does.</summary>
    public object? TextFocus { get; set; }

    public bool WasPressed(Key key) => pressed[(int)key];
    public bool WasReleased(Key key) => released[(int)key];
    public bool IsDown(Key key) => held[(int)key];

    /// <summary>Characters typed this frame, in order (at most 64 a frame).</summary>
    public ReadOnlySpan<char> Typed => typed.AsSpan(0, typedLength);

    internal void BeginFrame(long frame, IInputRecorder? recorder = null)
    {
        Array.Clear(pressed);
        Array.Clear(released);
        typedLength = 0;
        if (Source is null)
        {
            // Nothing was pressed; what was held stays held (a replay's empty sample gives the same while nothing is).
            recorder?.Keyboard(default);
            return;
        }
        var sample = Source.Sample(frame);
        recorder?.Keyboard(sample);
        Array.Clear(held);
        Mark(pressed, sample.Pressed);
        Mark(released, sample.Released);
        Mark(held, sample.Held);
        Mark(held, sample.Pressed);
        if (sample.Typed is { } text)
        {
            typedLength = Math.Min(text.Length, typed.Length);
            text.AsSpan(0, typedLength).CopyTo(typed);
        }
    }

    /// <summary>Takes a key's press away from the rest of the frame (something handled it).</summary>
    public void Consume(Key key) => pressed[(int)key] = false;

    private static void Mark(bool[] into, IReadOnlyList<Key>? keys)
    {
        if (keys is null) return;
        for (var i = 0; i < keys.Count; i++) into[(int)keys[i]] = true;
    }
}
