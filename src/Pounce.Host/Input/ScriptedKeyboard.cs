namespace Pounce.Host.Input;

/// <summary>
/// A keyboard driven by a script of timed events. A key event is a tap: the key goes down in its
/// frame and up in the next. A down event holds a key from its frame until an up event lets it go
/// (Shift for fine aiming, an arrow held to repeat). A text event types its characters in its
/// frame. Frames count from 0, the host's first frame, like the scripted pointer's.
/// </summary>
public sealed class ScriptedKeyboard : IKeyboardSource
{
    public enum Kind { Tap, Down, Up, Text }

    public readonly record struct Event(long Frame, Kind Kind, Key Key, string? Text);

    private readonly List<Event> events = new();
    private readonly List<Key> pressed = new();
    private readonly List<Key> released = new();
    private readonly List<Key> held = new();
    private readonly List<Key> tapped = new();
    private int next;

    public IReadOnlyList<Event> Events => events;

    /// <summary>A tap of the key in this frame.</summary>
    public void Tap(long frame, Key key) => Insert(new Event(frame, Kind.Tap, key, null));

    /// <summary>The key goes down in this frame and stays down until <see cref="Up"/>.</summary>
    public void Down(long frame, Key key) => Insert(new Event(frame, Kind.Down, key, null));

    /// <summary>A held key comes up in this frame.</summary>
    public void Up(long frame, Key key) => Insert(new Event(frame, Kind.Up, key, null));

    /// <summary>Characters typed in this frame.</summary>
    public void Type(long frame, string text) => Insert(new Event(frame, Kind.Text, Key.None, text));

    private void Insert(Event e)
    {
        var i = events.Count;
        while (i > 0 && events[i - 1].Frame > e.Frame) i--;
        events.Insert(i, e);
    }

    public KeyboardSample Sample(long frame)
    {
        // Whatever was tapped in the last sample comes up now.
        released.Clear();
        foreach (var k in tapped)
            if (!held.Contains(k)) released.Add(k);
        tapped.Clear();
        pressed.Clear();
        string? typed = null;
        while (next < events.Count && events[next].Frame <= frame)
        {
            var e = events[next++];
            switch (e.Kind)
            {
                case Kind.Text: typed = typed == null ? e.Text : typed + e.Text; break;
                case Kind.Tap: pressed.Add(e.Key); tapped.Add(e.Key); break;
                case Kind.Down:
                    if (held.Contains(e.Key)) break;
                    held.Add(e.Key);
                    pressed.Add(e.Key);
                    break;
                case Kind.Up:
                    if (held.Remove(e.Key)) released.Add(e.Key);
                    break;
            }
        }
        return new KeyboardSample(pressed, released, held, typed);
    }
}
