/*
 * Checks what the host's gamepad shows after one frame for a given raw sample: presses, held
 * buttons, and the left stick with its dead zone taken out. OneSample answers every frame with the
 * same sample, so each case needs a single Frame call before the pad is read.
 */
using System.Numerics;
using Pounce.Host.Input;

namespace Pounce.Host.Tests.Input;

public sealed class GamepadTests
{
    private sealed class OneSample(GamepadSample sample) : IGamepadSource
    {
        public GamepadSample Sample(long frame) => sample;
    }

    /// <summary>
    /// The stick values fit a dead zone of 0.2 with the rest stretched back to full range: 0.6
    /// becomes (0.6 - 0.2) / (1 - 0.2) = 0.5. A lean longer than 1 is cut to 1 and keeps its
    /// direction, so (3, 4), of length 5, becomes (0.6, 0.8). One NaN or infinite axis rests the
    /// whole stick, the good axis included.
    /// </summary>
    public static TheoryData<string, GamepadSample, bool, bool, bool, Vector2> Samples => new()
    {
        // What the pad reports -> South pressed, South down, East down, the stick as the game sees it.
        { "not attached: nothing at all", new(false, PadButton.South, PadButton.East, new Vector2(0, 1)), false, false, false, Vector2.Zero },
        { "a press shorter than a frame is down too", new(true, PadButton.South, PadButton.None, Vector2.Zero), true, true, false, Vector2.Zero },
        { "held, not pressed", new(true, PadButton.None, PadButton.East, Vector2.Zero), false, false, true, Vector2.Zero },
        { "pressed and another held", new(true, PadButton.South, PadButton.East, Vector2.Zero), true, true, true, Vector2.Zero },
        { "half way past the dead zone is half a lean", new(true, PadButton.None, PadButton.None, new Vector2(0, 0.6f)), false, false, false, new Vector2(0, 0.5f) },
        { "at the dead zone's edge: resting", new(true, PadButton.None, PadButton.None, new Vector2(0.2f, 0)), false, false, false, Vector2.Zero },
        { "beyond full lean is full lean, the same way", new(true, PadButton.None, PadButton.None, new Vector2(3, 4)), false, false, false, new Vector2(0.6f, 0.8f) },
        { "a broken axis rests", new(true, PadButton.None, PadButton.None, new Vector2(float.NaN, 0.9f)), false, false, false, Vector2.Zero },
        { "a broken axis rests, the other one", new(true, PadButton.None, PadButton.None, new Vector2(0.9f, float.PositiveInfinity)), false, false, false, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void The_host_reads_the_pad_once_a_frame_with_the_sticks_dead_middle_taken_out(string name, GamepadSample sample, bool southPressed, bool southDown, bool eastDown, Vector2 stick)
    {
        using var host = TestHost.Create();
        host.Gamepad.Source = new OneSample(sample);
        host.Frame(1 / 60f);
        var pad = host.Gamepad;
        // Comparing the three flags as one tuple lets the failure message carry the case's name.
        Assert.True((southPressed, southDown, eastDown) == (pad.WasPressed(PadButton.South), pad.IsDown(PadButton.South), pad.IsDown(PadButton.East)), name);
        Assert.True(Vector2.Distance(stick, pad.LeftStick) < 1e-5f, $"{name}: {pad.LeftStick}");
    }
}
