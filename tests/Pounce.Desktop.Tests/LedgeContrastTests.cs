using System.Numerics;

using Pounce.Desktop.Rendering;
using Pounce.Game;
using Pounce.Game.Level;
using Pounce.Host;
using Pounce.Host.Rendering;

using Raylib_cs;

namespace Pounce.Desktop.Tests;

/// <summary>
/// The storm and the set piece are dark, but a player must still see where to land: in a real
/// window, between the lightning's flashes, every ledge from the Storm Gallery to the dawn over the set piece reads
/// at a contrast of at least 3:1 against what lies just around it (relative luminance of the
/// drawn pixels, as for text on a page).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LedgeContrastTests(ClassWindow window) : IClassFixture<ClassWindow>
{
    private const int Width = 540, Height = 960;
    // From the Storm Gallery's floor to where the dawn light takes over above the set piece.
    private const float StormBottom = 169f, DawnBottom = 235f;

    [DisplayFact]
    public void Every_ledge_of_the_storm_and_the_set_piece_reads_at_three_to_one_between_flashes()
    {
        WindowTests.RequireDisplay();
        window.Open(Width, Height, "Pounce contrast test");
        using var game = new Game();
        var ledges = game.Host.Objects.All
            .Where(o => o.Tag == "Ground" && o.Position.Y >= StormBottom && o.Position.Y < DawnBottom && o.GetComponent<Sprite>() is { } s && s.Size.X < 6f)
            .OrderBy(o => o.Position.Y).ToList();
        Assert.True(ledges.Count > 15, $"only {ledges.Count} ledges above {StormBottom}");
        var seen = new Dictionary<string, double>();
        var shots = Environment.GetEnvironmentVariable("POUNCE_CONTRAST_SHOTS");
        game.WakeTheSetPiece();
        // Each ledge is measured from the first place that shows it whole with the cat elsewhere.
        foreach (var standOn in ledges)
        {
            if (ledges.All(l => l == standOn || seen.ContainsKey(l.Name))) break;
            game.StandOn(standOn);
            var image = game.Shot();
            try
            {
                if (shots != null) Raylib.ExportImage(image, Path.Combine(shots, standOn.Name.Replace(' ', '-') + ".png"));
                foreach (var ledge in ledges)
                    if (ledge != standOn && !seen.ContainsKey(ledge.Name) && game.Contrast(image, ledge) is { } c) seen[ledge.Name] = c;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        var faint = seen.Where(s => s.Value < 3.0).Select(s => $"{s.Key} {s.Value:0.00}:1").ToList();
        Assert.True(faint.Count == 0, $"{faint.Count} of {seen.Count} ledges read under 3:1 between flashes: {string.Join(", ", faint)}; all: "
            + string.Join(", ", seen.Select(s => $"{s.Key} {s.Value:0.00}")));
        Assert.Equal(ledges.Count, seen.Count);
    }

    /// <summary>The tower in a headless host, drawn into the window.</summary>
    private sealed class Game : IDisposable
    {
        private readonly TempFolder temp = new();
        public readonly GameHost Host;
        private readonly Renderer renderer;
        private readonly List<Light2D> flashes;

        public Game()
        {
            Host = WindowHosts.Quiet(temp.File("data"), Width, Height, GameContent.CreateSceneSource(GameContent.ScenesFolder));
            GameContent.Connect(Host);
            Host.Scenes.LoadNow("ZerezErezu");
            renderer = new Renderer(Host, GameContent.Folder);
            Host.Frame(1f / 60f);
            flashes = Host.Objects.All.Where(o => o.GetComponent<Lightning>() != null).Select(o => o.GetComponent<Light2D>()!).ToList();
            // The test places the view itself.
            Object("Camera Target").GetComponent<CameraFollow>()!.Enabled = false;
            Assert.NotEmpty(flashes);
        }

        private GameObject Object(string name) => Host.Objects.FindByName(name) ?? throw new InvalidOperationException($"no {name} in the scene");

        /// <summary>The cat passes through the set piece's area: from then on its light comes up, as in a climb.</summary>
        public void WakeTheSetPiece()
        {
            Object("Player New").Position = Object("Recording").Position;
            for (var i = 0; i < 240; i++) Step();
        }

        /// <summary>
        /// The cat stands on the ledge, and the view has settled with the ledge near its middle
        /// (clear of the clock and the banners), with the lightning dark.
        /// </summary>
        public void StandOn(GameObject ledge)
        {
            Object("Player New").Position = ledge.Position + new Vector3(0, 0.7f, 0);
            var target = Object("Camera Target");
            var view = Host.VirtualCameras.Active!;
            target.Position = target.Position with { Y = ledge.Position.Y - view.Offset.Y };
            for (var i = 0; i < 150; i++) Step();
        }

        private void Step()
        {
            Host.Frame(1f / 60f);
            // Between flashes: the storm's lightning is off.
            foreach (var f in flashes) f.Enabled = false;
            Raylib.BeginDrawing();
            renderer.Draw();
            Raylib.EndDrawing();
        }

        public Image Shot()
        {
            Step();
            Raylib.BeginDrawing();
            renderer.Draw();
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            return image;
        }

        /// <summary>
        /// The ledge's contrast with its surroundings in the picture: the median luminance of its
        /// inner pixels against that of bands a few pixels above and below it (what a jump is aimed
        /// across), or null when the ledge is not wholly in view or the cat stands in the way.
        /// </summary>
        public double? Contrast(Image image, GameObject ledge)
        {
            var camera = Host.MainCamera!;
            var sprite = ledge.GetComponent<Sprite>()!;
            var ppu = Height / (2f * camera.OrthographicSize);
            var c = camera.Center;
            var centre = ledge.Position.XY() + sprite.Offset;
            var half = sprite.Size / 2f;
            float X(float wx) => Width / 2f + (wx - c.X) * ppu;
            float Y(float wy) => Height / 2f - (wy - c.Y) * ppu;
            int x0 = (int)MathF.Ceiling(X(centre.X - half.X)), x1 = (int)MathF.Floor(X(centre.X + half.X));
            int top = (int)MathF.Ceiling(Y(centre.Y + half.Y)), bottom = (int)MathF.Floor(Y(centre.Y - half.Y));
            const int band = 6, gap = 3;
            // The clock sits over the top of the view and a zone's banner over its bottom.
            if (x0 < 0 || x1 >= Width || top - gap - band < 70 || bottom + gap + band >= Height - 130) return null;
            var cat = Object("Player New").Position.XY();
            int cx0 = (int)X(cat.X - 0.7f), cx1 = (int)X(cat.X + 0.7f), cy0 = (int)Y(cat.Y + 0.8f), cy1 = (int)Y(cat.Y - 0.8f);
            bool UnderCat(int x, int y) => x >= cx0 && x <= cx1 && y >= cy0 && y <= cy1;

            var inside = new List<double>();
            var around = new List<double>();
            for (var x = x0 + 2; x <= x1 - 2; x++)
            {
                for (var y = top + 1; y <= bottom - 1; y++)
                    if (!UnderCat(x, y)) inside.Add(Luminance(Raylib.GetImageColor(image, x, y)));
                for (var d = gap; d < gap + band; d++)
                {
                    if (!UnderCat(x, top - d)) around.Add(Luminance(Raylib.GetImageColor(image, x, top - d)));
                    if (!UnderCat(x, bottom + d)) around.Add(Luminance(Raylib.GetImageColor(image, x, bottom + d)));
                }
            }
            if (inside.Count < 20 || around.Count < 20) return null;
            var a = Median(inside);
            var b = Median(around);
            return (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
        }

        private static double Median(List<double> values)
        {
            values.Sort();
            return values[values.Count / 2];
        }

        /// <summary>Relative luminance of an sRGB pixel.</summary>
        private static double Luminance(Raylib_cs.Color p)
        {
            static double Lin(byte v)
            {
                var s = v / 255.0;
                return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
            }
            return 0.2126 * Lin(p.R) + 0.7152 * Lin(p.G) + 0.0722 * Lin(p.B);
        }

        public void Dispose()
        {
            renderer.Dispose();
            Host.Dispose();
            temp.Dispose();
        }
    }
}
