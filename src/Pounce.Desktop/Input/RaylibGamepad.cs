/*
 * Polls the gamepad through raylib once per call and folds the table's matching buttons into two
 * flag sets, keeping no state between calls.
 */
using System.Numerics;

using Pounce.Host.Input;

using Raylib_cs;

namespace Pounce.Desktop.Input;

/// <summary>The window's first gamepad (raylib's pad 0) as the game's gamepad source.</summary>
internal sealed class RaylibGamepad : IGamepadSource
{
    private const int Pad = 0;

    /// <summary>
    /// A raylib button without a row here never reaches the game.
    /// </summary>
    private static readonly (PadButton Button, GamepadButton Raylib)[] Buttons =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
    ];

    public GamepadSample Sample(long frame)
    {
        // With no pad, the default sample's first value is false, where a live pad passes true.
        if (!Raylib.IsGamepadAvailable(Pad)) return default;
        PadButton pressed = PadButton.None, held = PadButton.None;
        foreach (var (button, rl) in Buttons)
        {
            // Raylib reports a press only in the frame it begins: a button down for three frames
            // is in pressed once, in held three times.
            if (Raylib.IsGamepadButtonPressed(Pad, rl)) pressed |= button;
            if (Raylib.IsGamepadButtonDown(Pad, rl)) held |= button;
        }
        // raylib's stick y grows downwards; the game's grows upwards.
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        // No dead zone is applied to the stick, so a resting one may read slightly off zero.
        return new GamepadSample(true, pressed, held, stick);
    }
}
