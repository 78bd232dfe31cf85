namespace Pounce.Host.Input;

/// <summary>
/// The buttons of a gamepad the game reacts to, named by where they sit (South is the bottom
/// face button: A on one maker's pads, a cross on another's). Flags, so a sample carries them in one value.
/// </summary>
[Flags]
public enum PadButton
{
    None = 0,
    South = 1 << 0,
    East = 1 << 1,
    West = 1 << 2,
    North = 1 << 3,
    DpadUp = 1 << 4,
    DpadDown = 1 << 5,
    DpadLeft = 1 << 6,
    DpadRight = 1 << 7,
    LeftShoulder = 1 << 8,
    RightShoulder = 1 << 9,
    Start = 1 << 10,
    Back = 1 << 11,
}
