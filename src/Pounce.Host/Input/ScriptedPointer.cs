using System.Numerics;

namespace Pounce.Host.Input;

/// <summary>
/// A pointer driven by a script of timed events, in window pixels (y down). Frames count from 0,
/// the host's first frame. Used by headless runs, window runs with --input and tests; scripts are
/// read by <see cref="InputScript"/>. An event may aim at an object by its path instead of a pixel:
/// where that object stands is asked of <see cref="Locate"/> on the frame the event happens.
/// </summary>
public sealed class ScriptedPointer : IPointerSource
{
    public enum Kind { Press, Move, Release }

    public readonly record struct Event(long Frame, Kind Action, Vector2 Position, string? Target = null);

    private readonly List<Event> events = new();
    private int next;
    private bool down;
    private Vector2 position;

    public IReadOnlyList<Event> Events => events;

    /// <summary>The window pixel (y down) where the object at a path stands now, or null when there is none (the pointer then stays where it was).</summary>
    public Func<string, Vector2?>? Locate { get; set; }

    /// <summary>Aims the path events at the objects of a host, for a script written for a window of <paramref name="scriptScreen"/>'s size; each path not found is logged once.</summary>
    public void LocateIn(GameHost host, Screen scriptScreen)
    {
        var missing = new HashSet<string>(StringComparer.Ordinal);
        Locate = path =>
        {
            if (PointerTargets.ScreenPointOf(host, path) is { } screen)
                return scriptScreen.ScreenToWindow(screen * (scriptScreen.Height / host.Screen.Height));
            if (missing.Add(path)) host.Log.Warning($"input script: nothing to click at '{path}' (no shown object or widget has that path); the pointer stays where it was");
            return null;
        };
    }

    public void Add(long frame, Kind action, (float X, float Y) at) => Add(frame, action, at.X, at.Y);

    public void Add(long frame, Kind action, float x, float y) => Insert(new Event(frame, action, new Vector2(x, y)));

    /// <summary>An event at the object at <paramref name="target"/>, wherever it stands then.</summary>
    public void Add(long frame, Kind action, string target) => Insert(new Event(frame, action, Vector2.Zero, target));

    private void Insert(Event e)
    {
        var frame = e.Frame;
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
            position = e.Target == null ? e.Position : Locate?.Invoke(e.Target) ?? position;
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
