using System.Numerics;

namespace Pounce.Host.Input;

/// <summary>
/// The primary pointer as the game sees it, read once at the start of each frame. Positions are
/// screen pixels of the play area (y up). A widget that takes a press or release hides it from
/// the game for that frame.
/// </summary>
public sealed class Pointer
{
    public IPointerSource? Source { get; set; }

    public bool IsDown { get; private set; }

    /// <summary>The pointer went down this frame.</summary>
    public bool WasPressed { get; private set; }

    /// <summary>The pointer went up this frame (also when it was let go outside the window).</summary>
    public bool WasReleased { get; private set; }

    /// <summary>Position in screen pixels: play area, origin bottom-left, y up.</summary>
    public Vector2 Position { get; private set; }

    public Vector2 WindowPosition { get; private set; }

    internal void BeginFrame(long frame, Screen screen, IInputRecorder? recorder = null)
    {
        var sample = Source?.Sample(frame) ?? new PointerSample(false, false, IsDown, WindowPosition);
        recorder?.Pointer(sample);
        IsDown = sample.Down;
        WasPressed = sample.Pressed;
        WasReleased = sample.Released;
        WindowPosition = sample.WindowPosition;
        Position = screen.WindowToScreen(sample.WindowPosition);
    }

    /// <summary>Takes this frame's press and release away from the game (a widget handled them).</summary>
    public void Consume()
    {
        WasPressed = false;
        WasReleased = false;
    }
}
