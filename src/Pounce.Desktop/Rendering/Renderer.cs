using System.Numerics;

using Pounce.Host;
using Pounce.Host.Rendering;

using Raylib_cs;

using static Pounce.Desktop.Rendering.RlColors;

using HostColor = Pounce.Host.Color;
using RlColor = Raylib_cs.Color;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// Draws the host's world through its main camera into the letterboxed play area, then its user
/// interface canvases on top. Only live, active objects' enabled parts are drawn; templates never.
/// The world comes from the host's draw index, asked each frame for what the view (and a margin)
/// can show, so a frame costs what is on screen however big the scene. A still view is laid
/// down from its kept picture, a moving one from the scrolling picture round it; what those
/// leave out is drawn afresh. Draw lists are reused from frame to frame, so a steady frame
/// allocates nothing.
/// </summary>
internal sealed class Renderer : IDisposable
{
    /// <summary>World units beyond the view's edges that are still drawn, for parts posed or tilted past their boxes.</summary>
    public const float Margin = 1f;

    private static readonly RlColor Bars = new(0, 0, 0, 255);
    private static readonly HostColor NoCamera = new(0.1f, 0.1f, 0.14f, 1f);

    private readonly GameHost host;
    private readonly TextureCache textures;
    private readonly TextDrawer text;
    private readonly StyleDrawer styles;
    private readonly PoseBlender poses = new();
    private readonly BlendSwitch blend = new();
    private readonly LightPass lights;
    private readonly ViewCover cover;
    private readonly SkyDrawer sky;
    private readonly InnerWallDrawer walls;
    private readonly WorldDrawer world;
    private readonly KeptBackdrop kept;
    private readonly ScrollingBackdrop scrolling;
    private readonly CanvasDrawer canvases;
    private readonly List<DrawItem> items = new();

    // The view of the last frame that had a camera.
    private RenderView view;

    // Frames in a row whose view stood where the last one's did, and that laid the still picture.
    private int viewStill, stillFrames;
    private Vector3 lastView;

    public Renderer(GameHost host, string contentFolder)
    {
        this.host = host;
        textures = new TextureCache(contentFolder, host.Log);
        lights = new LightPass(host.Log);
        var (font, owned) = FontLoader.Load(host.Log);
        text = new TextDrawer(font, owned);
        styles = new StyleDrawer(host.Log);
        var shapes = new ShapeDrawer();
        cover = new ViewCover(textures, styles);
        sky = new SkyDrawer(host, shapes, blend);
        walls = new InnerWallDrawer(styles, sky, blend);
        world = new WorldDrawer(host, textures, text, shapes, styles, poses, walls, blend);
        kept = new KeptBackdrop(host, world, sky, walls, styles, lights, blend, poses);
        scrolling = new ScrollingBackdrop(host, world, sky, walls, lights, blend, poses);
        canvases = new CanvasDrawer(host, textures, text, shapes, styles);
    }

    /// <summary>How the world is lit, for checks.</summary>
    internal LightPass Lights => lights;

    /// <summary>What the last frame drew of the world, for checks: parts in view, and of those the ones hidden under a backdrop.</summary>
    internal int DrawnItems => items.Count;

    internal int HiddenItems { get; private set; }

    /// <summary>Whether the last frame laid down the kept picture of its backdrop instead of drawing it.</summary>
    internal bool BackdropKept { get; private set; }

    /// <summary>Whether a still backdrop is kept as a picture; off, every frame draws it afresh (for checks).</summary>
    internal bool KeepsBackdrop { get; set; } = true;

    /// <summary>Whether the kept backdrop is two pictures with drifting clouds drawn between them.</summary>
    internal bool BackdropSplit => kept.Split;

    /// <summary>How many frames have laid down the kept picture.</summary>
    internal long BackdropFrames { get; private set; }

    /// <summary>How many pictures of the backdrop have been made.</summary>
    internal int BackdropPictures => kept.Pictures;

    /// <summary>How many frames have laid a still view with drifting clouds behind an inner wall from one picture.</summary>
    internal long OnePictureFrames => kept.OnePictureFrames;

    /// <summary>How many times the front picture has been laid again over a window a cloud meets, for checks.</summary>
    internal long FrontRelaid => kept.FrontRelaid;

    /// <summary>The inner wall's windows in the kept view, in world units, for checks.</summary>
    internal IReadOnlyList<(Vector2 Min, Vector2 Max)> KeptWindows => kept.Windows;

    /// <summary>Whether the last frame laid down part of the scrolling picture.</summary>
    internal bool BackdropScrolled { get; private set; }

    /// <summary>How many frames have laid down part of the scrolling picture.</summary>
    internal long ScrolledFrames { get; private set; }

    /// <summary>How many scrolling pictures have been drawn.</summary>
    internal int ScrollPictures => scrolling.Pictures;

    public void Draw()
    {
        var screen = host.Screen;
        var camera = host.MainCamera;
        var background = ToRl(camera?.Background ?? NoCamera);
        items.Clear();
        var first = 0;
        if (camera != null)
        {
            var pixelsPerUnit = screen.Height / (2f * MathF.Max(camera.OrthographicSize, 1e-4f));
            var origin = new Vector2(screen.PlayX + screen.Width / 2f, screen.PlayY + screen.Height / 2f);
            var half = new Vector2(screen.Width, screen.Height) / (2f * pixelsPerUnit);
            // The view's corner sits on the world's own pixel grid at this scale (it moves by whole
            // pixels, which nobody sees at this size): so a picture kept of the world lines up
            // with the view, wherever the camera stands, pixel for pixel.
            var corner = new Vector2(MathF.Round((camera.Center.X - half.X) * pixelsPerUnit), MathF.Round((camera.Center.Y + half.Y) * pixelsPerUnit)) / pixelsPerUnit;
            var center = corner + new Vector2(half.X, -half.Y);
            view = new RenderView(center, origin, pixelsPerUnit, screen.PlayY, center - half, center + half, RenderPass.Screen);
            var reach = half + new Vector2(Margin);
            host.Drawing.Query(center - reach, center + reach, items);
            // Whatever lies under a plain opaque rectangle that fills the view cannot be seen (a
            // backdrop): start above it, with its colour as the background. Fill is most of what
            // a frame costs on a software renderer.
            var covering = cover.Covering(items, view.Min, view.Max);
            if (covering >= 0)
            {
                background = ToRl(((Sprite)items[covering].Part).Color);
                first = covering + 1;
            }
        }
        // What a picture scrolling with the camera would hold: the view and a margin round it.
        var scrollable = camera != null && KeepsBackdrop && first == 0 && scrolling.QueryBox(view, screen, stillFrames);
        stillFrames = BackdropKept ? stillFrames + 1 : 0;
        var standing = new Vector3(view.Center.X, view.Center.Y, view.PixelsPerUnit);
        viewStill = standing == lastView ? viewStill + 1 : 0;
        lastView = standing;
        // The light map is drawn before the world: the play area's scissor would clip it. The
        // parts in view (or in the scrolling picture) come first, for the ones that glow.
        if (camera != null)
        {
            var (coverMin, coverMax) = scrollable ? scrolling.Box : (view.Min, view.Max);
            lights.Prepare(host.Lights.On, screen, view.Center, view.PixelsPerUnit, scrollable ? scrolling.Items : items, scrollable ? 0 : first, coverMin, coverMax);
        }
        if (camera != null && first == 0 && sky.FirstSky() is { } clearSky)
        {
            // Wherever nothing covers it, the sky shows: clear to its middle colour.
            var (skyTop, skyBottom) = clearSky.ColorsAt(view.Center.Y);
            background = Mix(ToRl(skyTop), ToRl(skyBottom), 0.5f);
        }
        // Behind an inner wall the sky shows through its windows only: the wall draws it there.
        var backgrounds = camera != null && first == 0 && !walls.InView(items);
        var start = first;
        BackdropKept = false;
        BackdropScrolled = false;
        if (camera != null)
        {
            var end = kept.Record(view, items, first, background, backgrounds, screen);
            if (KeepsBackdrop && (end > first || (end == first && backgrounds)))
            {
                // A view that pauses for a frame or two on the move goes on with the scrolling
                // picture: a picture of its own is made once it has been still for a while.
                if (!kept.Fresh && kept.Settled && (viewStill >= ScrollingBackdrop.StillFrames || !scrollable)) kept.Keep(view, items, first, end, background, backgrounds, screen);
                if (kept.Fresh)
                {
                    BackdropKept = true;
                    BackdropFrames++;
                    start = end;
                }
            }
            // A view on the move lays down the part of the scrolling picture it shows instead.
            if (!BackdropKept && scrollable && scrolling.Scroll(view, items, background, backgrounds) is var live and >= 0)
            {
                BackdropScrolled = true;
                ScrolledFrames++;
                start = live;
            }
        }
        var filled = screen.PlayX <= 0 && screen.PlayY <= 0 && screen.Width >= screen.WindowWidth && screen.Height >= screen.WindowHeight;
        // When the play area fills the window there are no bars: clearing to the background saves a
        // full-window fill, and under a kept backdrop that covers it all there is nothing to clear.
        // On the move, the scrolling picture whole but for its windows leaves only those (round
        // the sky drawn in them) and what lies beside it to fill; over open sky, the sky fills it all.
        var inWindows = filled && BackdropScrolled && !backgrounds && scrolling.FindUncovered(view, screen, sky.FirstSky() != null);
        var covered = inWindows || (filled && BackdropScrolled && backgrounds && sky.FirstSky() != null);
        if (!covered && !(filled && BackdropKept && !(kept.Split && kept.StarsInWindows && !kept.LaysOnePicture(screen)))) Raylib.ClearBackground(filled ? lights.Lit(background) : Bars);
        Raylib.BeginScissorMode((int)screen.PlayX, (int)screen.PlayY, (int)screen.Width, (int)screen.Height);
        // The world is drawn lit: from here to the markers every fragment takes its light.
        if (camera != null) lights.Begin(new Vector2(view.Center.X - view.Origin.X / view.PixelsPerUnit, view.Center.Y + view.Origin.Y / view.PixelsPerUnit), screen.WindowHeight);
        // A cleared background is no fragment: under a light map that varies over the view it is
        // drawn, unless a kept picture covers it.
        // On the move the scrolling picture holds the background under its parts: it is drawn beside them only.
        if (inWindows) scrolling.FillUncovered(screen, background);
        else if (filled && lights.Current == LightPass.Mode.Map && BackdropScrolled) scrolling.BackgroundBeside(view, screen, background);
        else if (!filled || (lights.Current == LightPass.Mode.Map && !BackdropKept))
        {
            // Opaque: written without blending, the cheapest fill there is.
            blend.Set(false);
            Raylib.DrawRectangle((int)screen.PlayX, (int)screen.PlayY, (int)screen.Width, (int)screen.Height, background);
            blend.Set(true);
        }
        if (BackdropKept) kept.Lay(view, screen);
        else if (BackdropScrolled) scrolling.Lay(view, screen, backgrounds);
        else if (backgrounds) sky.DrawBackgrounds(view, screen);
        world.Draw(view, items, start, items.Count, trailsDrawn: camera == null);
        // Lights fall on the world only, not on the interface drawn after them.
        lights.End();
        // Over the lit world (a mark must read in the dark storm too), under the interface.
        if (camera != null) MarkerDrawer.Draw(host);
        HiddenItems = first;
        canvases.Draw();
        Raylib.EndScissorMode();
        poses.EndFrame();
    }

    public void Dispose()
    {
        textures.Dispose();
        styles.Dispose();
        kept.Dispose();
        scrolling.Dispose();
        text.Dispose();
        lights.Dispose();
    }
}
