using System.Numerics;

using Pounce.Host;
using Pounce.Host.Rendering;
using Pounce.Host.UI;

using Raylib_cs;

using HostColor = Pounce.Host.Color;
using RlColor = Raylib_cs.Color;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// Draws the host's world through its main camera into the letterboxed play area, then its user
/// interface canvases on top. Only live, active objects' enabled parts are drawn; templates never.
/// The world comes from the host's draw index, asked each frame for what the view (and a margin)
/// can show, so a frame costs what is on screen however big the scene. Draw lists are reused from
/// frame to frame, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe partial class Renderer : IDisposable
{
    /// <summary>World units beyond the view's edges that are still drawn, for parts posed or tilted past their boxes.</summary>
    public const float Margin = 1f;

    private static readonly RlColor Bars = new(0, 0, 0, 255);

    // GL blend factors for the front picture.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOneMinusDstAlpha = 0x0305, GlFuncAdd = 0x8006;
    private static readonly HostColor NoCamera = new(0.1f, 0.1f, 0.14f, 1f);

    private readonly GameHost host;
    private readonly TextureCache textures;
    private readonly TextDrawer text;
    private readonly ShapeDrawer shapes = new();
    private readonly StyleDrawer styles = new();
    private readonly List<FarShape> farShapes = new();
    private readonly Vector2[] quad = new Vector2[4];

    // The windows of the inner wall in view this frame, in world units.
    private readonly List<(Vector2 Min, Vector2 Max)> windows = new();
    private readonly PoseBlender poses = new();
    private readonly WidgetDrawer widgets;
    private List<DrawItem> items = new();
    private readonly List<Canvas> canvases = new();
    private readonly LightPass lights;
    private readonly BackdropCache backdrop = new();

    // The windows the backdrop's inner walls showed the sky through, and the parts drawn over
    // them, kept with its picture: the stars twinkle over it in the windows, where nothing hides them.
    private readonly List<(Vector2 Min, Vector2 Max)> starWindows = new();

    // For each of those windows, the middle of its arch's round head (where the curve springs):
    // a star up in the head shows only inside the curve, the stone round it hides the rest.
    private readonly List<Vector2> starArches = new();
    private readonly List<Vector2> arches = new();
    private readonly List<(Vector2 Min, Vector2 Max)> starCovers = new();
    private readonly List<(Vector2 Min, Vector2 Max)> oneWindow = new(1);
    private bool starsInWindows, keepingBackdrop;

    // With drifting clouds the backdrop is kept as two pictures, the far scene behind the clouds
    // and everything in front of them (clear in the windows), and the clouds drift between them:
    // the first far layer drawn live, or -1 for one picture.
    private int liveFrom = -1, keptLiveFrom = -1;
    private readonly Func<Vector2, Vector2> toWindow;

    // The view of this frame: world point (cx, cy) sits at window pixel (originX, originY).
    private float cx, cy, originX, originY, pixelsPerUnit, playTop;
    private Vector2 viewMin, viewMax;
    private bool blending = true;


    public Renderer(GameHost host, string contentFolder)
    {
        this.host = host;
        textures = new TextureCache(contentFolder, host.Log);
        lights = new LightPass(host.Log);
        var (font, owned) = FontLoader.Load(host.Log);
        text = new TextDrawer(font, owned);
        widgets = new WidgetDrawer(host, text);
        toWindow = ToWindow;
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
    internal bool BackdropSplit => keptLiveFrom >= 0;

    /// <summary>How many frames have laid down the kept picture.</summary>
    internal long BackdropFrames { get; private set; }

    /// <summary>How many pictures of the backdrop have been made.</summary>
    internal int BackdropPictures { get; private set; }

    public void Draw()
    {
        var screen = host.Screen;
        var camera = host.MainCamera;
        var background = ToRl(camera?.Background ?? NoCamera);
        items.Clear();
        var first = 0;
        if (camera != null)
        {
            pixelsPerUnit = screen.Height / (2f * MathF.Max(camera.OrthographicSize, 1e-4f));
            originX = screen.PlayX + screen.Width / 2f;
            originY = screen.PlayY + screen.Height / 2f;
            var view = new Vector2(screen.Width, screen.Height) / (2f * pixelsPerUnit);
            // The view's corner sits on the world's own pixel grid at this scale (it moves by whole
            // pixels, which nobody sees at this size): so a picture kept of the world lines up
            // with the view, wherever the camera stands, pixel for pixel.
            var corner = new Vector2(MathF.Round((camera.Center.X - view.X) * pixelsPerUnit), MathF.Round((camera.Center.Y + view.Y) * pixelsPerUnit)) / pixelsPerUnit;
            var center = corner + new Vector2(view.X, -view.Y);
            cx = center.X;
            cy = center.Y;
            var half = view + new Vector2(Margin);
            viewMin = center - view;
            viewMax = center + view;
            host.Drawing.Query(center - half, center + half, items);
            // Whatever lies under a plain opaque rectangle that fills the view cannot be seen (a
            // backdrop): start above it, with its colour as the background. Fill is most of what
            // a frame costs on a software renderer.
            var cover = Covering(center - view, center + view);
            if (cover >= 0)
            {
                background = ToRl(((Sprite)items[cover].Part).Color);
                first = cover + 1;
            }
        }
        // What a picture scrolling with the camera would hold: the view and a margin round it.
        var scrollable = camera != null && KeepsBackdrop && first == 0 && QueryScrollBox(screen);
        stillFrames = BackdropKept ? stillFrames + 1 : 0;
        var standing = new Vector3(cx, cy, pixelsPerUnit);
        viewStill = standing == lastView ? viewStill + 1 : 0;
        lastView = standing;
        // The light map is drawn before the world: the play area's scissor would clip it. The
        // parts in view (or in the scrolling picture) come first, for the ones that glow.
        if (camera != null)
        {
            var (coverMin, coverMax) = scrollable ? (scrollMin, scrollMax) : (viewMin, viewMax);
            lights.Prepare(host.Lights.On, screen, new Vector2(cx, cy), pixelsPerUnit, scrollable ? scrollItems : items, scrollable ? 0 : first, coverMin, coverMax);
        }
        if (camera != null && first == 0 && FirstSky() is { } clearSky)
        {
            // Wherever nothing covers it, the sky shows: clear to its middle colour.
            var (skyTop, skyBottom) = clearSky.ColorsAt(cy);
            background = Mix(ToRl(skyTop), ToRl(skyBottom), 0.5f);
        }
        playTop = screen.PlayY;
        // Behind an inner wall the sky shows through its windows only: the wall draws it there.
        var backgrounds = camera != null && first == 0 && !ArchesInView();
        var start = first;
        BackdropKept = false;
        BackdropScrolled = false;
        if (camera != null)
        {
            var end = RecordBackdrop(first, background, backgrounds, screen);
            if (KeepsBackdrop && (end > first || (end == first && backgrounds)))
            {
                // A view that pauses for a frame or two on the move goes on with the scrolling
                // picture: a picture of its own is made once it has been still for a while.
                if (!backdrop.Fresh && backdrop.Settled && (viewStill >= StillFrames || !scrollable)) KeepBackdrop(first, end, background, backgrounds, screen);
                if (backdrop.Fresh)
                {
                    BackdropKept = true;
                    BackdropFrames++;
                    start = end;
                }
            }
            // A view on the move lays down the part of the scrolling picture it shows instead.
            if (!BackdropKept && scrollable && Scroll(screen, background, backgrounds) is var live and >= 0)
            {
                BackdropScrolled = true;
                ScrolledFrames++;
                start = live;
            }
        }
        var filled = screen.PlayX <= 0 && screen.PlayY <= 0 && screen.Width >= screen.WindowWidth && screen.Height >= screen.WindowHeight;
        // When the play area fills the window there are no bars: clearing to the background saves a
        // full-window fill, and under a kept backdrop that covers it all there is nothing to clear.
        if (!(filled && BackdropKept && !(BackdropSplit && starsInWindows))) Raylib.ClearBackground(filled ? lights.Lit(background) : Bars);
        Raylib.BeginScissorMode((int)screen.PlayX, (int)screen.PlayY, (int)screen.Width, (int)screen.Height);
        // The world is drawn lit: from here to the markers every fragment takes its light.
        if (camera != null) lights.Begin(new Vector2(cx - originX / pixelsPerUnit, cy + originY / pixelsPerUnit), screen.WindowHeight);
        // A cleared background is no fragment: under a light map that varies over the view it is
        // drawn, unless a kept picture covers it.
        // On the move the scrolling picture holds the background under its parts: it is drawn beside them only.
        if (filled && lights.Current == LightPass.Mode.Map && BackdropScrolled) BackgroundBesideScrolled(screen, background);
        else if (!filled || (lights.Current == LightPass.Mode.Map && !BackdropKept))
        {
            // Opaque: written without blending, the cheapest fill there is.
            SetBlending(false);
            Raylib.DrawRectangle((int)screen.PlayX, (int)screen.PlayY, (int)screen.Width, (int)screen.Height, background);
            SetBlending(true);
        }
        if (BackdropKept) LayBackdrop(screen);
        else if (BackdropScrolled) LayScrolled(screen, backgrounds);
        else if (backgrounds) DrawBackgrounds(screen);
        DrawItems(start, items.Count, trailsDrawn: camera == null);
        // Lights fall on the world only, not on the interface drawn after them.
        lights.End();
        // Over the lit world (a mark must read in the dark storm too), under the interface.
        if (camera != null) MarkerDrawer.Draw(host);
        HiddenItems = first;
        host.Drawing.Canvases(canvases);
        for (var i = 0; i < canvases.Count; i++) DrawCanvas(canvases[i]);
        Raylib.EndScissorMode();
        poses.EndFrame();
    }

    /// <summary>Draws items <paramref name="from"/> to <paramref name="to"/>, and the trails where they sit among them.</summary>
    private void DrawItems(int from, int to, bool trailsDrawn)
    {
        var opaque = DrawOpaque(from, to);
        for (var i = opaque; i < to; i++)
        {
            var item = items[i];
            if (!trailsDrawn && item.Order >= TrailDrawer.SortingOrder) trailsDrawn = DrawTrails();
            switch (item.Kind)
            {
                case DrawKind.Sprite: DrawSprite((Sprite)item.Part, item); break;
                case DrawKind.Text: DrawWorldText((WorldText)item.Part); break;
                case DrawKind.Puff: DrawPuff((ParticlePuff)item.Part); break;
                case DrawKind.Rain: ParticleDrawer.DrawRain((RainParticles)item.Part, toWindow, pixelsPerUnit, viewMin, viewMax); break;
                case DrawKind.Streaks: ParticleDrawer.DrawStreaks((WindStreaks)item.Part, toWindow, pixelsPerUnit); break;
            }
        }
        if (!trailsDrawn) DrawTrails();
    }

    /// <summary>
    /// The opaque plain shapes from <paramref name="from"/> on (backdrop, walls, ledges) need no
    /// blending: drawn with it off, a software renderer fills them without reading back what lies
    /// beneath. Returns the first item after them.
    /// </summary>
    private int DrawOpaque(int from, int to)
    {
        var opaque = from;
        while (opaque < to && IsOpaqueShape(items[opaque])) opaque++;
        if (opaque == from) return from;
        SetBlending(false);
        for (var i = from; i < opaque; i++) DrawSprite((Sprite)items[i].Part, items[i]);
        SetBlending(true);
        return opaque;
    }

    // ---- the kept backdrop -------------------------------------------------------------------

    /// <summary>
    /// Writes down what this frame's backdrop looks like: the view, the sky and far layers when
    /// they are drawn, and the sprites and texts from <paramref name="first"/> on up to the first
    /// particles (or the trails, while one shows), posed sprites with their pose. A cat at rest
    /// is as still as its ledge. Returns the end of those items, or -1 for a view with drifting
    /// clouds, which changes every frame.
    /// </summary>
    private int RecordBackdrop(int first, RlColor background, bool backgrounds, Pounce.Host.Input.Screen screen)
    {
        var trails = host.Trails;
        var trailShows = false;
        for (var i = 0; i < trails.Count; i++) trailShows |= trails[i].Count > 0;
        var end = first;
        while (end < items.Count && items[end] is { Kind: DrawKind.Sprite or DrawKind.Text } item && (!trailShows || item.Order < TrailDrawer.SortingOrder)) end++;
        var packed = background.R << 24 | background.G << 16 | background.B << 8 | background.A;
        liveFrom = -1;
        backdrop.Begin(new BackdropCache.View(new Vector2(cx, cy), pixelsPerUnit, (int)screen.Width, (int)screen.Height, first, backgrounds, packed));
        var layers = host.Drawing.Backgrounds;
        var half = new Vector2(screen.Width, screen.Height) / (2f * pixelsPerUnit);
        for (var i = 0; i < layers.Count; i++)
        {
            switch (layers[i])
            {
                case Sky sky:
                    var (top, bottom) = sky.ColorsAt(cy);
                    backdrop.Add(new BackdropCache.Look(sky, default, default, top, bottom, default, default, 0, 0, default, default, false, ""));
                    break;
                case FarLayer layer:
                    if (liveFrom < 0 && layer.Kind == FarLayerKind.Clouds && layer.ChangesWithTime)
                    {
                        layer.Collect(new Vector2(cx, cy), half, host.Clock.Time, farShapes);
                        if (farShapes.Count > 0) liveFrom = i;
                    }
                    // The stars are not kept: they twinkle over the picture; nor is anything from the drifting clouds on.
                    if (layer.Kind == FarLayerKind.Stars || liveFrom >= 0) break;
                    backdrop.Add(new BackdropCache.Look(layer, layer.GameObject.Position, new Vector3(layer.Parallax, layer.Drift, layer.Seed), layer.Color, default,
                        new Vector2(layer.Bottom, layer.Top), new Vector2(layer.Spacing, layer.Height), layer.AlphaAt(cy), 0, default, default, false, ""));
                    break;
            }
        }
        for (var i = first; i < end; i++) backdrop.Add(LookOf(items[i]));
        // The picture is drawn lit: another light is another picture.
        backdrop.Add(new BackdropCache.Look(lights, default, default, default, default, default, default, lights.Version, 0, default, default, false, ""));
        // Behind a covering backdrop no far layer shows: nothing to split.
        if (first > 0) liveFrom = -1;
        backdrop.Add(new BackdropCache.Look(this, default, default, default, default, default, default, liveFrom, 0, default, default, false, ""));
        return end;
    }

    /// <summary>How a sprite or a text looks now, and where, posed sprites with their pose.</summary>
    private BackdropCache.Look LookOf(DrawItem item)
    {
        if (item.Part is WorldText t)
        {
            var at = t.GameObject;
            return new BackdropCache.Look(t, at.Position, at.WorldScale, t.Color, default, new Vector2(t.Size, t.WrapWidth), default, 0, 0, default, default, false, t.Text);
        }
        var s = (Sprite)item.Part;
        var o = s.GameObject;
        var pose = default(BackdropCache.Pose);
        if (item.Animator is { } animator)
        {
            var p = poses.Get(animator, host.Clock.FrameCount, host.Clock.DeltaTime);
            pose = new BackdropCache.Pose(p.Scale, p.Offset, p.Tilt, DrawItem.Feet(animator.GameObject, item.FeetSprite));
        }
        return new BackdropCache.Look(s, o.Position, o.WorldScale, s.Color, s.OutlineColor, s.Size, s.Offset, s.Outline, s.Angle, s.Shape, s.Style, s.FlipX, s.Image, pose);
    }

    /// <summary>Draws the backdrop into the kept picture, as the play area would show it, and keeps it.</summary>
    private void KeepBackdrop(int first, int end, RlColor background, bool backgrounds, Pounce.Host.Input.Screen screen)
    {
        if (backdrop.Target((int)screen.Width, (int)screen.Height) is not { } picture) return;
        var front = liveFrom >= 0 ? backdrop.Front((int)screen.Width, (int)screen.Height) : null;
        if (liveFrom >= 0 && front == null) return;
        var (x, y, top) = (originX, originY, playTop);
        originX = picture.Texture.Width / 2f;
        originY = picture.Texture.Height / 2f;
        playTop = 0;
        keepingBackdrop = true;
        // The pictures are drawn lit, so laying them down costs no light.
        var litFrom = new Vector2(cx - originX / pixelsPerUnit, cy + originY / pixelsPerUnit);
        starWindows.Clear();
        starArches.Clear();
        starCovers.Clear();
        starsInWindows = !backgrounds;
        keptLiveFrom = liveFrom;
        if (front is { } inFront)
        {
            // In front, on a clear picture: colours go in as they will come out, times their
            // coverage, so it lays over the clouds as if drawn there. Drawing it finds the windows.
            Raylib.BeginTextureMode(inFront);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            lights.Begin(litFrom, inFront.Texture.Height);
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            DrawItems(first, end, trailsDrawn: true);
            Raylib.EndBlendMode();
            lights.End();
            Raylib.EndTextureMode();
            // Behind: the sky and the far layers up to the clouds, where the front leaves them to show.
            Raylib.BeginTextureMode(picture);
            ClearLit(background, picture.Texture.Width, picture.Texture.Height, litFrom);
            if (backgrounds) DrawBackgrounds(screen, liveFrom);
            else SkyThroughWindows(starWindows, liveFrom);
            SetBlending(true);
        }
        else
        {
            Raylib.BeginTextureMode(picture);
            ClearLit(background, picture.Texture.Width, picture.Texture.Height, litFrom);
            if (backgrounds) DrawBackgrounds(screen);
            DrawItems(first, end, trailsDrawn: true);
        }
        lights.End();
        Raylib.EndTextureMode();
        keepingBackdrop = false;
        (originX, originY, playTop) = (x, y, top);
        // What the stars must not show through: every kept sprite but the inner walls.
        for (var i = first; i < end; i++)
        {
            var item = items[i];
            if (item.Part is not Sprite { Style: not SpriteStyle.Arches } sprite) continue;
            starCovers.Add(Bounds(sprite));
        }
        backdrop.Keep();
        BackdropPictures++;
    }

    /// <summary>Clears a picture to the background as the lights show it, and starts drawing into it lit.</summary>
    private void ClearLit(RlColor background, int width, int height, Vector2 litFrom)
    {
        Raylib.ClearBackground(lights.Lit(background));
        lights.Begin(litFrom, height);
        if (lights.Current != LightPass.Mode.Map) return;
        SetBlending(false);
        Raylib.DrawRectangle(0, 0, width, height, background);
        SetBlending(true);
    }

    /// <summary>Lays the kept picture over the play area, then the stars twinkling in it; or the far picture, the live layers and the front picture.</summary>
    private void LayBackdrop(Pounce.Host.Input.Screen screen)
    {
        var picture = backdrop.Picture;
        var area = new Rectangle(screen.PlayX, screen.PlayY, picture.Width, picture.Height);
        lights.Pause();
        SetBlending(false);
        if (keptLiveFrom >= 0 && starsInWindows)
        {
            // The far picture shows only through the windows: elsewhere it is the background, as cleared.
            for (var k = 0; k < starWindows.Count; k++)
            {
                if (!PlayPixels(starWindows[k].Min, starWindows[k].Max, screen, out var b)) continue;
                Raylib.DrawTexturePro(picture, new Rectangle(b.X, picture.Height - b.Y - b.Height, b.Width, -b.Height),
                    new Rectangle(screen.PlayX + b.X, screen.PlayY + b.Y, b.Width, b.Height), Vector2.Zero, 0, RlColor.White);
            }
        }
        else Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, -picture.Height), area, Vector2.Zero, 0, RlColor.White);
        SetBlending(true);
        lights.Resume();
        if (keptLiveFrom < 0)
        {
            DrawStarsOver(screen, host.Drawing.Backgrounds.Count, inSkyOnly: true);
            return;
        }
        DrawStarsOver(screen, keptLiveFrom, inSkyOnly: false);
        DrawLiveLayers(screen);
        var front = backdrop.FrontPicture;
        lights.Pause();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(front, new Rectangle(0, 0, front.Width, -front.Height), area, Vector2.Zero, 0, RlColor.White);
        Raylib.EndBlendMode();
        lights.Resume();
    }

    /// <summary>
    /// The far layers from the drifting clouds on, between the two kept pictures. Behind an inner
    /// wall they are cut to each window in turn: a cloud's puffs spill far past a window, and
    /// there the front picture would cover them anyway.
    /// </summary>
    private void DrawLiveLayers(Pounce.Host.Input.Screen screen)
    {
        if (!starsInWindows)
        {
            DrawBackgrounds(screen, int.MaxValue, keptLiveFrom);
            return;
        }
        LayersInWindows(screen, starWindows, keptLiveFrom);
    }

    /// <summary>The far layers from <paramref name="from"/> on, cut to each of these windows in turn.</summary>
    private void LayersInWindows(Pounce.Host.Input.Screen screen, List<(Vector2 Min, Vector2 Max)> windows, int from)
    {
        var layers = host.Drawing.Backgrounds;
        var colors = SkyColors();
        var half = new Vector2(screen.Width, screen.Height) / (2f * pixelsPerUnit);
        for (var b = from; b < layers.Count; b++)
        {
            if (layers[b] is not FarLayer layer) continue;
            layer.Collect(new Vector2(cx, cy), half, host.Clock.Time, farShapes);
            if (farShapes.Count == 0) continue;
            for (var k = 0; k < windows.Count; k++)
            {
                if (!PlayPixels(windows[k].Min, windows[k].Max, screen, out var box)) continue;
                oneWindow.Clear();
                oneWindow.Add(windows[k]);
                Raylib.BeginScissorMode((int)screen.PlayX + (int)box.X, (int)screen.PlayY + (int)box.Y, (int)box.Width, (int)box.Height);
                DrawFarShapes(layer.Color, colors, oneWindow);
            }
            Raylib.BeginScissorMode((int)screen.PlayX, (int)screen.PlayY, (int)screen.Width, (int)screen.Height);
        }
        SetBlending(true);
    }

    /// <summary>
    /// The stars the kept picture leaves out, each where the sky shows: inside a window of the
    /// inner wall (or anywhere, with no wall), above every skyline drawn after it, and clear of
    /// the kept sprites. A star partly hidden is left out.
    /// </summary>
    private void DrawStarsOver(Pounce.Host.Input.Screen screen, int kept, bool inSkyOnly)
    {
        var layers = host.Drawing.Backgrounds;
        var colors = SkyColors();
        var camera = new Vector2(cx, cy);
        var half = new Vector2(screen.Width, screen.Height) / (2f * pixelsPerUnit);
        for (var b = 0; b < kept && b < layers.Count; b++)
        {
            if (layers[b] is not FarLayer { Kind: FarLayerKind.Stars } stars) continue;
            stars.Collect(camera, half, host.Clock.Time, farShapes);
            var n = 0;
            for (var i = 0; i < farShapes.Count; i++)
            {
                var f = farShapes[i];
                if (!InSky(f.Min, f.Max, b, kept, layers, camera, inSkyOnly)) continue;
                farShapes[n++] = f;
            }
            farShapes.RemoveRange(n, farShapes.Count - n);
            DrawFarShapes(stars.Color, colors);
        }
        SetBlending(true);
    }

    private bool InSky(Vector2 min, Vector2 max, int layer, int kept, IReadOnlyList<Component> layers, Vector2 camera, bool checkFront)
    {
        if (checkFront && starsInWindows)
        {
            var inside = false;
            for (var k = 0; k < starWindows.Count && !inside; k++)
                inside = min.X >= starWindows[k].Min.X && max.X <= starWindows[k].Max.X && min.Y >= starWindows[k].Min.Y && max.Y <= starWindows[k].Max.Y
                    && InArchHead(min, max, starArches[k]);
            if (!inside) return false;
        }
        if (checkFront && MeetsAny(min, max, starCovers)) return false;
        for (var k = layer + 1; k < kept && k < layers.Count; k++)
            if (layers[k] is FarLayer over && (over.Hides(camera, min) || over.Hides(camera, new Vector2(max.X, min.Y)))) return false;
        return true;
    }

    /// <summary>Whether a box below a window's top lies clear of the stone round its arch's head: under the spring, or with its top corners inside the curve.</summary>
    private static bool InArchHead(Vector2 min, Vector2 max, Vector2 spring)
    {
        if (max.Y <= spring.Y) return true;
        const float r2 = StylePatterns.WindowHalfWidth * StylePatterns.WindowHalfWidth;
        var dy = max.Y - spring.Y;
        var left = min.X - spring.X;
        var right = max.X - spring.X;
        return left * left + dy * dy <= r2 && right * right + dy * dy <= r2;
    }

    /// <summary>The world box a sprite can cover, tilted or not.</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(Sprite s)
    {
        var o = s.GameObject;
        var scale = o.WorldScale.XY();
        var center = o.Position.XY() + s.Offset * scale;
        var half = s.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) / 2 + new Vector2(s.Outline);
        if (s.Angle != 0) half = new Vector2(half.Length());
        return (center - half, center + half);
    }

    /// <summary>
    /// The topmost of this frame's items that is an opaque, unposed plain rectangle covering the
    /// whole view, or covering all of it but a strip at either side (or at the top and bottom)
    /// that opaque rectangles drawn above it cover (a backdrop between two walls); -1 if none.
    /// </summary>
    private int Covering(Vector2 min, Vector2 max)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            if (!PlainOpaqueRect(i, out var low, out var high)) continue;
            if (low.X <= min.X && high.X >= max.X && low.Y <= min.Y && high.Y >= max.Y) return i;
            if (low.Y <= min.Y && high.Y >= max.Y && low.X < max.X && high.X > min.X
                && (low.X <= min.X || CoveredAbove(i, min, new Vector2(low.X, max.Y)))
                && (high.X >= max.X || CoveredAbove(i, new Vector2(high.X, min.Y), max)))
                return i;
            if (low.X <= min.X && high.X >= max.X && low.Y < max.Y && high.Y > min.Y
                && (low.Y <= min.Y || CoveredAbove(i, min, new Vector2(max.X, low.Y)))
                && (high.Y >= max.Y || CoveredAbove(i, new Vector2(min.X, high.Y), max)))
                return i;
        }
        return -1;
    }

    /// <summary>Whether one opaque plain rectangle drawn after item <paramref name="below"/> covers the box.</summary>
    private bool CoveredAbove(int below, Vector2 min, Vector2 max)
    {
        for (var j = below + 1; j < items.Count; j++)
            if (PlainOpaqueRect(j, out var low, out var high) && low.X <= min.X && high.X >= max.X && low.Y <= min.Y && high.Y >= max.Y)
                return true;
        return false;
    }

    /// <summary>Whether item <paramref name="i"/> fills its world box with one opaque colour, and that box.</summary>
    private bool PlainOpaqueRect(int i, out Vector2 low, out Vector2 high)
    {
        low = high = default;
        if (items[i].Part is not Sprite s || s.Color.A < 1f || items[i].Animator != null || StyleDrawer.SeeThrough(s.Style)) return false;
        if (s.Shape != SpriteShape.Rectangle && !(s.Shape == SpriteShape.Image && !HasTexture(s))) return false;
        var o = s.GameObject;
        var scale = o.WorldScale.XY();
        var center = o.Position.XY() + s.Offset * scale;
        var half = s.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) / 2;
        low = center - half;
        high = center + half;
        return true;
    }

    private bool IsOpaqueShape(DrawItem item) =>
        item.Part is Sprite s && s.Color.A >= 1f && (s.Outline <= 0 || s.OutlineColor.A >= 1f)
        && (s.Shape != SpriteShape.Image || !HasTexture(s));

    private bool ArchesInView()
    {
        if (!styles.Has(SpriteStyle.Arches)) return false;
        for (var i = 0; i < items.Count; i++)
            if (items[i].Part is Sprite { Style: SpriteStyle.Arches, Shape: SpriteShape.Rectangle } && items[i].Animator == null) return true;
        return false;
    }

    private void SetBlending(bool on)
    {
        if (on == blending) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        blending = on;
    }

    private bool HasTexture(Sprite s) => s.Image.Length > 0 && textures.TryGet(s.Image, out _);

    // Trails go under the cat they follow: before the first item sorted at or above them.
    private bool DrawTrails()
    {
        TrailDrawer.Draw(host, new Vector2(originX, originY), new Vector2(cx, cy), pixelsPerUnit);
        return true;
    }

    private Vector2 ToWindow(Vector2 world) => new(originX + (world.X - cx) * pixelsPerUnit, originY - (world.Y - cy) * pixelsPerUnit);

    // ---- world ---------------------------------------------------------------------------

    private void DrawSprite(Sprite s, DrawItem item)
    {
        var o = s.GameObject;
        var scale = o.WorldScale.XY();
        var position = o.Position.XY() + s.Offset * scale;
        var size = s.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var flip = s.FlipX ^ (scale.X < 0);
        var tilt = 0f;

        var animator = item.Animator;
        if (animator != null)
        {
            var pose = poses.Get(animator, host.Clock.FrameCount, host.Clock.DeltaTime);
            var pivot = DrawItem.Feet(animator.GameObject, item.FeetSprite);
            tilt = flip ? -pose.Tilt : pose.Tilt;
            position = pivot + Rotate((position - pivot) * pose.Scale, tilt) + pose.Offset;
            size *= new Vector2(MathF.Abs(pose.Scale.X), MathF.Abs(pose.Scale.Y));
        }

        tilt += flip ? -s.Angle : s.Angle;
        var center = ToWindow(position);
        var pixels = size * pixelsPerUnit;
        if (s.Shape == SpriteShape.Image && s.Image.Length > 0 && textures.TryGet(s.Image, out var texture))
        {
            var source = new Rectangle(0, 0, flip ? -texture.Width : texture.Width, texture.Height);
            var dest = new Rectangle(center.X, center.Y, pixels.X, pixels.Y);
            Raylib.DrawTexturePro(texture, source, dest, pixels / 2, -tilt, ToRl(s.Color));
            return;
        }
        var shape = s.Shape == SpriteShape.Image ? SpriteShape.Rectangle : s.Shape;
        if (shape == SpriteShape.Rectangle && tilt == 0 && s.Style == SpriteStyle.Arches && animator == null && styles.Has(s.Style))
        {
            DrawArches(position - size / 2, position + size / 2, ToRl(s.Color));
            return;
        }
        if (shape == SpriteShape.Rectangle && tilt == 0 && s.Style != SpriteStyle.Plain && styles.Has(s.Style))
        {
            var box = new Rectangle(center.X - pixels.X / 2, center.Y - pixels.Y / 2, pixels.X, pixels.Y);
            styles.Draw(s.Style, box, position - size / 2, position + size / 2, pixelsPerUnit, ToRl(s.Color), s.Outline * pixelsPerUnit, ToRl(s.OutlineColor));
            return;
        }
        // A flipped triangle or capsule looks the same; a tilt is already mirrored above.
        shapes.Draw(shape, center, pixels, tilt, ToRl(s.Color), s.Outline * pixelsPerUnit, ToRl(s.OutlineColor));
    }

    // ---- sky and far layers ------------------------------------------------------------------

    /// <summary>The sky and the far layers before <paramref name="until"/>, or only the far layers from <paramref name="from"/> on, over the whole view.</summary>
    private void DrawBackgrounds(Pounce.Host.Input.Screen screen, int until = int.MaxValue, int from = 0)
    {
        var backgrounds = host.Drawing.Backgrounds;
        if (backgrounds.Count == 0) return;
        var half = new Vector2(screen.Width, screen.Height) / (2f * pixelsPerUnit);
        var center = new Vector2(cx, cy);
        (RlColor, RlColor)? skyColors = null;
        for (var i = 0; i < backgrounds.Count && i < until; i++)
        {
            switch (backgrounds[i])
            {
                case Sky sky:
                    var (top, bottom) = sky.ColorsAt(cy);
                    skyColors = (ToRl(top), ToRl(bottom));
                    if (i < from) break;
                    // Opaque: drawn without blending, the cheapest fill there is.
                    SetBlending(false);
                    SkyIn(viewMin, viewMax, ToRl(top), ToRl(bottom));
                    break;
                case FarLayer layer:
                    if (i < from || (keepingBackdrop && layer.Kind == FarLayerKind.Stars)) break;
                    layer.Collect(center, half, host.Clock.Time, farShapes);
                    // Live over the far picture, behind an inner wall, only what meets its windows shows.
                    DrawFarShapes(layer.Color, skyColors, from > 0 && starsInWindows ? starWindows : null);
                    break;
            }
        }
        SetBlending(true);
    }

    /// <summary>
    /// The inner wall: first the sky and the far layers inside its windows, then the stone round
    /// each window drawn solid (covering whatever spilled past a window), then each arch's crown
    /// (the only part with clear texels) blended over the sky. So the view is filled about once.
    /// </summary>
    private void DrawArches(Vector2 wallMin, Vector2 wallMax, RlColor tint)
    {
        var lo = Vector2.Max(wallMin, viewMin);
        var hi = Vector2.Min(wallMax, viewMax);
        if (lo.X >= hi.X || lo.Y >= hi.Y) return;
        const float bw = StylePatterns.BayWidth, bh = StylePatterns.BayHeight;
        var i0 = (int)MathF.Floor((lo.X - wallMin.X) / bw);
        var i1 = (int)MathF.Floor((hi.X - wallMin.X) / bw);
        var j0 = (int)MathF.Floor((lo.Y - wallMin.Y) / bh);
        var j1 = (int)MathF.Floor((hi.Y - wallMin.Y) / bh);
        var texture = styles.Texture(SpriteStyle.Arches);
        var wasBlending = blending;
        windows.Clear();
        arches.Clear();
        for (var i = i0; i <= i1; i++)
        {
            for (var j = j0; j <= j1; j++)
            {
                var bay = wallMin + new Vector2(i * bw, j * bh);
                var w0 = Vector2.Max(new Vector2(bay.X + bw / 2 - StylePatterns.WindowHalfWidth, bay.Y + StylePatterns.SillHeight), lo);
                var w1 = Vector2.Min(new Vector2(bay.X + bw / 2 + StylePatterns.WindowHalfWidth, bay.Y + bh - StylePatterns.CrownDepth), hi);
                if (w0.X >= w1.X || w0.Y >= w1.Y) continue;
                windows.Add((w0, w1));
                arches.Add(new Vector2(bay.X + bw / 2, bay.Y + bh - StylePatterns.SpringDepth));
            }
        }
        if (scrollingPicture) scrollWindows.AddRange(windows);
        else if (keepingBackdrop)
        {
            starWindows.AddRange(windows);
            starArches.AddRange(arches);
        }
        // The front picture leaves the windows clear: the far picture and the clouds show there.
        if (windows.Count > 0 && !(keepingBackdrop && liveFrom >= 0) && !scrollingPicture) SkyThroughWindows();
        // The stone is blended: its edges round the windows are soft, and written solid they
        // would leave a dark seam of half-clear texels against the sky.
        SetBlending(true);
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = i0; i <= i1; i++)
            {
                for (var j = j0; j <= j1; j++)
                {
                    var bay = wallMin + new Vector2(i * bw, j * bh);
                    var top = bay.Y + bh;
                    var w0 = new Vector2(bay.X + bw / 2 - StylePatterns.WindowHalfWidth, bay.Y + StylePatterns.SillHeight);
                    var w1 = new Vector2(bay.X + bw / 2 + StylePatterns.WindowHalfWidth, top - StylePatterns.CrownDepth);
                    if (pass == 1)
                    {
                        Piece(texture, bay, new Vector2(w0.X, top - StylePatterns.SpringDepth), w1, lo, hi, tint);
                        continue;
                    }
                    Piece(texture, bay, new Vector2(bay.X, bay.Y), new Vector2(bay.X + bw, w0.Y), lo, hi, tint);
                    Piece(texture, bay, new Vector2(bay.X, w1.Y), new Vector2(bay.X + bw, top), lo, hi, tint);
                    Piece(texture, bay, new Vector2(bay.X, w0.Y), new Vector2(w0.X, w1.Y), lo, hi, tint);
                    Piece(texture, bay, new Vector2(w1.X, w0.Y), new Vector2(bay.X + bw, w1.Y), lo, hi, tint);
                }
            }
            SetBlending(true);
        }
        SetBlending(wasBlending);
    }

    /// <summary>The sky and the far layers, inside this frame's windows only.</summary>
    private void SkyThroughWindows() => SkyThroughWindows(windows, int.MaxValue);

    /// <summary>The sky and the far layers before <paramref name="until"/>, inside these windows only.</summary>
    private void SkyThroughWindows(List<(Vector2 Min, Vector2 Max)> windows, int until)
    {
        var colors = SkyColors();
        SetBlending(false);
        if (colors is var (top, bottom))
            for (var k = 0; k < windows.Count; k++) SkyIn(windows[k].Min, windows[k].Max, top, bottom);
        var backgrounds = host.Drawing.Backgrounds;
        var screen = host.Screen;
        var half = new Vector2(screen.Width, screen.Height) / (2f * pixelsPerUnit);
        for (var b = 0; b < backgrounds.Count && b < until; b++)
        {
            if (backgrounds[b] is not FarLayer layer || (keepingBackdrop && layer.Kind == FarLayerKind.Stars)) continue;
            layer.Collect(new Vector2(cx, cy), half, host.Clock.Time, farShapes);
            DrawFarShapes(layer.Color, colors, windows);
        }
    }

    /// <summary>Part of a bay between two world corners, cut to the view and the wall, from the bay's texture.</summary>
    private void Piece(Texture2D texture, Vector2 bay, Vector2 min, Vector2 max, Vector2 lo, Vector2 hi, RlColor tint)
    {
        min = Vector2.Max(min, lo);
        max = Vector2.Min(max, hi);
        if (min.X >= max.X || min.Y >= max.Y) return;
        var t = texture.Width / StylePatterns.BayWidth;
        var top = bay.Y + StylePatterns.BayHeight;
        var source = new Rectangle((min.X - bay.X) * t, (top - max.Y) * t, (max.X - min.X) * t, (max.Y - min.Y) * t);
        var a = ToWindow(new Vector2(min.X, max.Y));
        var c = ToWindow(new Vector2(max.X, min.Y));
        Raylib.DrawTexturePro(texture, source, new Rectangle(a.X, a.Y, c.X - a.X, c.Y - a.Y), Vector2.Zero, 0, tint);
    }

    /// <summary>The first sky's colours at the top and bottom of this view, if there is a sky.</summary>
    private (RlColor Top, RlColor Bottom)? SkyColors()
    {
        if (FirstSky() is not { } sky) return null;
        var (top, bottom) = sky.ColorsAt(cy);
        return (ToRl(top), ToRl(bottom));
    }

    /// <summary>
    /// A world box as whole pixels of the play area (from its top left corner), grown to the
    /// pixels it touches and cut to the play area; false if nothing of it is left.
    /// </summary>
    private bool PlayPixels(Vector2 min, Vector2 max, Pounce.Host.Input.Screen screen, out Rectangle box)
    {
        var a = ToWindow(new Vector2(min.X, max.Y)) - new Vector2(screen.PlayX, screen.PlayY);
        var c = ToWindow(new Vector2(max.X, min.Y)) - new Vector2(screen.PlayX, screen.PlayY);
        var x0 = MathF.Floor(MathF.Max(a.X, 0));
        var y0 = MathF.Floor(MathF.Max(a.Y, 0));
        var x1 = MathF.Ceiling(MathF.Min(c.X, (int)screen.Width));
        var y1 = MathF.Ceiling(MathF.Min(c.Y, (int)screen.Height));
        box = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        return x1 > x0 && y1 > y0;
    }

    private Sky? FirstSky()
    {
        var backgrounds = host.Drawing.Backgrounds;
        for (var i = 0; i < backgrounds.Count; i++)
            if (backgrounds[i] is Sky s) return s;
        return null;
    }

    /// <summary>The sky's gradient (top of the view to its bottom) over one box of the view.</summary>
    private void SkyIn(Vector2 min, Vector2 max, RlColor top, RlColor bottom)
    {
        var a = ToWindow(new Vector2(min.X, max.Y));
        var c = ToWindow(new Vector2(max.X, min.Y));
        var screen = host.Screen;
        var upper = Mix(top, bottom, (a.Y - playTop) / screen.Height);
        var lower = Mix(top, bottom, (c.Y - playTop) / screen.Height);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(upper.R, upper.G, upper.B, 255);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Color4ub(lower.R, lower.G, lower.B, 255);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(a.X, c.Y);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.Color4ub(upper.R, upper.G, upper.B, 255);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(c.X, a.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static RlColor Mix(RlColor a, RlColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new RlColor((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)255);
    }

    /// <summary>
    /// The far layer's pieces collected this frame. Over a sky they are drawn solid, their alpha
    /// mixing their colour into the sky's behind them: overlapping puffs make one cloud, and
    /// nothing needs blending. With no sky they are blended.
    /// </summary>
    private void DrawFarShapes(HostColor color, (RlColor Top, RlColor Bottom)? sky, List<(Vector2 Min, Vector2 Max)>? only = null)
    {
        if (farShapes.Count == 0) return;
        SetBlending(sky == null);
        var layer = ToRl(color with { A = 1f });
        var screen = host.Screen;
        for (var i = 0; i < farShapes.Count; i++)
        {
            var f = farShapes[i];
            if (only != null && !MeetsAny(f.Min, f.Max, only)) continue;
            var alpha = Math.Clamp(f.Alpha, 0f, 1f);
            var a = ToWindow(f.Min);
            var b = ToWindow(f.Max);
            RlColor tint;
            if (sky is var (top, bottom))
            {
                var behind = Mix(top, bottom, ((a.Y + b.Y) / 2 - playTop) / screen.Height);
                if (f.Kind == FarShapeKind.Column) behind = Mix(top, bottom, (b.Y - playTop) / screen.Height);
                tint = Mix(behind, layer, alpha);
            }
            else tint = ToRl(color with { A = 1f }, alpha);
            switch (f.Kind)
            {
                case FarShapeKind.Dot:
                    Raylib.DrawRectangleRec(new Rectangle(a.X, b.Y, MathF.Max(b.X - a.X, 1f), MathF.Max(a.Y - b.Y, 1f)), tint);
                    break;
                case FarShapeKind.Puff:
                    // What spills past a window is covered by the wall drawn next.
                    shapes.Draw(SpriteShape.Ellipse, (a + b) / 2, new Vector2(b.X - a.X, a.Y - b.Y), 0, tint, 0, tint);
                    break;
                case FarShapeKind.Column:
                    if (only == null)
                    {
                        Column(f.Min.X, f.Max.X, f.Min.Y, f.TopLeft, f.TopRight, tint);
                        break;
                    }
                    // A column runs down out of the view: only its stretch in each window is drawn.
                    for (var k = 0; k < only.Count; k++)
                    {
                        var (wmin, wmax) = only[k];
                        var x0 = MathF.Max(f.Min.X, wmin.X);
                        var x1 = MathF.Min(f.Max.X, wmax.X);
                        if (x0 >= x1 || f.Max.Y < wmin.Y || f.Min.Y > wmax.Y) continue;
                        var span = f.Max.X - f.Min.X;
                        var t0 = f.TopLeft + (f.TopRight - f.TopLeft) * (x0 - f.Min.X) / span;
                        var t1 = f.TopLeft + (f.TopRight - f.TopLeft) * (x1 - f.Min.X) / span;
                        var floor = MathF.Max(f.Min.Y, wmin.Y);
                        t0 = MathF.Min(t0, wmax.Y);
                        t1 = MathF.Min(t1, wmax.Y);
                        if (t0 <= floor && t1 <= floor) continue;
                        Column(x0, x1, floor, MathF.Max(t0, floor), MathF.Max(t1, floor), tint);
                    }
                    break;
            }
        }
    }

    /// <summary>A column of a skyline in world units: its sides, its foot and its top at either side.</summary>
    private void Column(float x0, float x1, float bottom, float topLeft, float topRight, RlColor tint)
    {
        // One quad, counter-clockwise as seen on screen: top left, bottom left, bottom right, top right.
        quad[0] = ToWindow(new Vector2(x0, topLeft));
        quad[1] = ToWindow(new Vector2(x0, bottom));
        quad[2] = ToWindow(new Vector2(x1, bottom));
        quad[3] = ToWindow(new Vector2(x1, topRight));
        fixed (Vector2* q = quad) Raylib.DrawTriangleFan(q, 4, tint);
    }

    private static bool MeetsAny(Vector2 min, Vector2 max, List<(Vector2 Min, Vector2 Max)> boxes)
    {
        for (var i = 0; i < boxes.Count; i++)
            if (max.X >= boxes[i].Min.X && min.X <= boxes[i].Max.X && max.Y >= boxes[i].Min.Y && min.Y <= boxes[i].Max.Y) return true;
        return false;
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    private void DrawWorldText(WorldText t)
    {
        var center = ToWindow(t.GameObject.Position.XY());
        var fontPixels = t.PixelHeight(pixelsPerUnit, host.Screen.Height);
        if (t.WrapWidth > 0)
        {
            var wide = t.WrapWidth * pixelsPerUnit * MathF.Abs(t.GameObject.WorldScale.X);
            text.Draw(t.Text, new Rectangle(center.X - wide / 2, center.Y - fontPixels / 2, wide, fontPixels), fontPixels, ToRl(t.Color), TextAlign.Center, wrap: true);
            return;
        }
        var box = new Rectangle(center.X - host.Screen.Width, center.Y - fontPixels / 2, host.Screen.Width * 2, fontPixels);
        text.Draw(t.Text, box, fontPixels, ToRl(t.Color), TextAlign.Center, wrap: false);
    }

    private void DrawPuff(ParticlePuff p)
    {
        var origin = p.GameObject.Position.XY();
        for (var i = 0; i < p.Count; i++)
        {
            var (offset, size, alpha) = p.Particle(i);
            if (size <= 0 || alpha <= 0) continue;
            Raylib.DrawCircleV(ToWindow(origin + offset), size * pixelsPerUnit / 2, ToRl(p.Color, alpha));
        }
    }

    // ---- user interface ------------------------------------------------------------------

    private void DrawCanvas(Canvas canvas) => DrawUi(canvas.GameObject, canvas.Scale);

    private void DrawUi(GameObject o, float scale)
    {
        if (!o.ActiveSelf || o.IsTemplate) return;
        var rect = o.GetComponent<UiRect>();
        if (rect != null)
        {
            var (min, size) = rect.CanvasRect();
            var screen = host.Screen;
            var box = new Rectangle(
                screen.PlayX + min.X * scale,
                screen.PlayY + screen.Height - (min.Y + size.Y) * scale,
                size.X * scale,
                size.Y * scale);
            var image = o.GetComponent<UiImage>();
            if (image != null && image.Enabled) DrawImage(image, box, min, size, scale);
            widgets.Draw(o, box, scale);
            var label = o.GetComponent<UiText>();
            if (label != null && label.Enabled) text.Draw(label.Chars, box, label.FontSize * scale, ToRl(label.Color), label.Align, wrap: true);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) DrawUi(children[i], scale);
    }

    // Canvas units to one world unit for the patterns of styled images: the stone of a screen is
    // the size it is in the tower at the usual view.
    private const float CanvasUnitsPerPatternUnit = 137f;

    private void DrawImage(UiImage image, Rectangle box, Vector2 canvasMin, Vector2 canvasSize, float scale)
    {
        if (box.Width <= 0 || box.Height <= 0) return;
        var tint = ToRl(WidgetDrawer.Tinted(image.GameObject, image.Color));
        if (image.Image.Length > 0 && textures.TryGet(image.Image, out var texture))
        {
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), box, Vector2.Zero, 0, tint);
            return;
        }
        if (tint.A == 0) return;
        var outline = ToRl(image.OutlineColor, image.Color.A);
        if (image.Shape is SpriteShape.Ellipse or SpriteShape.Capsule or SpriteShape.Triangle || image.Angle != 0)
        {
            var shape = image.Shape == SpriteShape.Image ? SpriteShape.Rectangle : image.Shape;
            shapes.Draw(shape, new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2), new Vector2(box.Width, box.Height), image.Angle, tint, image.Outline * scale, outline);
            return;
        }
        if (image.Style != SpriteStyle.Plain && styles.Has(image.Style))
        {
            var min = canvasMin / CanvasUnitsPerPatternUnit;
            var max = (canvasMin + canvasSize) / CanvasUnitsPerPatternUnit;
            styles.Draw(image.Style, box, min, max, CanvasUnitsPerPatternUnit * scale, tint, image.Outline * scale, outline);
            return;
        }
        // raylib's roundness is the corner radius over half the shorter side; ours is over the whole side.
        var roundness = Math.Clamp(image.Roundness * 2f, 0f, 1f);
        if (roundness > 0) Raylib.DrawRectangleRounded(box, roundness, 12, tint);
        else Raylib.DrawRectangleRec(box, tint);
        if (image.Outline > 0 && outline.A > 0)
        {
            // The rim lies round the box, as on the world's sprites: raylib rounds it outside the
            // box given, and draws square lines inside it.
            var rim = image.Outline * scale;
            if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(box, roundness, 12, rim, outline);
            else Raylib.DrawRectangleLinesEx(new Rectangle(box.X - rim, box.Y - rim, box.Width + 2 * rim, box.Height + 2 * rim), rim, outline);
        }
    }

    private static RlColor ToRl(HostColor c, float alpha = 1f) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A * alpha, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        textures.Dispose();
        styles.Dispose();
        backdrop.Dispose();
        scrolling.Dispose();
        text.Dispose();
        lights.Dispose();
    }
}
