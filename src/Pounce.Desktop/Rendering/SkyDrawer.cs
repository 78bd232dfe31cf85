using System.Numerics;

using Pounce.Host;
using Pounce.Host.Rendering;

using Raylib_cs;

using static Pounce.Desktop.Rendering.RlColors;

using HostColor = Pounce.Host.Color;
using RlColor = Raylib_cs.Color;
using Screen = Pounce.Host.Input.Screen;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// The sky and the far layers (skylines, clouds, stars) behind the tower: over the whole view,
/// or only inside boxes of it (the windows of an inner wall). Over a sky the far shapes are
/// drawn solid, their colour mixed into the sky's behind them, so nothing needs blending.
/// </summary>
internal sealed unsafe class SkyDrawer(GameHost host, ShapeDrawer shapes, BlendSwitch blend)
{
    private readonly List<FarShape> farShapes = new();
    private readonly List<(Vector2 Min, Vector2 Max)> oneWindow = new(1);
    private readonly Vector2[] quad = new Vector2[4];

    /// <summary>The far shapes last collected, for a caller that picks among them before <see cref="DrawFarShapes"/>.</summary>
    public List<FarShape> FarShapes => farShapes;

    public Sky? FirstSky()
    {
        var backgrounds = host.Drawing.Backgrounds;
        for (var i = 0; i < backgrounds.Count; i++)
            if (backgrounds[i] is Sky s) return s;
        return null;
    }

    /// <summary>The first sky's colours at the top and bottom of this view, if there is a sky.</summary>
    public (RlColor Top, RlColor Bottom)? Colors(in RenderView view)
    {
        if (FirstSky() is not { } sky) return null;
        var (top, bottom) = sky.ColorsAt(view.Center.Y);
        return (ToRl(top), ToRl(bottom));
    }

    /// <summary>The first far layer of drifting clouds, or the count of layers if there is none.</summary>
    public int FirstClouds()
    {
        var layers = host.Drawing.Backgrounds;
        for (var i = 0; i < layers.Count; i++)
            if (layers[i] is FarLayer { Kind: FarLayerKind.Clouds }) return i;
        return layers.Count;
    }

    /// <summary>The sky and the far layers before <paramref name="until"/>, or only the far layers from <paramref name="from"/> on, over the whole view.</summary>
    public void DrawBackgrounds(in RenderView view, Screen screen, int until = int.MaxValue, int from = 0)
    {
        var backgrounds = host.Drawing.Backgrounds;
        if (backgrounds.Count == 0) return;
        var half = new Vector2(screen.Width, screen.Height) / (2f * view.PixelsPerUnit);
        (RlColor, RlColor)? skyColors = null;
        for (var i = 0; i < backgrounds.Count && i < until; i++)
        {
            switch (backgrounds[i])
            {
                case Sky sky:
                    var (top, bottom) = sky.ColorsAt(view.Center.Y);
                    skyColors = (ToRl(top), ToRl(bottom));
                    if (i < from) break;
                    // Opaque: drawn without blending, the cheapest fill there is.
                    blend.Set(false);
                    SkyIn(view, view.Min, view.Max, ToRl(top), ToRl(bottom));
                    break;
                case FarLayer layer:
                    if (i < from || (view.LeavesStarsOut && layer.Kind == FarLayerKind.Stars)) break;
                    layer.Collect(view.Center, half, host.Clock.Time, farShapes);
                    DrawFarShapes(view, layer.Color, skyColors);
                    break;
            }
        }
        blend.Set(true);
    }

    /// <summary>The sky and the far layers before <paramref name="until"/>, inside these windows only.</summary>
    public void SkyThroughWindows(in RenderView view, List<(Vector2 Min, Vector2 Max)> windows, int until = int.MaxValue)
    {
        var colors = Colors(view);
        blend.Set(false);
        if (colors is var (top, bottom))
            for (var k = 0; k < windows.Count; k++) SkyIn(view, windows[k].Min, windows[k].Max, top, bottom);
        var backgrounds = host.Drawing.Backgrounds;
        var screen = host.Screen;
        var half = new Vector2(screen.Width, screen.Height) / (2f * view.PixelsPerUnit);
        for (var b = 0; b < backgrounds.Count && b < until; b++)
        {
            if (backgrounds[b] is not FarLayer layer || (view.LeavesStarsOut && layer.Kind == FarLayerKind.Stars)) continue;
            layer.Collect(view.Center, half, host.Clock.Time, farShapes);
            DrawFarShapes(view, layer.Color, colors, windows);
        }
    }

    /// <summary>The far layers from <paramref name="from"/> on, cut to each of these windows in turn.</summary>
    public void LayersInWindows(in RenderView view, Screen screen, List<(Vector2 Min, Vector2 Max)> windows, int from)
    {
        var layers = host.Drawing.Backgrounds;
        var colors = Colors(view);
        var half = new Vector2(screen.Width, screen.Height) / (2f * view.PixelsPerUnit);
        for (var b = from; b < layers.Count; b++)
        {
            if (layers[b] is not FarLayer layer) continue;
            layer.Collect(view.Center, half, host.Clock.Time, farShapes);
            if (farShapes.Count == 0) continue;
            for (var k = 0; k < windows.Count; k++)
            {
                if (!view.PlayPixels(windows[k].Min, windows[k].Max, screen, out var box)) continue;
                oneWindow.Clear();
                oneWindow.Add(windows[k]);
                Raylib.BeginScissorMode((int)screen.PlayX + (int)box.X, (int)screen.PlayY + (int)box.Y, (int)box.Width, (int)box.Height);
                DrawFarShapes(view, layer.Color, colors, oneWindow);
            }
            Raylib.BeginScissorMode((int)screen.PlayX, (int)screen.PlayY, (int)screen.Width, (int)screen.Height);
        }
        blend.Set(true);
    }

    /// <summary>The sky's gradient (top of the view to its bottom) over one box of the view.</summary>
    public void SkyIn(in RenderView view, Vector2 min, Vector2 max, RlColor top, RlColor bottom)
    {
        var a = view.ToWindow(new Vector2(min.X, max.Y));
        var c = view.ToWindow(new Vector2(max.X, min.Y));
        var screen = host.Screen;
        var upper = Mix(top, bottom, (a.Y - view.PlayTop) / screen.Height);
        var lower = Mix(top, bottom, (c.Y - view.PlayTop) / screen.Height);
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

    /// <summary>
    /// The far layer's pieces collected last. Over a sky they are drawn solid, their alpha
    /// mixing their colour into the sky's behind them: overlapping puffs make one cloud, and
    /// nothing needs blending. With no sky they are blended.
    /// </summary>
    public void DrawFarShapes(in RenderView view, HostColor color, (RlColor Top, RlColor Bottom)? sky, List<(Vector2 Min, Vector2 Max)>? only = null)
    {
        if (farShapes.Count == 0) return;
        blend.Set(sky == null);
        var layer = ToRl(color with { A = 1f });
        var screen = host.Screen;
        for (var i = 0; i < farShapes.Count; i++)
        {
            var f = farShapes[i];
            if (only != null && !MeetsAny(f.Min, f.Max, only)) continue;
            var alpha = Math.Clamp(f.Alpha, 0f, 1f);
            var a = view.ToWindow(f.Min);
            var b = view.ToWindow(f.Max);
            RlColor tint;
            if (sky is var (top, bottom))
            {
                var behind = Mix(top, bottom, ((a.Y + b.Y) / 2 - view.PlayTop) / screen.Height);
                if (f.Kind == FarShapeKind.Column) behind = Mix(top, bottom, (b.Y - view.PlayTop) / screen.Height);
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
                        Column(view, f.Min.X, f.Max.X, f.Min.Y, f.TopLeft, f.TopRight, tint);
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
                        Column(view, x0, x1, floor, MathF.Max(t0, floor), MathF.Max(t1, floor), tint);
                    }
                    break;
            }
        }
    }

    /// <summary>A column of a skyline in world units: its sides, its foot and its top at either side.</summary>
    private void Column(in RenderView view, float x0, float x1, float bottom, float topLeft, float topRight, RlColor tint)
    {
        // One quad, counter-clockwise as seen on screen: top left, bottom left, bottom right, top right.
        quad[0] = view.ToWindow(new Vector2(x0, topLeft));
        quad[1] = view.ToWindow(new Vector2(x0, bottom));
        quad[2] = view.ToWindow(new Vector2(x1, bottom));
        quad[3] = view.ToWindow(new Vector2(x1, topRight));
        fixed (Vector2* q = quad) Raylib.DrawTriangleFan(q, 4, tint);
    }

    public static bool MeetsAny(Vector2 min, Vector2 max, List<(Vector2 Min, Vector2 Max)> boxes)
    {
        for (var i = 0; i < boxes.Count; i++)
            if (max.X >= boxes[i].Min.X && min.X <= boxes[i].Max.X && max.Y >= boxes[i].Min.Y && min.Y <= boxes[i].Max.Y) return true;
        return false;
    }
}
