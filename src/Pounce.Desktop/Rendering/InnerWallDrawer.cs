using System.Numerics;

using Pounce.Host.Rendering;

using Raylib_cs;

using RlColor = Raylib_cs.Color;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// The inner wall of the tower: stonework in bays, each with an arched window the sky shows
/// through. First the sky and the far layers inside its windows, then the stone round each
/// window drawn solid (covering whatever spilled past a window), then each arch's crown (the
/// only part with clear texels) blended over the sky. So the view is filled about once.
/// </summary>
internal sealed class InnerWallDrawer(StyleDrawer styles, SkyDrawer sky, BlendSwitch blend)
{
    // The windows of the wall in view in the last drawing, in world units, and the middles of their arches' heads.
    private readonly List<(Vector2 Min, Vector2 Max)> windows = new();
    private readonly List<Vector2> arches = new();

    /// <summary>The windows every drawing into a picture has found since <see cref="ClearSeen"/>: the sky shows there in what the picture is laid over.</summary>
    public List<(Vector2 Min, Vector2 Max)> SeenWindows { get; } = new();

    /// <summary>For each of <see cref="SeenWindows"/>, the middle of its arch's round head (where the curve springs).</summary>
    public List<Vector2> SeenArches { get; } = new();

    public void ClearSeen()
    {
        SeenWindows.Clear();
        SeenArches.Clear();
    }

    /// <summary>Whether a sprite of this style is an inner wall drawn as one: without its pattern here it is a plain sprite.</summary>
    public bool Draws(SpriteStyle style) => styles.IsInnerWall(style) && styles.Has(style);

    /// <summary>Whether this frame's view holds an inner wall: the sky then shows only through its windows.</summary>
    public bool InView(List<DrawItem> items)
    {
        for (var i = 0; i < items.Count; i++)
            if (items[i].Part is Sprite { Shape: SpriteShape.Rectangle } s && items[i].Animator == null && Draws(s.Style)) return true;
        return false;
    }

    /// <summary>Draws the wall between two world corners, cut to the view.</summary>
    public void Draw(in RenderView view, SpriteStyle style, Vector2 wallMin, Vector2 wallMax, RlColor tint)
    {
        var lo = Vector2.Max(wallMin, view.Min);
        var hi = Vector2.Min(wallMax, view.Max);
        if (lo.X >= hi.X || lo.Y >= hi.Y) return;
        const float bw = StylePatterns.BayWidth, bh = StylePatterns.BayHeight;
        var i0 = (int)MathF.Floor((lo.X - wallMin.X) / bw);
        var i1 = (int)MathF.Floor((hi.X - wallMin.X) / bw);
        var j0 = (int)MathF.Floor((lo.Y - wallMin.Y) / bh);
        var j1 = (int)MathF.Floor((hi.Y - wallMin.Y) / bh);
        var texture = styles.Texture(style);
        var wasBlending = blend.On;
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
        if (view.Pass != RenderPass.Screen)
        {
            SeenWindows.AddRange(windows);
            SeenArches.AddRange(arches);
        }
        // A picture laid over the far layers leaves the windows clear: they show there.
        if (windows.Count > 0 && view.Pass is RenderPass.Screen or RenderPass.Backdrop) sky.SkyThroughWindows(view, windows);
        // The stone is blended: its edges round the windows are soft, and written solid they
        // would leave a dark seam of half-clear texels against the sky.
        blend.Set(true);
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
                        Piece(view, texture, bay, new Vector2(w0.X, top - StylePatterns.SpringDepth), w1, lo, hi, tint);
                        continue;
                    }
                    Piece(view, texture, bay, new Vector2(bay.X, bay.Y), new Vector2(bay.X + bw, w0.Y), lo, hi, tint);
                    Piece(view, texture, bay, new Vector2(bay.X, w1.Y), new Vector2(bay.X + bw, top), lo, hi, tint);
                    Piece(view, texture, bay, new Vector2(bay.X, w0.Y), new Vector2(w0.X, w1.Y), lo, hi, tint);
                    Piece(view, texture, bay, new Vector2(w1.X, w0.Y), new Vector2(bay.X + bw, w1.Y), lo, hi, tint);
                }
            }
            blend.Set(true);
        }
        blend.Set(wasBlending);
    }

    /// <summary>Whether a box below a window's top lies clear of the stone round its arch's head: under the spring, or with its top corners inside the curve.</summary>
    public static bool InArchHead(Vector2 min, Vector2 max, Vector2 spring)
    {
        if (max.Y <= spring.Y) return true;
        const float r2 = StylePatterns.WindowHalfWidth * StylePatterns.WindowHalfWidth;
        var dy = max.Y - spring.Y;
        var left = min.X - spring.X;
        var right = max.X - spring.X;
        return left * left + dy * dy <= r2 && right * right + dy * dy <= r2;
    }

    /// <summary>Part of a bay between two world corners, cut to the view and the wall, from the bay's texture.</summary>
    private static void Piece(in RenderView view, Texture2D texture, Vector2 bay, Vector2 min, Vector2 max, Vector2 lo, Vector2 hi, RlColor tint)
    {
        min = Vector2.Max(min, lo);
        max = Vector2.Min(max, hi);
        if (min.X >= max.X || min.Y >= max.Y) return;
        var t = texture.Width / StylePatterns.BayWidth;
        var top = bay.Y + StylePatterns.BayHeight;
        var source = new Rectangle((min.X - bay.X) * t, (top - max.Y) * t, (max.X - min.X) * t, (max.Y - min.Y) * t);
        var a = view.ToWindow(new Vector2(min.X, max.Y));
        var c = view.ToWindow(new Vector2(max.X, min.Y));
        Raylib.DrawTexturePro(texture, source, new Rectangle(a.X, a.Y, c.X - a.X, c.Y - a.Y), Vector2.Zero, 0, tint);
    }
}
