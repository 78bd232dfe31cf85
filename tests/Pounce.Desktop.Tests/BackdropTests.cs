using System.Numerics;

using Pounce.Desktop.Rendering;
using Pounce.Game;
using Pounce.Game.Level;
using Pounce.Host;
using Pounce.Host.Rendering;

using Raylib_cs;

namespace Pounce.Desktop.Tests;

/// <summary>
/// The kept backdrop, checked in a real window in this process: a frame laid from the kept
/// picture must look as the same frame drawn afresh, and a change must show at once.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BackdropTests(ClassWindow window) : IClassFixture<ClassWindow>
{
    private const int Width = 360, Height = 640;

    [DisplayFact]
    public void A_kept_backdrop_looks_as_the_view_drawn_afresh_at_rest_under_stars_and_in_drifting_cloud()
    {
        WindowTests.RequireDisplay();
        WithWindow(() =>
        {
            foreach (var (scene, ledge, split) in new (string, string?, bool)[]
                     {
                         ("Practice", null, false),            // one picture
                         ("ZerezErezu", "Loft Ledge 2", false), // stars twinkle over the picture
                         ("ZerezErezu", "Storm Ledge 2", true), // clouds drift between two pictures
                         ("ZerezErezu", "Recording Ledge 2", true), // stars and clouds behind the wall's windows
                         ("ZerezErezu", "Recording Ledge 9", true), // dawn clouds behind the wall's soft rims, in a light sky
                     })
            {
                using var game = new Game(scene, ledge);
                game.Settle();
                Assert.True(game.Kept.BackdropKept, $"{scene} {ledge}: the backdrop was not kept");
                Assert.Equal(split, game.Kept.BackdropSplit);
                for (var frame = 0; frame < 3; frame++)
                {
                    game.Step();
                    game.AssertSameAsAfresh($"{scene} {ledge}, frame {frame}");
                    Assert.True(game.Kept.BackdropKept);
                }
                // Behind the inner wall the drifting clouds are laid over one picture of the two.
                if (split) Assert.True(game.Kept.OnePictureFrames >= 3, $"{scene} {ledge}: the clouds were not laid over one picture");
                var allocated = game.DrawAllocations(20);
                Assert.True(allocated == 0, $"{scene} {ledge}: 20 still frames allocated {allocated} bytes");
            }
        });
    }

    [DisplayFact]
    public void A_window_the_clouds_leave_takes_the_front_into_its_picture_and_gives_it_back_when_they_return()
    {
        WindowTests.RequireDisplay();
        WithWindow(() =>
        {
            using var game = new Game("ZerezErezu", "Recording Ledge 9");
            game.Settle();
            Assert.True(game.Kept.BackdropSplit);
            var clouds = game.Object("Dawn Clouds").GetComponent<FarLayer>()!;
            var (bottom, top, height) = (clouds.Bottom, clouds.Top, clouds.Height);
            // Squeeze the clouds into a thin band of stone between two rows of windows.
            var windows = game.Kept.KeptWindows;
            var below = windows.OrderBy(w => w.Min.Y).First();
            var above = windows.Where(w => w.Min.Y > below.Max.Y && MathF.Abs(w.Min.X - below.Min.X) < 0.01f).OrderBy(w => w.Min.Y).First();
            var middle = (below.Max.Y + above.Min.Y) / 2;
            var camera = game.Host.MainCamera!.Center;
            var shift = camera.Y + (clouds.GameObject.Position.Y - camera.Y) * clouds.Parallax;
            (clouds.Bottom, clouds.Top, clouds.Height) = (middle - shift - 0.1f, middle - shift + 0.1f, 0.05f);
            for (var frame = 0; frame < 40; frame++) game.Step();
            var relaid = game.Kept.FrontRelaid;
            for (var frame = 0; frame < 3; frame++)
            {
                game.StepAndAssertSameAsAfresh($"clouds between the windows, frame {frame}");
                Assert.True(game.Kept.BackdropKept && game.Kept.BackdropSplit);
            }
            Assert.Equal(relaid, game.Kept.FrontRelaid);
            (clouds.Bottom, clouds.Top, clouds.Height) = (bottom, top, height);
            for (var frame = 0; frame < 3; frame++) game.StepAndAssertSameAsAfresh($"the clouds back, frame {frame}");
            Assert.True(game.Kept.FrontRelaid > relaid, "the front was not laid over the clouds come back");
        });
    }

    [DisplayFact]
    public void A_change_to_the_view_shows_on_the_very_next_frame()
    {
        WindowTests.RequireDisplay();
        WithWindow(() =>
        {
            using var game = new Game("Practice", null);
            game.Settle();
            var pictures = game.Kept.BackdropPictures;
            var changes = new (string What, Action Change)[]
            {
                ("a ledge turns red", () => game.Sprite("Ledge 1").Color = new Pounce.Host.Color(0.9f, 0.1f, 0.1f)),
                ("a ledge moves", () => game.Object("Ledge 2").Position += new Vector3(0.6f, 0.3f, 0)),
                ("a ledge is switched off", () => game.Object("Ledge 3").SetActive(false)),
                ("the cat is moved", () => game.Object("Player New").Position += new Vector3(1.2f, 0, 0)),
                ("the hint changes", () => game.Object("Hint").GetComponent<WorldText>()!.Text = "a different hint"),
                ("the camera moves", () => game.Host.MainCamera!.GameObject.Position += new Vector3(0, 0.4f, 0)),
                ("the play area shrinks", () => game.Host.Screen.Resize(Width - 64, Height - 120)),
            };
            foreach (var (what, change) in changes)
            {
                change();
                game.Step();
                Assert.False(game.Kept.BackdropKept, $"{what}: the old picture was laid down");
                game.AssertSameAsAfresh(what);
                game.Settle();
                Assert.True(game.Kept.BackdropKept, $"{what}: the view settled but was not kept again");
            }
            Assert.True(game.Kept.BackdropPictures > pictures);
        });
    }

    [DisplayFact]
    public void A_moving_view_lays_the_scrolling_picture_and_looks_as_the_view_drawn_afresh()
    {
        WindowTests.RequireDisplay();
        WithWindow(() =>
        {
            foreach (var (scene, ledge, wide) in new (string, string?, bool)[]
                     {
                         ("ZerezErezu", null, false),                 // sky and clouds through the windows
                         ("ZerezErezu", "Storm Ledge 2", false),      // the storm: a light map, rain
                         ("ZerezErezu", "Recording Ledge 9", false),  // two global lights meeting
                         ("ZerezErezu", "Catch Ledge", true),         // the Updraught's wide view, the tower a band down its middle
                         ("Practice", null, false),                   // open sky
                     })
            {
                using var game = new Game(scene, ledge);
                if (wide)
                {
                    game.Host.VirtualCameras.Active!.GameObject.SetActive(false);
                    game.Host.Objects.All.First(o => o.Name == "Updraught Cam").SetActive(true);
                }
                // A flash of lightning is new light over all the view: no picture survives it.
                foreach (var flash in game.Host.Objects.All.Where(o => o.GetComponent<Lightning>() != null))
                {
                    flash.GetComponent<Lightning>()!.Enabled = false;
                    flash.GetComponent<Light2D>()!.Enabled = false;
                }
                game.Settle();
                var target = game.Object(scene == "Practice" ? "Main Camera" : "Camera Target");
                if (target.GetComponent<CameraFollow>() is { } follow) follow.Enabled = false;
                if (target.GetComponent<SimpleCameraFollow>() is { } simple) simple.Enabled = false;
                var scrolled = 0;
                for (var frame = 0; frame < 40; frame++)
                {
                    target.Position += new Vector3(0, 0.07f, 0);
                    // The frame as drawn on the move is the one compared: drawn again, the view
                    // would be still and kept as a picture of its own.
                    if (frame % 8 == 7) game.StepAndAssertSameAsAfresh($"{scene} {ledge}, moving, frame {frame}");
                    else game.Step();
                    if (game.Kept.BackdropScrolled) scrolled++;
                    else if (frame % 8 == 7) Assert.Fail($"{scene} {ledge}, frame {frame}: the compared frame did not lay the scrolling picture");
                }
                Assert.True(scrolled >= 30, $"{scene} {ledge}: only {scrolled} of 40 moving frames laid the scrolling picture");
            }
        });
    }

    private void WithWindow(Action body)
    {
        window.Open(Width, Height, "Pounce backdrop test");
        body();
    }

    /// <summary>A scene in a headless host, drawn by two renderers: one keeps the backdrop, one draws it afresh.</summary>
    private sealed class Game : IDisposable
    {
        private readonly TempFolder temp = new();
        public readonly GameHost Host;
        public readonly Renderer Kept;
        private readonly Renderer afresh;

        public Game(string scene, string? ledge)
        {
            Host = WindowHosts.Quiet(temp.File("data"), Width, Height, GameContent.CreateSceneSource(GameContent.ScenesFolder));
            GameContent.Connect(Host);
            Host.Scenes.LoadNow(scene);
            if (ledge != null)
            {
                var at = Object(ledge).Position;
                Object("Player New").Position = at + new Vector3(0, 0.7f, 0);
                var target = Object("Camera Target");
                target.Position = target.Position with { Y = at.Y };
            }
            Kept = new Renderer(Host, GameContent.Folder);
            afresh = new Renderer(Host, GameContent.Folder) { KeepsBackdrop = false };
        }

        public GameObject Object(string name) => Host.Objects.FindByName(name) ?? throw new InvalidOperationException($"no {name} in the scene");

        public Sprite Sprite(string name) => Object(name).GetComponent<Sprite>()!;

        /// <summary>Runs and draws frames until the cat and camera have come wholly to rest, and a few more.</summary>
        public void Settle()
        {
            var still = 0;
            for (var i = 0; i < 1500 && still < 30; i++)
            {
                var camera = Host.MainCamera!.GameObject.Position;
                var cat = Object("Player New").Position;
                Step();
                still = camera == Host.MainCamera!.GameObject.Position && cat == Object("Player New").Position ? still + 1 : 0;
            }
            Assert.True(still >= 30, "the view never came to rest");
        }

        public void Step()
        {
            Host.Frame(1f / 60f);
            Raylib.BeginDrawing();
            Kept.Draw();
            Raylib.EndDrawing();
        }

        /// <summary>Runs frames as <see cref="Step"/> does, and returns what the keeping renderer's drawing of them allocated.</summary>
        public long DrawAllocations(int frames)
        {
            long allocated = 0;
            for (var i = 0; i < frames; i++)
            {
                Host.Frame(1f / 60f);
                Raylib.BeginDrawing();
                var before = GC.GetAllocatedBytesForCurrentThread();
                Kept.Draw();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                Raylib.EndDrawing();
            }
            return allocated;
        }

        /// <summary>Runs a frame, drawn by the keeping renderer as played, and compares it with the same frame drawn afresh.</summary>
        public void StepAndAssertSameAsAfresh(string what)
        {
            Host.Frame(1f / 60f);
            Compare(what, Shot(Kept), Shot(afresh));
        }

        /// <summary>Draws the host's present frame with both renderers and compares them pixel for pixel.</summary>
        public void AssertSameAsAfresh(string what) => Compare(what, Shot(Kept), Shot(afresh));

        private static void Compare(string what, Image kept, Image drawn)
        {
            try
            {
                var differ = 0;
                for (var y = 0; y < Height; y++)
                {
                    for (var x = 0; x < Width; x++)
                    {
                        var a = Raylib.GetImageColor(kept, x, y);
                        var b = Raylib.GetImageColor(drawn, x, y);
                        if (Math.Abs(a.R - b.R) > 6 || Math.Abs(a.G - b.G) > 6 || Math.Abs(a.B - b.B) > 6) differ++;
                    }
                }
                if (differ > 30 && Environment.GetEnvironmentVariable("POUNCE_BACKDROP_SHOTS") is { } folder)
                {
                    Raylib.ExportImage(kept, Path.Combine(folder, "kept.png"));
                    Raylib.ExportImage(drawn, Path.Combine(folder, "afresh.png"));
                }
                // A star that a ledge or a ridge half hides is left out of the kept view: a few pixels.
                Assert.True(differ <= 30, $"{what}: {differ} pixels differ from the view drawn afresh");
            }
            finally
            {
                Raylib.UnloadImage(kept);
                Raylib.UnloadImage(drawn);
            }
        }

        private static Image Shot(Renderer renderer)
        {
            Raylib.BeginDrawing();
            // A loud colour first: a pixel the frame leaves unfilled shows, not an older frame's.
            Raylib.ClearBackground(new Raylib_cs.Color(255, 0, 255, 255));
            renderer.Draw();
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            return image;
        }

        public void Dispose()
        {
            Kept.Dispose();
            afresh.Dispose();
            Host.Dispose();
            temp.Dispose();
        }
    }
}
