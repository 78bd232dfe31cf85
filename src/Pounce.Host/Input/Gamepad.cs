using System.Numerics;

namespace Pounce.Host.Input;

/// <summary>
/// The first gamepad as the game sees it, read once at the start of each frame like the keyboard:
/// buttons that went down this frame, buttons held, and the left stick with its dead middle taken
/// out. With no source or no pad attached, nothing is ever pressed and the stick rests.
/// </summary>
public sealed class Gamepad
{
    /// <summary>How far the stick must lean before it counts; worn sticks rest a little off the middle.</summary>
    public const float DeadZone = 0.2f;

    private PadButton pressed;

    public IGamepadSource? Source { get; set; }

    public bool Connected { get; private set; }

    public PadButton Held { get; private set; }

    /// <summary>The left stick, y up, length 0 to 1: 0 inside the dead zone, growing from there to 1 at full lean.</summary>
    public Vector2 LeftStick { get; private set; }

    public bool WasPressed(PadButton button) => (pressed & button) != 0;

    public bool IsDown(PadButton button) => (Held & button) != 0;

    /// <summary>Takes a button's press away from the rest of the frame (something handled it).</summary>
    public void Consume(PadButton button) => pressed &= ~button;

    internal void BeginFrame(long frame, IInputRecorder? recorder = null)
    {
        var sample = Source?.Sample(frame) ?? default;
        recorder?.Gamepad(sample);
        Connected = sample.Connected;
        pressed = sample.Connected ? sample.Pressed : PadButton.None;
        Held = sample.Connected ? sample.Held | sample.Pressed : PadButton.None;
        LeftStick = sample.Connected ? Rescale(sample.LeftStick) : Vector2.Zero;
    }

    private static Vector2 Rescale(Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return Vector2.Zero;
        var length = stick.Length();
        if (length <= DeadZone) return Vector2.Zero;
        var scaled = MathF.Min(1f, (length - DeadZone) / (1f - DeadZone));
        return stick / length * scaled;
    }
}
