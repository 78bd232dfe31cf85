using System.Numerics;

namespace Pounce.Host.Input;

/// <summary>
/// A gamepad driven by a script of timed events: a button event is a tap (down in its frame, up
/// in the next); a stick event leans the left stick from its frame on (y up, each axis -1 to 1)
/// until the next one. The pad counts as attached only in a script that uses it.
/// </summary>
public sealed class ScriptedGamepad : IGamepadSource
{
    public readonly record struct Event(long Frame, PadButton Button, Vector2? Stick);

    private readonly List<Event> events = new();
    private Vector2 stick;
    private int next;

    public IReadOnlyList<Event> Events => events;

    public void Tap(long frame, PadButton button) => Insert(new Event(frame, button, null));

    public void Lean(long frame, Vector2 lean) => Insert(new Event(frame, PadButton.None, lean));

    private void Insert(Event e)
    {
        var i = events.Count;
        while (i > 0 && events[i - 1].Frame > e.Frame) i--;
        events.Insert(i, e);
    }

    public GamepadSample Sample(long frame)
    {
        var pressed = PadButton.None;
        while (next < events.Count && events[next].Frame <= frame)
        {
            var e = events[next++];
            if (e.Stick is { } lean) stick = lean;
            else pressed |= e.Button;
        }
        return new GamepadSample(events.Count > 0, pressed, PadButton.None, stick);
    }
}
