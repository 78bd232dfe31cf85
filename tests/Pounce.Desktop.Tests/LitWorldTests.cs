using System.Numerics;

using Pounce.Desktop.Rendering;
using Pounce.Host;
using Pounce.Host.Rendering;
using Pounce.Host.Testing;

using Raylib_cs;

using Color = Pounce.Host.Color;

namespace Pounce.Desktop.Tests;

/// <summary>
/// The lights as a player sees them, drawn in a real window over a plain white or grey wall:
/// even global lights tint it as their sum, a band's feathered edges fade without a line across
/// the view, and the light map is drawn again only when a light or the view calls for it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LitWorldTests(ClassWindow window) : IClassFixture<ClassWindow>
{
    private const int Width = 540, Height = 960;

    [DisplayFact]
    public void Even_global_lights_tint_the_world_as_their_sum_up_to_twice_its_colours()
    {
        Open();
        foreach (var (wall, lights, expected) in new (float, (float Intensity, string Color)[], (int R, int G, int B))[]
                 {
                     (1f, [(0.5f, "#ffffff"), (0.25f, "#ff8000")], (191, 159, 128)),  // dims, and warms
                     (0.4f, [(1f, "#ffffff"), (0.5f, "#ffffff")], (153, 153, 153)),   // brightens
                     (0.4f, [(2f, "#ffffff"), (1f, "#ffffff")], (204, 204, 204)),     // at most twice
                 })
        {
            using var scene = new Scene(wall);
            foreach (var (intensity, color) in lights) scene.Global(intensity, color, Vector2.Zero, 0);
            var pixel = scene.Pixel(Width / 2, Height / 2);
            Assert.Equal(LightPass.Mode.Tint, scene.Renderer.Lights.Current);
            Assert.True(Near(pixel, expected), $"{string.Join(" + ", lights)} over {wall}: {pixel.R},{pixel.G},{pixel.B}, not {expected}");
        }
    }

    [DisplayFact]
    public void A_bands_feathered_edges_fade_smoothly_with_no_line_across_the_view()
    {
        Open();
        // A dim light everywhere and a bright band whose both edges are in view; the band's top is
        // off the texel grid, as almost any place is.
        using var scene = new Scene(1f);
        scene.Global(0.3f, "#ffffff", Vector2.Zero, 0);
        scene.Global(0.9f, "#ffffff", new Vector2(0, 0.37f), 1.5f, new Vector2(40, 6.2f));
        var column = scene.Column(Width / 3);
        Assert.Equal(LightPass.Mode.Map, scene.Renderer.Lights.Current);
        Assert.True(column.Max() - column.Min() > 120, "the band does not show");
        for (var y = 1; y < column.Length; y++)
            Assert.True(Math.Abs(column[y] - column[y - 1]) <= 4, $"a step of {column[y] - column[y - 1]} between rows {y - 1} and {y}: a line across the view");
    }

    [DisplayFact]
    public void The_light_map_is_drawn_again_only_when_a_light_changes_or_the_view_leaves_it()
    {
        Open();
        using var scene = new Scene(0.5f);
        scene.Global(0.2f, "#ffffff", Vector2.Zero, 0);
        var lamp = scene.Point(1.4f, new Vector2(1, 1), 2.5f);
        for (var i = 0; i < 5; i++) scene.Frame();
        Assert.Equal(LightPass.Mode.Map, scene.Renderer.Lights.Current);
        Assert.Equal(1, scene.Renderer.Lights.MapsDrawn);

        // A small glide of the view keeps the map, and the lamp stays where it was in the world.
        var before = scene.Pixel(Width / 2 + 68, Height / 2 - 68);
        scene.Camera.Position += new Vector3(0.5f, 0, 0);
        var after = scene.Pixel(Width / 2 + 68 - 34, Height / 2 - 68);
        Assert.Equal(1, scene.Renderer.Lights.MapsDrawn);
        Assert.True(Near(before, (after.R, after.G, after.B)), $"the lamp's light moved with the view: {before.R} then {after.R}");

        lamp.Intensity = 0.6f;
        var dimmer = scene.Pixel(Width / 2 + 68 - 34, Height / 2 - 68);
        Assert.Equal(2, scene.Renderer.Lights.MapsDrawn);
        Assert.True(dimmer.R < after.R - 20, $"a dimmer lamp did not show: {after.R} then {dimmer.R}");

        scene.Camera.Position += new Vector3(0, 6f, 0);
        scene.Frame();
        Assert.Equal(3, scene.Renderer.Lights.MapsDrawn);
    }

    private void Open() => window.Open(Width, Height, "Pounce light test");

    private static bool Near(Raylib_cs.Color p, (int R, int G, int B) e) =>
        Math.Abs(p.R - e.R) <= 3 && Math.Abs(p.G - e.G) <= 3 && Math.Abs(p.B - e.B) <= 3;

    /// <summary>A wall of one grey filling the view of a camera at the origin, 7 units high each way, and the lights added to it.</summary>
    private sealed class Scene : IDisposable
    {
        private readonly GameHost host = HeadlessHost.Create();
        public readonly Renderer Renderer;
        public readonly GameObject Camera;

        public Scene(float grey)
        {
            Camera = host.CreateObject("Camera", Vector3.Zero);
            Camera.AddComponent(new Camera { OrthographicSize = 7 });
            host.CreateObject("Wall", Vector3.Zero).AddComponent(new Sprite { Size = new Vector2(100, 100), Color = new Color(grey, grey, grey, 1) });
            Renderer = new Renderer(host, Path.Combine(AppContext.BaseDirectory, "content"));
        }

        public void Global(float intensity, string color, Vector2 at, float feather, Vector2 size = default)
        {
            Assert.True(Color.TryParseHex(color, out var tint));
            host.CreateObject("Light", new Vector3(at, 0)).AddComponent(new Light2D
            {
                Kind = LightKind.Global, Intensity = intensity, Color = tint, Size = size, Feather = feather,
            });
        }

        public Light2D Point(float intensity, Vector2 at, float radius) =>
            (Light2D)host.CreateObject("Lamp", new Vector3(at, 0)).AddComponent(new Light2D { Intensity = intensity, Radius = radius, Falloff = 1.3f });

        public void Frame()
        {
            host.Frame(1f / 60f);
            Raylib.BeginDrawing();
            Renderer.Draw();
            Raylib.EndDrawing();
        }

        /// <summary>Runs and draws a frame and reads one pixel of it.</summary>
        public Raylib_cs.Color Pixel(int x, int y) => Read(image => Raylib.GetImageColor(image, x, y));

        /// <summary>Runs and draws a frame and reads the red of one column of it, top to bottom.</summary>
        public int[] Column(int x) => Read(image => Enumerable.Range(0, Height).Select(y => (int)Raylib.GetImageColor(image, x, y).R).ToArray());

        private T Read<T>(Func<Image, T> read)
        {
            host.Frame(1f / 60f);
            Raylib.BeginDrawing();
            Renderer.Draw();
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                return read(image);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        public void Dispose()
        {
            Renderer.Dispose();
            host.Dispose();
        }
    }
}
