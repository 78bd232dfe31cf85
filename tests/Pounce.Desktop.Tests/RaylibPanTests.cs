using Pounce.Desktop.Audio;

namespace Pounce.Desktop.Tests;

public class RaylibPanTests
{
    // Raylib 5.5 plays a sound panned to 1 from the left speaker only and one panned to 0 from the
    // right only: a sound on our left must reach raylib above its centre of 0.5.
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(-0.5f, 0.75f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(1f, 0f)]
    [InlineData(-3f, 1f)]
    [InlineData(7f, 0f)]
    [InlineData(float.NaN, 0.5f)]
    public void Our_left_is_raylibs_high_end_and_our_right_its_low_end(float ours, float raylibs) =>
        Assert.Equal(raylibs, RaylibPan.FromPan(ours), 5);
}
