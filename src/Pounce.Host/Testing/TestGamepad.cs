using System.Numerics;
using Pounce.Host.Input;

namespace Pounce.Host.Testing;

/// <summary>
/// A gamepad the test handles: attached from the start; each call says what happens at the start
/// of the next frame; held buttons and the stick stay as set until changed.
/// </summary>
public sealed class TestGamepad : IGamepadSource
{
    private PadButton pressedNext;
    private PadButton held;
    private Vector2 stick;

    /// <summary>Becomes the host's gamepad source.</summary>
    public TestGamepad(GameHost host) => host.Gamepad.Source = this;

    public bool Connected { get; set; } = true;

    /// <summary>The button goes down in the next frame and stays down.</summary>
    public void Press(PadButton button)
    {
        if ((held & button) == 0) pressedNext |= button;
        held |= button;
    }

    public void Release(PadButton button) => held &= ~button;

    /// <summary>Down within the next frame and up after it.</summary>
    public void Tap(PadButton button) => pressedNext |= button;

    /// <summary>Leans the left stick (y up, each axis -1 to 1) from the next frame on.</summary>
    public void Stick(Vector2 lean) => stick = lean;

    GamepadSample IGamepadSource.Sample(long frame)
    {
        var pressed = pressedNext;
        pressedNext = PadButton.None;
        return new GamepadSample(Connected, pressed, held, stick);
    }
}
