namespace Pounce.Host.Input;

/// <summary>
/// A keyboard driven by a script of timed events. A key event is a tap: the key goes down in its
/// frame and up in the next; a text event types its characters in its frame. Frames count from 0,
/// the host's first frame, like the scripted pointer's.
/// </summary>
public sealed class ScriptedKeyboard : IKeyboardSource
{
    public readonly record struct Event(long Frame, Key Key, string? Text);

    private readonly List<Event> events = new();
    private readonly List<Key> pressed = new();
    private readonly List<Key> released = new();
    private int next;

    public IReadOnlyList<Event> Events => events;

    /// <summary>A tap of the key in this frame.</summary>
    public void Tap(long frame, Key key) => Insert(new Event(frame, key, null));

    /// <summary>Characters typed in this frame.</summary>
    public void Type(long frame, string text) => Insert(new Event(frame, Key.None, text));

    private void Insert(Event e)
    {
        var i = events.Count;
        while (i > 0 && events[i - 1].Frame > e.Frame) i--;
        events.Insert(i, e);
    }

    public KeyboardSample Sample(long frame)
    {
        // Whatever went down in the last sample comes up now.
        released.Clear();
        released.AddRange(pressed);
        pressed.Clear();
        string? typed = null;
        while (next < events.Count && events[next].Frame <= frame)
        {
            var e = events[next++];
            if (e.Text != null) typed = typed == null ? e.Text : typed + e.Text;
            else pressed.Add(e.Key);
        }
        return new KeyboardSample(pressed, released, pressed, typed);
    }
}
