using System.Numerics;

namespace Pounce.Host.Rendering;

/// <summary>
/// A far-off layer behind the tower, drawn over the sky and under everything else: stars,
/// skylines or clouds, made up from its <see cref="Seed"/> with no state kept, so it costs no
/// memory however wide it runs. It moves by <see cref="Parallax"/> of the camera's movement (0
/// stays put on the screen, 1 moves with the world) and shows as it was laid out when the camera
/// stands at the layer's object. Its content lies between <see cref="Bottom"/> and
/// <see cref="Top"/> above the object, and <see cref="Fade"/> sets how much shows by camera height.
/// Only the pieces the view can show are given out.
/// </summary>
public sealed class FarLayer : Component
{
    private const int MostShapes = 4096;

    public FarLayerKind Kind;
    public float Parallax = 0.1f;
    public Color Color = Color.White;

    /// <summary>Alpha by camera height; none shows the layer fully everywhere.</summary>
    public List<FadeStop> Fade = new();

    public float Bottom = -5f;
    public float Top = 5f;

    /// <summary>Stars: the side of the cell each may take; skylines: the width of a column; clouds: the width of a cloud's cell.</summary>
    public float Spacing = 1f;

    /// <summary>Skylines: how far above the bottom the tallest rise; stars and clouds: the size of one.</summary>
    public float Height = 2f;

    /// <summary>Clouds: sideways drift in world units a second.</summary>
    public float Drift;

    public int Seed;

    /// <summary>Backgrounds draw lowest first; the sky is at -100.</summary>
    public int SortingOrder = -90;

    /// <summary>How much of the layer shows with the camera at <paramref name="height"/>.</summary>
    public float AlphaAt(float height)
    {
        var stops = Fade;
        if (stops.Count == 0) return 1f;
        if (!(height > stops[0].Height)) return stops[0].Alpha;
        for (var i = 1; i < stops.Count; i++)
        {
            if (height > stops[i].Height) continue;
            var span = stops[i].Height - stops[i - 1].Height;
            var t = span > 0 ? (height - stops[i - 1].Height) / span : 1f;
            return stops[i - 1].Alpha + (stops[i].Alpha - stops[i - 1].Alpha) * t;
        }
        return stops[^1].Alpha;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the pieces that meet the view (centred on the camera,
    /// <paramref name="half"/> its half size) at game time <paramref name="time"/>.
    /// </summary>
    public void Collect(Vector2 camera, Vector2 half, double time, List<FarShape> into)
    {
        into.Clear();
        var alpha = AlphaAt(camera.Y) * Color.A;
        if (!(alpha > 0.004f) || !(Spacing > 0.01f)) return;
        // A layer point q (from the object) shows at world point shift + q.
        var anchor = GameObject.Position.XY();
        var shift = camera + (anchor - camera) * Parallax;
        var min = camera - half - shift;
        var max = camera + half - shift;
        switch (Kind)
        {
            case FarLayerKind.Stars: Stars(min, max, shift, alpha, time, into); break;
            case FarLayerKind.Hills:
            case FarLayerKind.Peaks: Skyline(min, max, shift, alpha, into); break;
            case FarLayerKind.Clouds: Clouds(min, max, shift, alpha, time, into); break;
        }
    }

    private void Stars(Vector2 min, Vector2 max, Vector2 shift, float alpha, double time, List<FarShape> into)
    {
        var y0 = MathF.Max(min.Y, Bottom);
        var y1 = MathF.Min(max.Y, Top);
        if (y0 > y1) return;
        var size = MathF.Max(Height, 0.01f);
        var (cx0, cx1) = Cells(min.X - size, max.X + size, Spacing);
        var (cy0, cy1) = Cells(y0 - size, y1 + size, Spacing);
        for (var cx = cx0; cx <= cx1; cx++)
        {
            for (var cy = cy0; cy <= cy1; cy++)
            {
                var h = Particles.Hash(cx * 7919 + cy * 104729, (uint)Seed * 0x9E37u + 0x51u);
                if ((h & 0x3) == 0) continue;
                var p = new Vector2((cx + Particles.Unit(h >> 2)) * Spacing, (cy + Particles.Unit(h >> 9)) * Spacing);
                if (p.Y < Bottom || p.Y > Top) continue;
                var s = size * (0.45f + 0.55f * Particles.Unit(h >> 16) * Particles.Unit(h >> 16));
                var twinkle = 0.65f + 0.35f * MathF.Sin((float)(time * (0.8 + 2.2 * Particles.Unit(h >> 5)) % (2 * Math.PI)) + 6.3f * Particles.Unit(h >> 12));
                var box = new Vector2(s / 2);
                if (!Meets(p - box, p + box, min, max)) continue;
                Add(into, new FarShape { Kind = FarShapeKind.Dot, Min = shift + p - box, Max = shift + p + box, Alpha = alpha * twinkle });
            }
        }
    }

    private void Skyline(Vector2 min, Vector2 max, Vector2 shift, float alpha, List<FarShape> into)
    {
        // Wholly under the view: nothing shows. Over it, the view is inside the filled ground.
        if (Bottom + MathF.Max(Height, 0) < min.Y) return;
        var (c0, c1) = Cells(min.X, max.X, Spacing);
        var floor = MathF.Min(min.Y, Bottom) - 0.01f;
        for (var c = c0; c <= c1; c++)
        {
            var x0 = c * Spacing;
            var x1 = x0 + Spacing;
            var t0 = MathF.Min(Bottom + SkylineAt(c) * Height, max.Y);
            var t1 = MathF.Min(Bottom + SkylineAt(c + 1) * Height, max.Y);
            if (MathF.Max(t0, t1) < min.Y) continue;
            Add(into, new FarShape
            {
                Kind = FarShapeKind.Column,
                Min = shift + new Vector2(x0, floor),
                Max = shift + new Vector2(x1, MathF.Max(t0, t1)),
                TopLeft = shift.Y + t0,
                TopRight = shift.Y + t1,
                Alpha = alpha,
            });
        }
    }

    /// <summary>Whether what the layer shows changes from frame to frame with the camera at rest: stars twinkle, clouds drift.</summary>
    public bool ChangesWithTime => Kind == FarLayerKind.Stars || (Kind == FarLayerKind.Clouds && Drift != 0);

    /// <summary>
    /// Whether this layer's skyline, as drawn with the camera at <paramref name="camera"/>, covers
    /// world point <paramref name="point"/>. Stars, clouds and a faded-out layer cover nothing.
    /// </summary>
    public bool Hides(Vector2 camera, Vector2 point)
    {
        if (Kind is not (FarLayerKind.Hills or FarLayerKind.Peaks)) return false;
        if (!(AlphaAt(camera.Y) * Color.A > 0.004f) || !(Spacing > 0.01f)) return false;
        var shift = camera + (GameObject.Position.XY() - camera) * Parallax;
        var q = point - shift;
        var cell = q.X / Spacing;
        var c = (int)MathF.Floor(cell);
        var left = SkylineAt(c);
        var top = Bottom + (left + (SkylineAt(c + 1) - left) * (cell - c)) * Height;
        return q.Y <= top;
    }

    /// <summary>The skyline's height (0 to 1) at column edge <paramref name="i"/>.</summary>
    internal float SkylineAt(int i)
    {
        var x = i * Spacing;
        var s = Seed * 1.618f;
        if (Kind == FarLayerKind.Peaks)
        {
            // Ridges: sharp tops where the waves fold.
            var r = 1f - MathF.Abs(MathF.Sin(x * 0.55f + s));
            var r2 = 1f - MathF.Abs(MathF.Sin(x * 1.7f + 2.1f * s));
            return Math.Clamp(0.15f + 0.6f * r * r + 0.25f * r2 * r2 * r, 0f, 1f);
        }
        var w = 0.5f + 0.28f * MathF.Sin(x * 0.6f + s) + 0.16f * MathF.Sin(x * 1.45f + 3.7f * s) + 0.06f * MathF.Sin(x * 3.9f + 1.3f * s);
        return Math.Clamp(w, 0f, 1f);
    }

    private void Clouds(Vector2 min, Vector2 max, Vector2 shift, float alpha, double time, List<FarShape> into)
    {
        var size = MathF.Max(Height, 0.05f);
        var drift = (float)(Drift * time % (Spacing * 4096.0));
        var band = MathF.Max(Top - Bottom, 0.01f);
        var rows = Math.Max(1, (int)MathF.Round(band / (size * 1.6f)));
        var rowHeight = band / rows;
        var (c0, c1) = Cells(min.X - drift - 2 * size - Spacing, max.X - drift + 2 * size, Spacing);
        for (var row = 0; row < rows; row++)
        {
            var baseY = Bottom + (row + 0.5f) * rowHeight;
            if (baseY - size > max.Y || baseY + size < min.Y) continue;
            for (var c = c0; c <= c1; c++)
            {
                var h = Particles.Hash(c * 31 + row * 7717, (uint)Seed * 0x632Bu + 0xC1u);
                if (Particles.Unit(h) < 0.35f) continue;
                var center = new Vector2((c + 0.5f) * Spacing + drift + (Particles.Unit(h >> 4) - 0.5f) * Spacing * 0.5f, baseY + (Particles.Unit(h >> 8) - 0.5f) * rowHeight * 0.5f);
                var scale = size * (0.7f + 0.6f * Particles.Unit(h >> 12));
                var puffs = 3 + (int)(h >> 28) % 3;
                var a = alpha * (0.55f + 0.45f * Particles.Unit(h >> 20));
                for (var k = 0; k < puffs; k++)
                {
                    var across = (k - (puffs - 1) / 2f) * scale * 0.55f;
                    var lift = (1f - MathF.Abs(across) / (scale * 1.2f)) * scale * 0.25f;
                    var r = new Vector2(scale * (0.45f + 0.15f * (k % 2)), scale * (0.32f + 0.1f * ((k + 1) % 2)));
                    var p = center + new Vector2(across, lift);
                    if (!Meets(p - r, p + r, min, max)) continue;
                    Add(into, new FarShape { Kind = FarShapeKind.Puff, Min = shift + p - r, Max = shift + p + r, Alpha = a });
                }
            }
        }
    }

    private static (int From, int To) Cells(float from, float to, float size)
    {
        var a = MathF.Floor(from / size);
        var b = MathF.Floor(to / size);
        // A broken or enormous view draws nothing rather than looping for ever.
        if (!(a > -1e7f && b < 1e7f) || b - a > MostShapes) return (0, -1);
        return ((int)a, (int)b);
    }

    private static bool Meets(Vector2 lo, Vector2 hi, Vector2 min, Vector2 max) =>
        hi.X >= min.X && lo.X <= max.X && hi.Y >= min.Y && lo.Y <= max.Y;

    private static void Add(List<FarShape> into, FarShape shape)
    {
        if (into.Count < MostShapes) into.Add(shape);
    }

    protected internal override void OnCreated() => Fade.Sort(static (a, b) => a.Height.CompareTo(b.Height));

    protected internal override void OnEnabled() => Host.Drawing.AddBackground(this);
    protected internal override void OnDisabled() => Host.Drawing.RemoveBackground(this);
    internal override void Detach() => Host.Drawing.RemoveBackground(this);
}
