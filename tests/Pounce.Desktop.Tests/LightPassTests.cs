using System.Numerics;
using Pounce.Desktop.Rendering;
using Pounce.Host;
using Pounce.Host.Rendering;

namespace Pounce.Desktop.Tests;

public class LightPassTests
{
    // A view 7.4 x 14 units around (0, 0); the light stands at (0, 0) unless moved.
    [Theory]
    [InlineData("global", 1f, "#ffffff", 0f, 0f, 0f, 0f, true)]     // no size: over everything
    [InlineData("global", 1f, "#ffffff", 40f, 30f, 4f, 0f, true)]    // covers the view, feather outside it
    [InlineData("global", 0.9f, "#ffffff", 0f, 0f, 0f, 0f, false)]   // dims the world
    [InlineData("global", 1f, "#cfd8ff", 0f, 0f, 0f, 0f, false)]     // tints it
    [InlineData("global", 1f, "#ff00ff", 0f, 0f, 0f, 0f, false)]     // takes the green out
    [InlineData("global", 1f, "#ffff00", 0f, 0f, 0f, 0f, false)]     // takes the blue out
    [InlineData("point", 1f, "#ffffff", 0f, 0f, 0f, 0f, false)]
    [InlineData("global", 1f, "#ffffff", 40f, 20f, 4f, 0f, false)]   // the view reaches into the feathered edge
    [InlineData("global", 1f, "#ffffff", 40f, 30f, 4f, 10f, false)]  // the light's top edge crosses the view
    [InlineData("global", 1f, "#ffffff", 6f, 30f, 0f, 0f, false)]    // narrower than the view
    public void Only_a_plain_full_strength_light_over_the_whole_view_is_skipped(
        string kind, float intensity, string color, float width, float height, float feather, float lightY, bool skipped)
    {
        using var host = Pounce.Host.Testing.HeadlessHost.Create();
        Assert.True(Color.TryParseHex(color, out var tint));
        var light = (Light2D)host.CreateObject("Light", new Vector3(0, lightY, 0)).AddComponent(new Light2D
        {
            Kind = kind == "point" ? LightKind.Point : LightKind.Global,
            Intensity = intensity,
            Color = tint,
            Size = new Vector2(width, height),
            Feather = feather,
        });
        Assert.Equal(skipped, LightPass.ChangesNothing(light, new Vector2(0, lightY), Vector2.Zero, new Vector2(3.7f, 7f)));
    }
}
