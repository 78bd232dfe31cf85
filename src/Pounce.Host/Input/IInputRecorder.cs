namespace Pounce.Host.Input;

/// <summary>
/// Hears the input of every frame as the host takes it, in this order: the frame's start (with
/// its length, whether the application had the player's attention, and the window), the keyboard,
/// the gamepad, the pointer (not in a paused frame), each additive scene load that finished, and
/// the frame's end. What it hears is enough to play the same frames again.
/// </summary>
public interface IInputRecorder
{
    void FrameStarting(long frame, float realSeconds, bool lostAttention, Screen screen);

    void Keyboard(in KeyboardSample sample);

    void Gamepad(in GamepadSample sample);

    void Pointer(in PointerSample sample);

    void SceneLoadFinished();

    void FrameEnded();
}
