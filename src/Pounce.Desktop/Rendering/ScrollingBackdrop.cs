using System.Numerics;

using Pounce.Host;
using Pounce.Host.Rendering;

using Raylib_cs;

using static Pounce.Desktop.Rendering.KeptBackdrop;

using RlColor = Raylib_cs.Color;
using Screen = Pounce.Host.Input.Screen;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// The scrolling picture: what stands still in the world (the inner wall, the walls, the ledges,
/// the hints) drawn once into a picture of the view and a margin round it, clear where the sky
/// shows. While the camera moves inside that margin, a frame draws the sky and the far layers
/// (which move with the camera at their own pace) where they show, lays down the part of the
/// picture in view, and draws only what moves. So a moving camera copies the tower instead of
/// drawing it again; the picture is drawn again when the view leaves it, the scale changes or
/// something in it changes.
/// </summary>
internal sealed class ScrollingBackdrop(GameHost host, WorldDrawer world, SkyDrawer sky, InnerWallDrawer walls, LightPass lights, BlendSwitch blend, PoseBlender poses) : IDisposable
{
    /// <summary>Frames a view must stay the same before it is kept as a still picture, when it can scroll instead.</summary>
    public const int StillFrames = 12;

    private readonly BackdropCache scrolling = new();
    private readonly List<DrawItem> scrollItems = new();
    private readonly List<(Vector2 Min, Vector2 Max)> scrollWindows = new(), windowsInView = new();
    private Vector2 scrollMin, scrollMax;

    // The world box the scrolling picture's parts cover: outside it the picture is clear, and is not laid down.
    private Vector2 contentMin, contentMax;
    private float scrollScale;
    private int scrollWidth, scrollHeight, scrollEnd;

    // The picture's parts box in its pixels cut into pieces that do not overlap: where it is
    // whole, and where its windows leave it clear.
    private readonly List<Rectangle> solid = new(), open = new();

    // This frame's pieces of the play area to fill or lay.
    private readonly List<Rectangle> pieces = new();

    // The windows' boxes in the picture's pixels, grown to the pixels they touch, each with its
    // window: under them the picture is left clear for the sky.
    private readonly List<(Rectangle Pixels, int Window)> holes = new();

    // The box of the picture's pixels its parts cover; with the holes, where it is not whole.
    private Rectangle wholeArea;
    private readonly List<float> bandEdges = new();
    private readonly List<(float From, float To)> spans = new();

    // The world box over which the scrolling picture is whole but for its windows.
    private (Vector2 Min, Vector2 Max) scrollWhole;

    /// <summary>What lies in the picture's world box this frame, in draw order.</summary>
    public List<DrawItem> Items => scrollItems;

    /// <summary>The picture's world box.</summary>
    public (Vector2 Min, Vector2 Max) Box => (scrollMin, scrollMax);

    /// <summary>How many scrolling pictures have been drawn.</summary>
    public int Pictures { get; private set; }

    /// <summary>
    /// Keeps the scrolling picture's world box while the view stays inside it at the same scale,
    /// or centres a new one on the view; then finds what lies in it. False when it cannot be made.
    /// <paramref name="stillFrames"/> is how many frames in a row have laid the still picture.
    /// </summary>
    public bool QueryBox(in RenderView view, Screen screen, int stillFrames)
    {
        var pixelsPerUnit = view.PixelsPerUnit;
        var margin = LightPass.CoverMargin;
        var width = (int)MathF.Ceiling(screen.Width * (1 + 2 * margin));
        var height = (int)MathF.Ceiling(screen.Height * (1 + 2 * margin));
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096) return false;
        var inside = scrollScale == pixelsPerUnit && scrollWidth == width && scrollHeight == height
            && view.Min.X >= scrollMin.X && view.Max.X <= scrollMax.X && view.Min.Y >= scrollMin.Y && view.Max.Y <= scrollMax.Y;
        // A view that has stood still a while takes a box round where it stands, so a move that
        // starts has the whole margin to go.
        var offCentre = Vector2.Abs((view.Min + view.Max) / 2 - (scrollMin + scrollMax) / 2);
        if (inside && stillFrames >= 2 * StillFrames && (offCentre.X > 1f / pixelsPerUnit || offCentre.Y > 1f / pixelsPerUnit)) inside = false;
        if (!inside)
        {
            // Its corner on the world's own pixel grid at this scale, so what it shows sits on
            // whole pixels wherever the camera stands.
            var half = new Vector2(width, height) / (2f * pixelsPerUnit);
            var corner = new Vector2(MathF.Floor((view.Center.X - half.X) * pixelsPerUnit), MathF.Floor((view.Center.Y - half.Y) * pixelsPerUnit)) / pixelsPerUnit;
            scrollMin = corner;
            scrollMax = corner + 2 * half;
            scrollScale = pixelsPerUnit;
            scrollWidth = width;
            scrollHeight = height;
        }
        host.Drawing.Query(scrollMin - new Vector2(Renderer.Margin), scrollMax + new Vector2(Renderer.Margin), scrollItems);
        return true;
    }

    /// <summary>Whether an item can stand in the scrolling picture: a sprite or a text that nothing poses, under any trail that shows.</summary>
    private static bool Scrolls(DrawItem item, bool trailShows) =>
        item.Kind is DrawKind.Sprite or DrawKind.Text && item.Animator == null && (!trailShows || item.Order < TrailDrawer.SortingOrder);

    /// <summary>
    /// Writes down what the scrolling picture would hold, draws it when two frames in a row agree
    /// on that, and returns the first of the view's <paramref name="items"/> to be drawn over it;
    /// -1 when the picture does not show this frame.
    /// </summary>
    public int Scroll(in RenderView view, List<DrawItem> items, RlColor background, bool backgrounds)
    {
        var trails = host.Trails;
        var trailShows = false;
        for (var i = 0; i < trails.Count; i++) trailShows |= trails[i].Count > 0;
        var end = 0;
        while (end < scrollItems.Count && Scrolls(scrollItems[end], trailShows)) end++;
        scrolling.Begin(new BackdropCache.View((scrollMin + scrollMax) / 2, view.PixelsPerUnit, scrollWidth, scrollHeight, 0, false, 0));
        for (var i = 0; i < end; i++) scrolling.Add(BackdropCache.LookOf(scrollItems[i], poses, host.Clock));
        scrolling.Add(new BackdropCache.Look(lights, default, default, default, default, default, default, lights.Version, 0, default, default, false, ""));
        if (end == 0) return -1;
        if (!scrolling.Fresh && scrolling.Settled) DrawPicture(view, end, background);
        if (!scrolling.Fresh) return -1;
        // A picture with the background under its parts would hide a sky drawn over the whole view.
        if (backgrounds && scrollWhole != default) return -1;
        // The view's items come in the same order: those before the first the picture leaves out are in it.
        if (scrollEnd >= scrollItems.Count) return items.Count;
        var after = scrollItems[scrollEnd];
        var live = 0;
        while (live < items.Count && (items[live].Order < after.Order || (items[live].Order == after.Order && items[live].Sequence < after.Sequence))) live++;
        return live;
    }

    /// <summary>Draws the scrolling picture, lit, with its windows clear, and keeps it.</summary>
    private void DrawPicture(in RenderView view, int end, RlColor background)
    {
        if (scrolling.Front(scrollWidth, scrollHeight) is not { } picture) return;
        (contentMin, contentMax) = (new Vector2(float.PositiveInfinity), new Vector2(float.NegativeInfinity));
        for (var i = 0; i < end; i++)
        {
            var (low, high) = scrollItems[i].Part switch
            {
                Sprite sprite => ViewCover.Bounds(sprite),
                // A text's width is not known here: it may run the width of the picture.
                WorldText t => (new Vector2(scrollMin.X, t.GameObject.Position.Y - t.Size * 2), new Vector2(scrollMax.X, t.GameObject.Position.Y + t.Size * 2)),
                _ => (scrollMin, scrollMax),
            };
            contentMin = Vector2.Min(contentMin, low);
            contentMax = Vector2.Max(contentMax, high);
        }

        var inPicture = new RenderView((scrollMin + scrollMax) / 2, new Vector2(scrollWidth / 2f, scrollHeight / 2f), view.PixelsPerUnit, 0, scrollMin, scrollMax, RenderPass.Scrolling);
        walls.ClearSeen();
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        lights.Begin(new Vector2(scrollMin.X, scrollMax.Y), scrollHeight);
        // As the front picture: colours go in as they will come out, times their coverage.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        world.Draw(inPicture, scrollItems, 0, end, trailsDrawn: true);
        Raylib.EndBlendMode();
        scrollWindows.Clear();
        scrollWindows.AddRange(walls.SeenWindows);
        // Between the windows, the background goes under the parts, as a view drawn afresh has it
        // there: so the picture is whole but for its windows, and no background need be drawn
        // under it on the move.
        UnderfillBetweenWindows(view.PixelsPerUnit, background);
        lights.End();
        Raylib.EndTextureMode();
        scrollEnd = end;
        scrolling.Keep();
        Pictures++;
    }

    /// <summary>
    /// Lays the background under what the picture holds over its parts' box, but for the
    /// windows; in the picture's pixels, band by band down the box.
    /// </summary>
    private void UnderfillBetweenWindows(float pixelsPerUnit, RlColor background)
    {
        scrollWhole = default;
        // Without an inner wall the sky shows wherever nothing stands: nothing to fill.
        if (scrollWindows.Count == 0 || !(contentMax.X > contentMin.X && contentMax.Y > contentMin.Y)) return;
        Rectangle Pixels(Vector2 min, Vector2 max)
        {
            var x0 = Math.Clamp(MathF.Floor((min.X - scrollMin.X) * pixelsPerUnit), 0, scrollWidth);
            var x1 = Math.Clamp(MathF.Ceiling((max.X - scrollMin.X) * pixelsPerUnit), 0, scrollWidth);
            var y0 = Math.Clamp(MathF.Floor((scrollMax.Y - max.Y) * pixelsPerUnit), 0, scrollHeight);
            var y1 = Math.Clamp(MathF.Ceiling((scrollMax.Y - min.Y) * pixelsPerUnit), 0, scrollHeight);
            return new Rectangle(x0, y0, x1 - x0, y1 - y0);
        }
        // Inside the box only: the picture is laid down over no more.
        var area = Pixels(Vector2.Max(contentMin, scrollMin), Vector2.Min(contentMax, scrollMax));
        if (area.Width <= 0 || area.Height <= 0) return;
        holes.Clear();
        bandEdges.Clear();
        bandEdges.Add(area.Y);
        bandEdges.Add(area.Y + area.Height);
        for (var k = 0; k < scrollWindows.Count; k++)
        {
            var w = Pixels(scrollWindows[k].Min, scrollWindows[k].Max);
            if (w.Width <= 0 || w.Height <= 0) continue;
            holes.Add((w, k));
            bandEdges.Add(Math.Clamp(w.Y, area.Y, area.Y + area.Height));
            bandEdges.Add(Math.Clamp(w.Y + w.Height, area.Y, area.Y + area.Height));
        }
        bandEdges.Sort();
        solid.Clear();
        open.Clear();
        for (var e = 0; e + 1 < bandEdges.Count; e++)
        {
            var (top, bottom) = (bandEdges[e], bandEdges[e + 1]);
            if (bottom <= top) continue;
            spans.Clear();
            for (var k = 0; k < holes.Count; k++)
                if (holes[k].Pixels is var h && h.Y <= top && h.Y + h.Height >= bottom) spans.Add((h.X, h.X + h.Width));
            spans.Sort(static (p, q) => p.From.CompareTo(q.From));
            var (x, right) = (area.X, area.X + area.Width);
            for (var k = 0; k <= spans.Count; k++)
            {
                var next = k < spans.Count ? Math.Clamp(spans[k].From, area.X, right) : right;
                if (next > x) solid.Add(new Rectangle(x, top, next - x, bottom - top));
                if (k == spans.Count) break;
                var from = MathF.Max(x, next);
                x = MathF.Max(x, MathF.Min(spans[k].To, right));
                if (x > from) open.Add(new Rectangle(from, top, x - from, bottom - top));
            }
        }
        // Under: only where the picture is not yet whole.
        Rlgl.SetBlendFactorsSeparate(GlOneMinusDstAlpha, GlOne, GlOneMinusDstAlpha, GlOne, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        for (var i = 0; i < solid.Count; i++) Raylib.DrawRectangleRec(solid[i], background);
        Raylib.EndBlendMode();
        scrollWhole = (contentMin, contentMax);
        wholeArea = area;
    }

    /// <summary>
    /// Under a light map, the background where the scrolling picture leaves it to show: the parts
    /// of the view outside the picture's parts; under them the picture has it already.
    /// </summary>
    public void BackgroundBeside(in RenderView view, Screen screen, RlColor background)
    {
        var corner = new Vector2(screen.PlayX, screen.PlayY);
        var (viewMin, viewMax, pixelsPerUnit) = (view.Min, view.Max, view.PixelsPerUnit);
        float X(float wx) => Math.Clamp(MathF.Round((wx - viewMin.X) * pixelsPerUnit), 0, screen.Width);
        float Y(float wy) => Math.Clamp(MathF.Round((viewMax.Y - wy) * pixelsPerUnit), 0, screen.Height);
        var (x0, x1) = (X(scrollWhole.Min.X), X(scrollWhole.Max.X));
        var (y0, y1) = (Y(scrollWhole.Max.Y), Y(scrollWhole.Min.Y));
        blend.Set(false);
        if (x1 <= x0 || y1 <= y0) Raylib.DrawRectangleRec(new Rectangle(corner.X, corner.Y, screen.Width, screen.Height), background);
        else
        {
            Raylib.DrawRectangleRec(new Rectangle(corner.X, corner.Y, screen.Width, y0), background);
            Raylib.DrawRectangleRec(new Rectangle(corner.X, corner.Y + y1, screen.Width, screen.Height - y1), background);
            Raylib.DrawRectangleRec(new Rectangle(corner.X, corner.Y + y0, x0, y1 - y0), background);
            Raylib.DrawRectangleRec(new Rectangle(corner.X + x1, corner.Y + y0, screen.Width - x1, y1 - y0), background);
        }
        blend.Set(true);
    }

    /// <summary>The sky and the far layers where they show, then the part of the scrolling picture in view over them.</summary>
    public void Lay(in RenderView view, Screen screen, bool backgrounds)
    {
        var (viewMin, viewMax) = (view.Min, view.Max);
        if (backgrounds) sky.DrawBackgrounds(view, screen);
        else
        {
            windowsInView.Clear();
            for (var k = 0; k < scrollWindows.Count; k++)
            {
                var (min, max) = scrollWindows[k];
                // Cut to the view, as a view drawn afresh cuts them: the sky's colours run from its top to its bottom.
                if (max.X > viewMin.X && min.X < viewMax.X && max.Y > viewMin.Y && min.Y < viewMax.Y)
                    windowsInView.Add((Vector2.Max(min, viewMin), Vector2.Min(max, viewMax)));
            }
            if (windowsInView.Count > 0)
            {
                // A cloud's puffs spill far past a window: from the first clouds on, each window is cut out on its own.
                var clouds = sky.FirstClouds();
                sky.SkyThroughWindows(view, windowsInView, clouds);
                sky.LayersInWindows(view, screen, windowsInView, clouds);
            }
        }
        blend.Set(true);
        if (!LaidBox(view, screen, out var laid, out var from)) return;
        var picture = scrolling.FrontPicture;
        var at = new Vector2(screen.PlayX, screen.PlayY);
        var shift = from - new Vector2(laid.X, laid.Y);
        var whole = WholeIn(laid, shift);
        lights.Pause();
        if (whole.Width > 0)
        {
            // Where the picture is whole it hides all beneath: laid unblended, the cheapest fill there is.
            blend.Set(false);
            for (var i = 0; i < solid.Count; i++) LayPiece(picture, Meet(Shifted(solid[i], -shift), laid), shift, at);
            blend.Set(true);
        }
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        pieces.Clear();
        Beside(laid, whole, pieces);
        for (var i = 0; i < pieces.Count; i++) LayPiece(picture, pieces[i], shift, at);
        if (whole.Width > 0)
            for (var i = 0; i < open.Count; i++) LayPiece(picture, Meet(Shifted(open[i], -shift), laid), shift, at);
        Raylib.EndBlendMode();
        lights.Resume();
    }

    /// <summary>Lays one box of the play area (its corner at <paramref name="at"/>) from the picture, <paramref name="shift"/> pixels off in it.</summary>
    private static void LayPiece(Texture2D picture, Rectangle box, Vector2 shift, Vector2 at)
    {
        if (box.Width <= 0 || box.Height <= 0) return;
        // Render textures are stored upside down.
        Raylib.DrawTexturePro(picture, new Rectangle(box.X + shift.X, picture.Height - box.Y - shift.Y - box.Height, box.Width, -box.Height),
            new Rectangle(at.X + box.X, at.Y + box.Y, box.Width, box.Height), Vector2.Zero, 0, RlColor.White);
    }

    /// <summary>The part of the laid box, in the play area's pixels, where the picture is whole but for its windows; empty if nowhere.</summary>
    private Rectangle WholeIn(Rectangle laid, Vector2 shift) => scrollWhole == default ? default : Meet(laid, Shifted(wholeArea, -shift));

    private static Rectangle Shifted(Rectangle r, Vector2 by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);

    /// <summary>
    /// The part of the play area the picture is laid over, in whole pixels from its top left
    /// corner, and where that part starts in the picture; false when none of it is laid.
    /// </summary>
    private bool LaidBox(in RenderView view, Screen screen, out Rectangle laid, out Vector2 from)
    {
        var (viewMin, viewMax, pixelsPerUnit) = (view.Min, view.Max, view.PixelsPerUnit);
        // The part of the view its parts cover.
        var x0 = MathF.Max(0, MathF.Floor((contentMin.X - viewMin.X) * pixelsPerUnit));
        var y0 = MathF.Max(0, MathF.Floor((viewMax.Y - contentMax.Y) * pixelsPerUnit));
        var x1 = MathF.Min(screen.Width, MathF.Ceiling((contentMax.X - viewMin.X) * pixelsPerUnit));
        var y1 = MathF.Min(screen.Height, MathF.Ceiling((viewMax.Y - contentMin.Y) * pixelsPerUnit));
        // Where that falls in the picture: the view's corner sits on whole pixels of it.
        from = new Vector2(MathF.Round((viewMin.X - scrollMin.X) * pixelsPerUnit) + x0, MathF.Round((scrollMax.Y - viewMax.Y) * pixelsPerUnit) + y0);
        laid = new Rectangle(x0, y0, MathF.Min(x1 - x0, scrollWidth - from.X), MathF.Min(y1 - y0, scrollHeight - from.Y));
        return x1 > x0 && y1 > y0;
    }

    /// <summary>
    /// Finds every pixel of the play area that the picture, laid this frame, lets show through,
    /// for <see cref="FillUncovered"/>: so the play area need not be cleared first, the one fill
    /// of it all a moving frame would otherwise pay for besides the picture. That is what lies
    /// outside the box where the picture is whole, and the windows in it, of which only the rim
    /// round the sky drawn there (<paramref name="skyInWindows"/>) shows. False when the picture
    /// is not whole under its parts.
    /// </summary>
    public bool FindUncovered(in RenderView view, Screen screen, bool skyInWindows)
    {
        pieces.Clear();
        if (!LaidBox(view, screen, out var laid, out var from)) return false;
        // The picture's pixels less the play area's: a whole number, the two corners on one grid.
        var shift = from - new Vector2(laid.X, laid.Y);
        var whole = WholeIn(laid, shift);
        if (whole.Width <= 0) return false;
        Beside(new Rectangle(0, 0, screen.Width, screen.Height), whole, pieces);
        for (var k = 0; k < holes.Count; k++)
        {
            var (pixels, window) = holes[k];
            var hole = Meet(Shifted(pixels, -shift), whole);
            if (hole.Width > 0) Beside(hole, skyInWindows ? SkyCovers(view, screen, scrollWindows[window]) : default, pieces);
        }
        return true;
    }

    /// <summary>
    /// Fills what <see cref="FindUncovered"/> found with the background, unblended: lit, under a
    /// light map, as a view drawn afresh has it there; otherwise as a clear to it would.
    /// </summary>
    public void FillUncovered(Screen screen, RlColor background)
    {
        var mapped = lights.Current == LightPass.Mode.Map;
        if (!mapped) lights.Pause();
        var color = mapped ? background : lights.Lit(background);
        var at = new Vector2(screen.PlayX, screen.PlayY);
        blend.Set(false);
        for (var i = 0; i < pieces.Count; i++) Raylib.DrawRectangleRec(Shifted(pieces[i], at), color);
        blend.Set(true);
        if (!mapped) lights.Resume();
    }

    /// <summary>
    /// The pixels of the play area the sky drawn in this window surely covers: those whose
    /// middles lie half a pixel or more inside its box, cut to the view as <see cref="Lay"/> cuts it.
    /// </summary>
    private static Rectangle SkyCovers(in RenderView view, Screen screen, (Vector2 Min, Vector2 Max) window)
    {
        var (min, max) = (Vector2.Max(window.Min, view.Min), Vector2.Min(window.Max, view.Max));
        if (min.X >= max.X || min.Y >= max.Y) return default;
        var a = view.ToWindow(new Vector2(min.X, max.Y)) - new Vector2(screen.PlayX, screen.PlayY);
        var c = view.ToWindow(new Vector2(max.X, min.Y)) - new Vector2(screen.PlayX, screen.PlayY);
        var (x0, y0, x1, y1) = (MathF.Ceiling(a.X), MathF.Ceiling(a.Y), MathF.Floor(c.X), MathF.Floor(c.Y));
        return x1 > x0 && y1 > y0 ? new Rectangle(x0, y0, x1 - x0, y1 - y0) : default;
    }

    private static Rectangle Meet(Rectangle a, Rectangle b)
    {
        var (x0, y0) = (MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        var (x1, y1) = (MathF.Min(a.X + a.Width, b.X + b.Width), MathF.Min(a.Y + a.Height, b.Y + b.Height));
        return x1 > x0 && y1 > y0 ? new Rectangle(x0, y0, x1 - x0, y1 - y0) : default;
    }

    /// <summary>Adds the part of <paramref name="box"/> outside <paramref name="inner"/> (all of it, when that is empty): four bands at most, none empty.</summary>
    private static void Beside(Rectangle box, Rectangle inner, List<Rectangle> into)
    {
        inner = Meet(inner, box);
        if (inner.Width <= 0)
        {
            Add(box, into);
            return;
        }
        var (bottom, innerBottom) = (box.Y + box.Height, inner.Y + inner.Height);
        Add(new Rectangle(box.X, box.Y, box.Width, inner.Y - box.Y), into);
        Add(new Rectangle(box.X, innerBottom, box.Width, bottom - innerBottom), into);
        Add(new Rectangle(box.X, inner.Y, inner.X - box.X, inner.Height), into);
        Add(new Rectangle(inner.X + inner.Width, inner.Y, box.X + box.Width - inner.X - inner.Width, inner.Height), into);
    }

    private static void Add(Rectangle r, List<Rectangle> into)
    {
        if (r.Width > 0 && r.Height > 0) into.Add(r);
    }

    public void Dispose() => scrolling.Dispose();
}
