using System.Numerics;

using Pounce.Desktop.Input;
using Pounce.Host.Input;

namespace Pounce.Desktop.Tests;

public class ScaledScriptPointerTests
{
    [Theory]
    // Same size: untouched.
    [InlineData(540, 960, 100, 200, 100, 200)]
    // Half the size: half the pixels.
    [InlineData(270, 480, 100, 200, 50, 100)]
    // A wide window: the play area is 360x640 in the middle, starting at x = 220.
    [InlineData(800, 640, 0, 0, 220, 0)]
    [InlineData(800, 640, 540, 960, 580, 640)]
    public void A_script_for_the_default_window_hits_the_same_spot_of_the_play_area(int width, int height, float x, float y, float expectedX, float expectedY)
    {
        var script = new ScriptedPointer();
        script.Add(0, ScriptedPointer.Kind.Press, x, y);
        var actual = new Screen(width, height);
        var pointer = new ScaledScriptPointer(script, 540, 960, actual);

        var sample = pointer.Sample(0);

        Assert.True(sample.Pressed);
        Assert.Equal(new Vector2(expectedX, expectedY), sample.WindowPosition);
    }
}
