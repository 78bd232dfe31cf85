/*
 * Feeds a MouseButtonTracker scripted frames of raw window state and checks what it tells the game
 * after each one. Every case pairs Report frames with the Seen values expected at the same index.
 * The tracker remembers the held button and the last position between Sample calls, so the frames
 * of a case run in order on one instance. The cases cover drags that end without a release event,
 * by lost focus or outside the window, and presses that never belonged to the game.
 */
using System.Numerics;

using Pounce.Desktop.Input;

namespace Pounce.Desktop.Tests;

public class MouseButtonTrackerTests
{
    // One frame of what the window reports.
    public readonly record struct Report(bool Down, bool PressedEvent, bool ReleasedEvent, bool Focused, float X, float Y, bool Inside);

    // And what the game should see: held, pressed, released, position.
    public readonly record struct Seen(bool Down, bool Pressed, bool Released, float X, float Y);

    /// <summary>
    /// The defaults make a quiet frame: button up, no events, focused, cursor inside. A case then
    /// spells out just what differs, so At(40, 50) after a press means the button is up and no
    /// release event came.
    /// </summary>
    private static Report At(float x, float y, bool down = false, bool pressed = false, bool released = false, bool focused = true, bool inside = true) =>
        new(down, pressed, released, focused, x, y, inside);

    /// <summary>
    /// Both arrays of a case need the same length, because the test walks the reports and reads the
    /// expected value at the same index.
    /// </summary>
    public static TheoryData<string, Report[], Seen[]> Cases => new()
    {
        {
            "an ordinary drag",
            [At(10, 10, down: true, pressed: true), At(20, 30, down: true), At(20, 30, released: true)],
            [new(true, true, false, 10, 10), new(true, false, false, 20, 30), new(false, false, true, 20, 30)]
        },
        {
            "the button is up but its release never arrived: the drag still ends",
            [At(10, 10, down: true, pressed: true), At(40, 50)],
            [new(true, true, false, 10, 10), new(false, false, true, 40, 50)]
        },
        {
            "let go outside the window: the release keeps where it went",
            [At(10, 10, down: true, pressed: true), At(900, 20, down: true, inside: false), At(950, 20, released: true, inside: false)],
            [new(true, true, false, 10, 10), new(true, false, false, 900, 20), new(false, false, true, 950, 20)]
        },
        {
            "focus lost mid-drag ends it; the button held on is no new press",
            [At(10, 10, down: true, pressed: true), At(10, 10, down: true, focused: false), At(10, 10, down: true, focused: false)],
            [new(true, true, false, 10, 10), new(false, false, true, 10, 10), new(false, false, false, 10, 10)]
        },
        {
            "a window never reported focused still takes presses",
            [At(10, 10, down: true, pressed: true, focused: false), At(10, 10, released: true, focused: false)],
            [new(true, true, false, 10, 10), new(false, false, true, 10, 10)]
        },
        {
            "a press outside the window is not the game's, and the cursor out there is ignored",
            [At(5, 5), At(-30, 5, down: true, pressed: true, inside: false), At(-30, 5, released: true, inside: false)],
            [new(false, false, false, 5, 5), new(false, false, false, 5, 5), new(false, false, false, 5, 5)]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_sees_every_drag_begin_and_end(string story, Report[] reports, Seen[] expected)
    {
        // A new tracker for each case, kept for all its frames. The last case relies on that
        // memory: (5, 5) is still expected while the cursor reports -30.
        var tracker = new MouseButtonTracker();
        for (var i = 0; i < reports.Length; i++)
        {
            var r = reports[i];
            var s = tracker.Sample(r.Down, r.PressedEvent, r.ReleasedEvent, r.Focused, new Vector2(r.X, r.Y), r.Inside);
            Assert.True(expected[i] == new Seen(s.Down, s.Pressed, s.Released, s.WindowPosition.X, s.WindowPosition.Y),
                $"{story}, frame {i}: saw {s}, expected {expected[i]}");
        }
    }
}
