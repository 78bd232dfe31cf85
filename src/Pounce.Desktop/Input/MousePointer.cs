/*
 * Reads raylib's current mouse and focus state on each call and lets the tracker turn it into
 * presses, drags and releases.
 */
using Pounce.Host.Input;

using Raylib_cs;

namespace Pounce.Desktop.Input;

/// <summary>The left mouse button of the window as the game's primary pointer.</summary>
internal sealed class MousePointer : IPointerSource
{
    /// <summary>
    /// Carries the held state and last position from sample to sample, so a drag needs the same
    /// instance throughout.
    /// </summary>
    private readonly MouseButtonTracker tracker = new();

    public PointerSample Sample(long frame)
    {
        var position = Raylib.GetMousePosition();
        var inside = Raylib.IsCursorOnScreen();
        return tracker.Sample(
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left),
            Raylib.IsWindowFocused(),
            position,
            inside);
    }
}
