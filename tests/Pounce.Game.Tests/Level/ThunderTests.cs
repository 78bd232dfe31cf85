/*
 * Checks when a Lightning component raises its thunder sound. Heard runs a bare host for 120
 * seconds of real time and returns the moment and the light's intensity for each ThunderSFX event.
 * One test judges the brightness and spacing of the rolls, the other only whether any is heard
 * with the camera at a given place.
 */
using System.Numerics;
using Pounce.Game.Audio;
using Pounce.Game.Level;
using Pounce.Host.Rendering;

namespace Pounce.Game.Tests.Level;

[Collection("save state")] // the event hub is process-wide
public sealed class ThunderTests
{
    private static List<(double At, float Intensity)> Heard(Vector2 band, Vector3? camera)
    {
        using var host = LevelParts.NewHost();
        if (camera is { } at) host.CreateObject("Camera", at).AddComponent<Camera>();
        var o = host.CreateObject("Lightning", new Vector3(772, 190, 0));
        var light = (Light2D)o.AddComponent(new Light2D { Kind = LightKind.Global, Size = band });
        o.AddComponent(new Lightning());
        var heard = new List<(double At, float Intensity)>();
        void Thunder() => heard.Add((host.Clock.RealTime, light.Intensity));
        GameEvents.ThunderSFX.Subscribe(Thunder);
        try
        {
            while (host.Clock.RealTime < 120) host.Step(1);
        }
        finally
        {
            GameEvents.ThunderSFX.Unsubscribe(Thunder);
        }
        return heard;
    }

    [Fact]
    public void Thunder_is_heard_for_bright_flashes_only_and_never_over_its_own_roll()
    {
        // With at least 4 seconds between rolls, 120 seconds have room for about 30, which is the
        // upper bound below.
        var heard = Heard(Vector2.Zero, camera: null);

        // Flashes reach 0 to 2 and switch every few tenths: some thunder, far fewer rolls than flashes.
        Assert.InRange(heard.Count, 8, 30);
        Assert.All(heard, h => Assert.True(h.Intensity >= 1.2f, $"thunder at {h.At:0.00} s for a flash of {h.Intensity}"));
        for (var k = 1; k < heard.Count; k++)
            Assert.True(heard[k].At - heard[k - 1].At >= 4 - 1e-6, $"thunder at {heard[k - 1].At:0.00} s and again at {heard[k].At:0.00} s");
    }

    /// <summary>
    /// Centred on (772, 190), a band of 40 by 45.2 spans x 752 to 792 and y 167.4 to 212.6, so y 20
    /// and x 800 each miss it on one axis.
    /// </summary>
    [Theory]
    [InlineData(772f, 200f, true)] // in the storm
    [InlineData(772f, 20f, false)] // at the foot of the tower
    [InlineData(800f, 190f, false)] // beside it
    public void Thunder_is_heard_only_while_the_view_is_in_the_band_the_flashes_light(float x, float y, bool heard)
    {
        Assert.Equal(heard, Heard(new Vector2(40, 45.2f), new Vector3(x, y, -10)).Count > 0);
    }
}
