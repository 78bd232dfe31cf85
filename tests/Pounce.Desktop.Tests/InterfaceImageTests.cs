using Pounce.Desktop.Rendering;
using Pounce.Game;
using Pounce.Host;

using Raylib_cs;

namespace Pounce.Desktop.Tests;

/// <summary>
/// Interface images drawn the world's way, in a real window: a shape fills only its outline's
/// inside, a styled rectangle shows its pattern, a turned rectangle turns, a rim goes round its image.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InterfaceImageTests(ClassWindow window) : IClassFixture<ClassWindow>
{
    private const int Width = 540, Height = 960;

    // Three 300 x 300 canvas-unit squares (150 px) on a black canvas, left to right along its middle.
    private const string Scene = """
        { "objects": [ { "name": "Canvas", "components": [ {"type": "Canvas"} ], "children": [
          { "name": "Back", "components": [ {"type": "UiRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "Size": [0, 0]}, {"type": "UiImage", "Color": "#000000"} ] },
          { "name": "Round", "components": [ {"type": "UiRect", "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "AnchoredPosition": [-350, 0], "Size": [300, 300]},
            {"type": "UiImage", "Color": "#ff8000", "Shape": "Ellipse", "Outline": 12, "OutlineColor": "#0000ff"} ] },
          { "name": "Stone", "components": [ {"type": "UiRect", "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "AnchoredPosition": [0, 0], "Size": [300, 300]},
            {"type": "UiImage", "Color": "#c0c0c0", "Style": "Brick"} ] },
          { "name": "Turned", "components": [ {"type": "UiRect", "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "AnchoredPosition": [350, 0], "Size": [300, 300]},
            {"type": "UiImage", "Color": "#00ff00", "Angle": 45} ] },
          { "name": "Framed", "components": [ {"type": "UiRect", "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "AnchoredPosition": [0, -500], "Size": [300, 200]},
            {"type": "UiImage", "Color": "#ffffff", "Outline": 12, "OutlineColor": "#ff0000"} ] } ] } ] }
        """;

    [DisplayFact]
    public void Shapes_styles_and_turns_of_interface_images_are_drawn()
    {
        WindowTests.RequireDisplay();
        window.Open(Width, Height, "Pounce interface images test");
        using var temp = new TempFolder();
        var folder = temp.File("scenes");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "build.json"), "[\"Shapes\"]");
        File.WriteAllText(Path.Combine(folder, "Shapes.json"), Scene);
        using var host = WindowHosts.Quiet(temp.File("data"), Width, Height, GameContent.CreateSceneSource(folder));
        host.Scenes.LoadNow("Shapes");
        using var renderer = new Renderer(host, GameContent.Folder);
        host.Frame(1f / 60f);
        Raylib.BeginDrawing();
        renderer.Draw();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            Raylib_cs.Color At(int x, int y) => Raylib.GetImageColor(image, x, y);
            // Centres at x 95, 270 and 445 px, y 480; each 150 px square.
            var round = At(95, 480);
            Assert.True(round.R > 200 && round.G is > 100 and < 160 && round.B < 40, $"the ellipse's middle is {round}");
            Assert.Equal(0, At(25, 415).R); // its box's corner stays clear
            var rim = At(95, 402); // just over the ellipse's top edge, in its rim
            Assert.True(rim.B > 150 && rim.R < 100, $"the ellipse's rim is {rim}");

            var shades = new HashSet<int>();
            for (var x = 200; x < 340; x += 3)
                for (var y = 410; y < 550; y += 3)
                    shades.Add(At(x, y).R);
            Assert.True(shades.Count > 8, $"the brick shows {shades.Count} shades: no pattern");

            Assert.True(At(445, 480).G > 200, "the turned square's middle");
            Assert.True(At(445, 395).G > 200, "a turned square reaches past its box's top edge at the middle");
            Assert.Equal(0, At(375, 412).G); // and leaves its box's corner

            // A plain rectangle 150 x 100 px under the stone, framed by a 6 px rim round it.
            Assert.Equal(new Raylib_cs.Color(255, 255, 255, 255), At(270, 730));
            var frame = At(270, 677); // 3 px over its top edge (680)
            Assert.True(frame.R > 200 && frame.G < 60, $"the rim over the rectangle is {frame}");
            Assert.Equal(0, At(270, 670).R); // past the rim
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
