using System.Numerics;

using Pounce.Desktop.Rendering;
using Pounce.Host;
using Pounce.Host.Rendering;
using Pounce.Host.Testing;

using Raylib_cs;

using Color = Pounce.Host.Color;

namespace Pounce.Desktop.Tests;

/// <summary>
/// Rain as drawn in a real window: it falls from the sky, so a view reaching above its box is
/// rained on all the way up, and however far the drops have slanted it stays spread across the box.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RainDrawingTests(ClassWindow window) : IClassFixture<ClassWindow>
{
    private const int Width = 540, Height = 960;

    [DisplayFact]
    public void Rain_fills_the_view_above_its_box_and_across_its_width()
    {
        window.Open(Width, Height, "Pounce rain test");
        using var host = HeadlessHost.Create();
        // The view spans y -7 to 7; the box of rain, tall like the storm's, ends at y 0, mid-view.
        host.CreateObject("Camera", Vector3.Zero).AddComponent(new Camera { OrthographicSize = 7, Background = new Color(0, 0, 0, 1) });
        var rain = (RainParticles)host.CreateObject("Rain", new Vector3(0, -22.6f, 0))
            .AddComponent(new RainParticles { Size = new Vector2(7.8f, 45.2f), Count = 320, Color = new Color(1, 1, 1, 1), Raining = true });
        using var renderer = new Renderer(host, Path.Combine(AppContext.BaseDirectory, "content"));
        // Quarters of the view: top left, top right, bottom left, bottom right.
        var wet = new int[4];
        for (var frame = 0; frame < 90; frame++)
        {
            host.Frame(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw();
            if (frame % 30 == 29)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                for (var y = 0; y < Height; y += 2)
                    for (var x = 0; x < Width; x += 2)
                        if (Raylib.GetImageColor(image, x, y).R > 100) wet[(y < Height / 2 ? 0 : 2) + (x < Width / 2 ? 0 : 1)]++;
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }
        Assert.True(rain.Amount > 0.99f);
        var most = wet.Max();
        Assert.True(wet.Min() > most / 3, $"rain in the quarters of the view (top left, top right, bottom left, bottom right): {string.Join(", ", wet)}");
    }
}
