using Pounce.Host.Input;

namespace Pounce.Game.Replay;

/// <summary>
/// A replay's frames as the host's pointer, keyboard and gamepad: each frame gives back exactly
/// what the recorded game sampled, and lets scene loads finish at the frames they finished.
/// </summary>
public sealed class ReplayFeed : IPointerSource, IKeyboardSource, IGamepadSource
{
    private readonly List<Key> pressed = new();
    private readonly List<Key> released = new();
    private readonly List<Key> held = new();
    private InputFrame current;
    private int loadsLeft;

    /// <summary>The frame the host plays next.</summary>
    public void Set(in InputFrame frame)
    {
        current = frame;
        loadsLeft = frame.LoadsFinished;
        frame.KeysPressed.CopyTo(pressed);
        frame.KeysReleased.CopyTo(released);
        frame.KeysHeld.CopyTo(held);
    }

    public PointerSample Sample(long frame) => current.Pointer;

    KeyboardSample IKeyboardSource.Sample(long frame) => new(pressed, released, held, current.Typed);

    GamepadSample IGamepadSource.Sample(long frame) => current.Pad;

    /// <summary>For the scene manager: a load may finish now if the recorded frame finished one more.</summary>
    public bool MayFinishLoad()
    {
        if (loadsLeft <= 0) return false;
        loadsLeft--;
        return true;
    }
}
