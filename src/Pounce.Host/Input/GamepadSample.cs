using System.Numerics;

namespace Pounce.Host.Input;

/// <summary>
/// What a gamepad backend reports for one frame: whether a pad is there, the buttons that went
/// down this frame (a press shorter than a frame included) and those held, and the left stick,
/// each axis -1 to 1 with y up.
/// </summary>
public readonly record struct GamepadSample(bool Connected, PadButton Pressed, PadButton Held, Vector2 LeftStick);
