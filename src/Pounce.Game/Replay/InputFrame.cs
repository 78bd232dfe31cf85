using Pounce.Host.Input;

namespace Pounce.Game.Replay;

/// <summary>
/// One frame of a replay: what the host was given (its length, whether the application had the
/// player's attention, the window's size, the pointer, keys and pad as sampled, the scene loads
/// that finished), and a checkpoint when one was taken after it.
/// </summary>
public struct InputFrame
{
    public float FrameTime;
    public bool LostAttention;
    public int WindowWidth;
    public int WindowHeight;
    public PointerSample Pointer;
    public KeyMask KeysPressed;
    public KeyMask KeysReleased;
    public KeyMask KeysHeld;
    public string? Typed;
    public GamepadSample Pad;
    public int LoadsFinished;
    public bool HasCheckpoint;
    public Checkpoint Checkpoint;
}
