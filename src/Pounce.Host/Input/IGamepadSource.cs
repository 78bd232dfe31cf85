namespace Pounce.Host.Input;

/// <summary>A backend for the gamepad: the window's first pad, or a test's.</summary>
public interface IGamepadSource
{
    /// <summary>Called once at the start of every frame, right after the keyboard.</summary>
    GamepadSample Sample(long frame);
}
