using System.Numerics;

using Pounce.Host;
using Pounce.Host.Rendering;

using Raylib_cs;

using RlColor = Raylib_cs.Color;
using Screen = Pounce.Host.Input.Screen;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// The still view kept as a picture: the sky, the far layers, and the sprites and texts at the
/// bottom of the draw order (the inner wall, walls, ledges, a cat at rest), drawn lit into a
/// picture once the view has looked the same for two frames, and laid down in one fill while
/// it goes on looking so. The stars twinkle over the picture, where the sky shows; with
/// drifting clouds the backdrop is two pictures, the far scene behind the clouds and
/// everything in front of them (clear in the windows), and the clouds drift between them.
/// Behind an inner wall those two are made into a third, the front laid over the far one
/// except in the windows a cloud meets, where it holds the far one alone: a frame lays that
/// one opaque over the whole play area with no clear first, draws the stars and the clouds
/// inside the windows, and lays the front again over the cloudy windows only. On a software
/// renderer a fill of the whole view costs about what the rest of such a frame does, and the
/// two pictures laid whole took two of them and a clear.
/// </summary>
internal sealed class KeptBackdrop(GameHost host, WorldDrawer world, SkyDrawer sky, InnerWallDrawer walls, StyleDrawer styles, LightPass lights, BlendSwitch blend, PoseBlender poses) : IDisposable
{
    // GL blend factors for the front picture.
    internal const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOneMinusDstAlpha = 0x0305, GlFuncAdd = 0x8006;

    private readonly BackdropCache backdrop = new();

    // The windows the picture's inner walls showed the sky through, and the parts drawn over
    // them, kept with the picture: the stars twinkle over it in the windows, where nothing hides them.
    private readonly List<(Vector2 Min, Vector2 Max)> starWindows = new();

    // For each of those windows, the middle of its arch's round head (where the curve springs):
    // a star up in the head shows only inside the curve, the stone round it hides the rest.
    private readonly List<Vector2> starArches = new();
    private readonly List<(Vector2 Min, Vector2 Max)> starCovers = new();

    // The first far layer drawn live this frame (drifting clouds), and in the pictures kept; -1 for one picture.
    private int liveFrom = -1, keptLiveFrom = -1;

    /// <summary>Frames a window must stay clear of clouds before the one picture takes the front over it again.</summary>
    private const int ClearFrames = 30;

    // For each window of the kept view: whether the one picture holds the front over it (made
    // with no clouds there), and for how many frames in a row no cloud has met it. A cloud
    // passing a window's edge would otherwise have it redrawn in the picture frame after frame.
    private readonly List<bool> frontInWhole = new();
    private readonly List<int> cloudless = new();
    private readonly List<(Vector2 Min, Vector2 Max)> cloudBoxes = new();

    /// <summary>Whether the picture kept shows what this frame would draw.</summary>
    public bool Fresh => backdrop.Fresh;

    /// <summary>Whether this frame looks as the last did: worth keeping.</summary>
    public bool Settled => backdrop.Settled;

    /// <summary>Whether the kept backdrop is two pictures with drifting clouds drawn between them.</summary>
    public bool Split => keptLiveFrom >= 0;

    /// <summary>Whether the kept pictures show the sky only through an inner wall's windows.</summary>
    public bool StarsInWindows { get; private set; }

    /// <summary>How many pictures of the backdrop have been made.</summary>
    public int Pictures { get; private set; }

    /// <summary>How many frames have laid a still view with drifting clouds from one picture.</summary>
    public long OnePictureFrames { get; private set; }

    /// <summary>How many times the front picture has been laid again over a window.</summary>
    public long FrontRelaid { get; private set; }

    /// <summary>The inner wall's windows in the kept view, in world units.</summary>
    public IReadOnlyList<(Vector2 Min, Vector2 Max)> Windows => starWindows;

    /// <summary>Whether the kept backdrop is laid as one picture over the whole play area: nothing under it needs clearing.</summary>
    public bool LaysOnePicture(Screen screen) => Split && StarsInWindows && backdrop.Whole((int)screen.Width, (int)screen.Height) != null;

    /// <summary>
    /// Writes down what this frame's backdrop looks like: the view, the sky and far layers when
    /// they are drawn, and the sprites and texts from <paramref name="first"/> on up to the first
    /// particles (or the trails, while one shows), posed sprites with their pose. A cat at rest
    /// is as still as its ledge. Returns the end of those items.
    /// </summary>
    public int Record(in RenderView view, List<DrawItem> items, int first, RlColor background, bool backgrounds, Screen screen)
    {
        var trails = host.Trails;
        var trailShows = false;
        for (var i = 0; i < trails.Count; i++) trailShows |= trails[i].Count > 0;
        var end = first;
        while (end < items.Count && items[end] is { Kind: DrawKind.Sprite or DrawKind.Text } item && (!trailShows || item.Order < TrailDrawer.SortingOrder)) end++;
        var packed = background.R << 24 | background.G << 16 | background.B << 8 | background.A;
        liveFrom = -1;
        var cy = view.Center.Y;
        backdrop.Begin(new BackdropCache.View(view.Center, view.PixelsPerUnit, (int)screen.Width, (int)screen.Height, first, backgrounds, packed));
        var layers = host.Drawing.Backgrounds;
        var half = new Vector2(screen.Width, screen.Height) / (2f * view.PixelsPerUnit);
        for (var i = 0; i < layers.Count; i++)
        {
            switch (layers[i])
            {
                case Sky s:
                    var (top, bottom) = s.ColorsAt(cy);
                    backdrop.Add(new BackdropCache.Look(s, default, default, top, bottom, default, default, 0, 0, default, default, false, ""));
                    break;
                case FarLayer layer:
                    if (liveFrom < 0 && layer.Kind == FarLayerKind.Clouds && layer.ChangesWithTime)
                    {
                        layer.Collect(view.Center, half, host.Clock.Time, sky.FarShapes);
                        if (sky.FarShapes.Count > 0) liveFrom = i;
                    }
                    // The stars are not kept: they twinkle over the picture; nor is anything from the drifting clouds on.
                    if (layer.Kind == FarLayerKind.Stars || liveFrom >= 0) break;
                    backdrop.Add(new BackdropCache.Look(layer, layer.GameObject.Position, new Vector3(layer.Parallax, layer.Drift, layer.Seed), layer.Color, default,
                        new Vector2(layer.Bottom, layer.Top), new Vector2(layer.Spacing, layer.Height), layer.AlphaAt(cy), 0, default, default, false, ""));
                    break;
            }
        }
        for (var i = first; i < end; i++) backdrop.Add(BackdropCache.LookOf(items[i], poses, host.Clock));
        // The picture is drawn lit: another light is another picture.
        backdrop.Add(new BackdropCache.Look(lights, default, default, default, default, default, default, lights.Version, 0, default, default, false, ""));
        // Behind a covering backdrop no far layer shows: nothing to split.
        if (first > 0) liveFrom = -1;
        backdrop.Add(new BackdropCache.Look(this, default, default, default, default, default, default, liveFrom, 0, default, default, false, ""));
        return end;
    }

    /// <summary>Draws the backdrop into the kept picture, as the play area would show it, and keeps it.</summary>
    public void Keep(in RenderView view, List<DrawItem> items, int first, int end, RlColor background, bool backgrounds, Screen screen)
    {
        if (backdrop.Target((int)screen.Width, (int)screen.Height) is not { } picture) return;
        var front = liveFrom >= 0 ? backdrop.Front((int)screen.Width, (int)screen.Height) : null;
        if (liveFrom >= 0 && front == null) return;
        var behind = view.InPicture(picture.Texture.Width, picture.Texture.Height, RenderPass.Backdrop);
        // The pictures are drawn lit, so laying them down costs no light.
        var litFrom = new Vector2(behind.Center.X - behind.Origin.X / behind.PixelsPerUnit, behind.Center.Y + behind.Origin.Y / behind.PixelsPerUnit);
        starWindows.Clear();
        starArches.Clear();
        starCovers.Clear();
        walls.ClearSeen();
        StarsInWindows = !backgrounds;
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
            world.Draw(behind with { Pass = RenderPass.BackdropFront }, items, first, end, trailsDrawn: true);
            Raylib.EndBlendMode();
            lights.End();
            Raylib.EndTextureMode();
            TakeWindows();
            // Behind: the sky and the far layers up to the clouds, where the front leaves them to show.
            Raylib.BeginTextureMode(picture);
            ClearLit(background, picture.Texture.Width, picture.Texture.Height, litFrom);
            if (backgrounds) sky.DrawBackgrounds(behind, screen, liveFrom);
            else sky.SkyThroughWindows(behind, starWindows, liveFrom);
            blend.Set(true);
        }
        else
        {
            Raylib.BeginTextureMode(picture);
            ClearLit(background, picture.Texture.Width, picture.Texture.Height, litFrom);
            if (backgrounds) sky.DrawBackgrounds(behind, screen);
            world.Draw(behind, items, first, end, trailsDrawn: true);
            TakeWindows();
        }
        lights.End();
        Raylib.EndTextureMode();
        // What the stars must not show through: every kept sprite but the inner walls.
        for (var i = first; i < end; i++)
        {
            var item = items[i];
            if (item.Part is not Sprite sprite || styles.IsInnerWall(sprite.Style)) continue;
            starCovers.Add(ViewCover.Bounds(sprite));
        }
        backdrop.Keep();
        Pictures++;
    }

    private void TakeWindows()
    {
        starWindows.AddRange(walls.SeenWindows);
        starArches.AddRange(walls.SeenArches);
    }

    /// <summary>Clears a picture to the background as the lights show it, and starts drawing into it lit.</summary>
    private void ClearLit(RlColor background, int width, int height, Vector2 litFrom)
    {
        Raylib.ClearBackground(lights.Lit(background));
        lights.Begin(litFrom, height);
        if (lights.Current != LightPass.Mode.Map) return;
        blend.Set(false);
        Raylib.DrawRectangle(0, 0, width, height, background);
        blend.Set(true);
    }

    /// <summary>Lays the kept picture over the play area, then the stars twinkling in it; or the far picture, the live layers and the front picture.</summary>
    public void Lay(in RenderView view, Screen screen)
    {
        if (LayDriftingClouds(view, screen)) return;
        var picture = backdrop.Picture;
        var area = new Rectangle(screen.PlayX, screen.PlayY, picture.Width, picture.Height);
        lights.Pause();
        blend.Set(false);
        if (keptLiveFrom >= 0 && StarsInWindows)
        {
            // The far picture shows only through the windows: elsewhere it is the background, as cleared.
            var play = new Vector2(screen.PlayX, screen.PlayY);
            for (var k = 0; k < starWindows.Count; k++)
                if (view.PlayPixels(starWindows[k].Min, starWindows[k].Max, screen, out var b)) LayBox(picture, b, play);
        }
        else Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, -picture.Height), area, Vector2.Zero, 0, RlColor.White);
        blend.Set(true);
        lights.Resume();
        if (keptLiveFrom < 0)
        {
            DrawStarsOver(view, screen, host.Drawing.Backgrounds.Count, inSkyOnly: true);
            return;
        }
        DrawStarsOver(view, screen, keptLiveFrom, inSkyOnly: false);
        DrawLiveLayers(view, screen);
        var front = backdrop.FrontPicture;
        lights.Pause();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(front, new Rectangle(0, 0, front.Width, -front.Height), area, Vector2.Zero, 0, RlColor.White);
        Raylib.EndBlendMode();
        lights.Resume();
    }

    /// <summary>Lays the kept pictures with the drifting clouds between them from the one picture; false, having drawn nothing, when it cannot.</summary>
    private bool LayDriftingClouds(in RenderView view, Screen screen)
    {
        if (!LaysOnePicture(screen)) return false;
        OnePictureFrames++;
        int width = (int)screen.Width, height = (int)screen.Height;
        var play = new Vector2(screen.PlayX, screen.PlayY);
        CollectCloudBoxes(view, screen);
        lights.Pause();
        // Drawn into a picture: out of the play area's scissor.
        Raylib.EndScissorMode();
        if (!backdrop.WholeMade) MakeWhole(width, height);
        KeepFrontInWhole(view, screen);
        Raylib.BeginScissorMode((int)screen.PlayX, (int)screen.PlayY, width, height);
        blend.Set(false);
        LayBox(backdrop.WholePicture, new Rectangle(0, 0, width, height), play);
        blend.Set(true);
        lights.Resume();
        // Only where the sky shows: outside the windows no front is laid over them now. Where the
        // sky shows the front is clear, so a window whose picture holds the front takes them as they are.
        DrawStarsOver(view, screen, keptLiveFrom, inSkyOnly: true);
        sky.LayersInWindows(view, screen, starWindows, keptLiveFrom);
        lights.Pause();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var front = backdrop.FrontPicture;
        for (var k = 0; k < starWindows.Count; k++)
        {
            if (frontInWhole[k] || !view.PlayPixels(starWindows[k].Min, starWindows[k].Max, screen, out var box)) continue;
            LayBox(front, box, play);
            FrontRelaid++;
        }
        Raylib.EndBlendMode();
        lights.Resume();
        return true;
    }

    /// <summary>Lays one box of the play area (its corner at <paramref name="at"/>) from a picture of the play area.</summary>
    private static void LayBox(Texture2D picture, Rectangle box, Vector2 at) =>
        Raylib.DrawTexturePro(picture, new Rectangle(box.X, picture.Height - box.Y - box.Height, box.Width, -box.Height),
            new Rectangle(at.X + box.X, at.Y + box.Y, box.Width, box.Height), Vector2.Zero, 0, RlColor.White);

    /// <summary>The front picture laid over the far one, once for each pair kept.</summary>
    private void MakeWhole(int width, int height)
    {
        if (backdrop.Whole(width, height) is not { } whole) return;
        var area = new Rectangle(0, 0, width, height);
        Raylib.BeginTextureMode(whole);
        blend.Set(false);
        LayBox(backdrop.Picture, area, Vector2.Zero);
        blend.Set(true);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        LayBox(backdrop.FrontPicture, area, Vector2.Zero);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        frontInWhole.Clear();
        cloudless.Clear();
        for (var k = 0; k < starWindows.Count; k++)
        {
            frontInWhole.Add(true);
            cloudless.Add(0);
        }
        backdrop.WholeMade = true;
    }

    /// <summary>The boxes of this frame's drifting clouds, as <see cref="SkyDrawer.LayersInWindows"/> will draw them.</summary>
    private void CollectCloudBoxes(in RenderView view, Screen screen)
    {
        var layers = host.Drawing.Backgrounds;
        var half = new Vector2(screen.Width, screen.Height) / (2f * view.PixelsPerUnit);
        var farShapes = sky.FarShapes;
        cloudBoxes.Clear();
        for (var b = keptLiveFrom; b < layers.Count; b++)
        {
            if (layers[b] is not FarLayer layer) continue;
            layer.Collect(view.Center, half, host.Clock.Time, farShapes);
            for (var i = 0; i < farShapes.Count; i++) cloudBoxes.Add((farShapes[i].Min, farShapes[i].Max));
        }
    }

    /// <summary>
    /// Brings the one picture's windows up to date with the clouds: a window a cloud meets shows
    /// the far picture alone, the front laid over its clouds each frame; a window clear of them a
    /// while holds the front again, and costs nothing more.
    /// </summary>
    private void KeepFrontInWhole(in RenderView view, Screen screen)
    {
        var whole = backdrop.WholeRender;
        var drawing = false;
        for (var k = 0; k < starWindows.Count; k++)
        {
            var cloudy = SkyDrawer.MeetsAny(starWindows[k].Min, starWindows[k].Max, cloudBoxes);
            cloudless[k] = cloudy ? 0 : cloudless[k] + 1;
            var wantFront = !cloudy && (frontInWhole[k] || cloudless[k] >= ClearFrames);
            if (wantFront == frontInWhole[k]) continue;
            frontInWhole[k] = wantFront;
            if (!view.PlayPixels(starWindows[k].Min, starWindows[k].Max, screen, out var box)) continue;
            if (!drawing) Raylib.BeginTextureMode(whole);
            drawing = true;
            blend.Set(false);
            LayBox(backdrop.Picture, box, Vector2.Zero);
            blend.Set(true);
            if (!wantFront) continue;
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            LayBox(backdrop.FrontPicture, box, Vector2.Zero);
            Raylib.EndBlendMode();
        }
        if (drawing) Raylib.EndTextureMode();
    }

    /// <summary>
    /// The far layers from the drifting clouds on, between the two kept pictures. Behind an inner
    /// wall they are cut to each window in turn: a cloud's puffs spill far past a window, and
    /// there the front picture would cover them anyway.
    /// </summary>
    private void DrawLiveLayers(in RenderView view, Screen screen)
    {
        if (!StarsInWindows)
        {
            sky.DrawBackgrounds(view, screen, int.MaxValue, keptLiveFrom);
            return;
        }
        sky.LayersInWindows(view, screen, starWindows, keptLiveFrom);
    }

    /// <summary>
    /// The stars the kept picture leaves out, each where the sky shows: inside a window of the
    /// inner wall (or anywhere, with no wall), above every skyline drawn after it, and clear of
    /// the kept sprites. A star partly hidden is left out.
    /// </summary>
    private void DrawStarsOver(in RenderView view, Screen screen, int kept, bool inSkyOnly)
    {
        var layers = host.Drawing.Backgrounds;
        var colors = sky.Colors(view);
        var camera = view.Center;
        var half = new Vector2(screen.Width, screen.Height) / (2f * view.PixelsPerUnit);
        var farShapes = sky.FarShapes;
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
            sky.DrawFarShapes(view, stars.Color, colors);
        }
        blend.Set(true);
    }

    private bool InSky(Vector2 min, Vector2 max, int layer, int kept, IReadOnlyList<Component> layers, Vector2 camera, bool checkFront)
    {
        if (checkFront && StarsInWindows)
        {
            var inside = false;
            for (var k = 0; k < starWindows.Count && !inside; k++)
                inside = min.X >= starWindows[k].Min.X && max.X <= starWindows[k].Max.X && min.Y >= starWindows[k].Min.Y && max.Y <= starWindows[k].Max.Y
                    && InnerWallDrawer.InArchHead(min, max, starArches[k]);
            if (!inside) return false;
        }
        if (checkFront && SkyDrawer.MeetsAny(min, max, starCovers)) return false;
        for (var k = layer + 1; k < kept && k < layers.Count; k++)
            if (layers[k] is FarLayer over && (over.Hides(camera, min) || over.Hides(camera, new Vector2(max.X, min.Y)))) return false;
        return true;
    }

    public void Dispose() => backdrop.Dispose();
}
