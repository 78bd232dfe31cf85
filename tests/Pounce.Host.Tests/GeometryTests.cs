/*
 * Pins the numeric edges of the host's geometry: vector comparison and normalisation, the
 * letterboxed play area, and camera conversion. The vector and screen tests call the code directly
 * with table rows, while the camera test needs a host for its object and screen size. Vectors are
 * compared exactly, with no tolerance.
 */
using System.Numerics;
using Pounce.Host.Input;
using Pounce.Host.Rendering;

namespace Pounce.Host.Tests;

public class GeometryTests
{
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.9e-6f, 0f, true)]      // squared length 9.8e-11: still equal
    [InlineData(1.0001e-5f, 0f, false)]  // just past the threshold
    [InlineData(7e-6f, 7e-6f, true)]
    [InlineData(float.NaN, 0f, false)]
    public void Vectors_are_equal_when_their_squared_distance_is_below_the_threshold(float x, float y, bool equal) =>
        Assert.Equal(equal, VectorMath.Equal(new Vector2(x, y), Vector2.Zero));

    [Theory]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(1e-5f, 0f, 0f, 0f)]     // length 1e-5 or less gives zero
    [InlineData(2e-5f, 0f, 1f, 0f)]
    [InlineData(0f, -0.5f, 0f, -1f)]
    public void Normalisation_gives_zero_for_tiny_vectors(float x, float y, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), VectorMath.Normalize(new Vector2(x, y)));

    [Theory]
    [InlineData(1920, 1080, 608, 1080, 656, 0)]   // wide window: bars left and right
    [InlineData(540, 960, 540, 960, 0, 0)]
    [InlineData(540, 1200, 540, 960, 0, 120)]     // tall window: bars above and below
    public void The_play_area_keeps_nine_by_sixteen_inside_any_window(int w, int h, float pw, float ph, float px, float py)
    {
        // For 1920 by 1080 the width is 1080 * 9 / 16 = 607.5, expected as 608, and each bar is
        // (1920 - 608) / 2 = 656.
        var s = new Screen(w, h);
        Assert.Equal((pw, ph, px, py), (s.Width, s.Height, s.PlayX, s.PlayY));
        // Window y grows downwards and screen y upwards, so the play area's lower left corner, at
        // window y py + ph, is the screen origin.
        Assert.Equal(new Vector2(0, 0), s.WindowToScreen(new Vector2(px, py + ph)));
        Assert.Equal(new Vector2(pw, ph), s.WindowToScreen(new Vector2(px + pw, py)));
    }

    [Fact]
    public void Camera_converts_between_screen_and_world()
    {
        using var host = TestHost.Create();
        var cam = host.CreateObject("cam", new Vector3(10, 20, -10)).AddComponent<Camera>();
        // The size is half the view height, so y spans 20 - 8 = 12 to 20 + 8 = 28. Half the width
        // is 8 * 9 / 16 = 4.5, which relies on a 9:16 host screen.
        cam.OrthographicSize = 8;
        Assert.Same(cam, host.MainCamera);
        var w = host.Screen.Width;
        var h = host.Screen.Height;
        Assert.Equal(new Vector3(10, 12, 0), cam.ScreenToWorld(new Vector3(w / 2, 0, 0)));       // bottom centre
        Assert.Equal(new Vector3(10 + 4.5f, 28, 0), cam.ScreenToWorld(new Vector3(w, h, 0)));  // top right
        Assert.Equal(new Vector3(1, 0.5f, 0), cam.WorldToViewport(new Vector3(14.5f, 20, 0)));
    }
}
