using System.Numerics;

namespace Pounce.Host.Input;

/// <summary>
/// A pointer driven by a script of timed events, in window pixels (y down). Frames count from 0,
/// the host's first frame. Used by headless runs, window runs with --input and tests; scripts are
/// read by <see cref="InputScript"/>.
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

    public void Add(long frame, Kind action, (float X, float Y) at) => Add(frame, action, at.X, at.Y);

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
}
