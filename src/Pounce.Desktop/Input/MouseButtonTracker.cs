using System.Numerics;

using Pounce.Host.Input;

namespace Pounce.Desktop.Input;

/// <summary>
/// Turns what the window reports about the left button into the pointer the game sees. A drag
/// must always end: if the button is up (or the window lost focus) while we still think it is
/// held, a release is made up at the last known position, since the real one went elsewhere.
/// </summary>
internal sealed class MouseButtonTracker
{
    private bool down;
    private bool wasFocused = true;
    private Vector2 last;

    public bool IsDown => down;

    /// <param name="buttonDown">The button is held now.</param>
    /// <param name="pressedEvent">The window saw it go down since the last sample.</param>
    /// <param name="releasedEvent">The window saw it go up since the last sample.</param>
    /// <param name="focused">The window has the keyboard focus (a drag ends when it goes).</param>
    /// <param name="position">The cursor in window pixels.</param>
    /// <param name="inside">The cursor is over the window.</param>
    public PointerSample Sample(bool buttonDown, bool pressedEvent, bool releasedEvent, bool focused, Vector2 position, bool inside)
    {
        var pressed = false;
        var released = false;
        // Only losing focus counts: some desktops (or none at all, under a virtual screen)
        // never report the window focused in the first place.
        var lostFocus = wasFocused && !focused;
        wasFocused = focused;
        if (down)
        {
            if (releasedEvent || !buttonDown || lostFocus)
            {
                down = false;
                released = true;
            }
        }
        else if (pressedEvent && buttonDown && inside)
        {
            down = true;
            pressed = true;
        }

        // Outside the window the cursor position is stale or clamped; keep the last position
        // unless a drag is on, whose release outside the window still reports where it went.
        if (inside || down || released) last = position;
        return new PointerSample(down, pressed, released, last);
    }
}
