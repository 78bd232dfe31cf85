using System.Numerics;

using Pounce.Host;
using Pounce.Host.Input;
using Pounce.Host.Rendering;

using Raylib_cs;

using RlColor = Raylib_cs.Color;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// Lights the world once it is drawn: the lights are added up into a light map at half the play
/// area's resolution, then the map multiplies the world at twice its stored value, so a light sum
/// of 1 leaves colours as they are and sums up to 2 brighten. The map is built before the world
/// is drawn (outside the play area's scissor, which would clip it) and laid over the world before
/// the user interface. Without enabled lights nothing happens and the world is drawn unlit.
/// </summary>
internal sealed class LightPass : IDisposable
{
    // GL blend factors: result = light * world + world * light.
    private const int GlSrcColor = 0x0300;
    private const int GlDstColor = 0x0306;
    private const int GlFuncAdd = 0x8006;
    private const int Resolution = 2;
    private const int MaxStacked = 8;

    private readonly Dictionary<float, Texture2D> falloffs = new();
    private RenderTexture2D map;
    private int mapWidth, mapHeight;
    private bool ready;
    private float viewX, viewY, scale;

    public bool Active => ready;

    /// <summary>Builds the light map for a view centred on (cx, cy) at this many pixels per world unit.</summary>
    /// <remarks>The sprites of <paramref name="parts"/> from <paramref name="first"/> on that glow add their own light over their boxes.</remarks>
    public void Prepare(IReadOnlyList<Light2D> lights, Screen screen, Vector2 center, float pixelsPerUnit, List<DrawItem> parts, int first)
    {
        ready = false;
        if (lights.Count == 0) return;
        var cx = center.X;
        var cy = center.Y;
        EnsureMap((int)screen.Width / Resolution, (int)screen.Height / Resolution);
        if (mapWidth <= 0 || mapHeight <= 0) return;

        viewX = cx;
        viewY = cy;
        scale = pixelsPerUnit / Resolution;

        // Most of the tower is lit by one plain light over everything: the pass would change
        // nothing, and it costs a whole-view blend.
        Light2D? only = null;
        var reaching = 0;
        for (var i = 0; i < lights.Count && reaching < 2; i++)
        {
            var l = lights[i];
            if (l.Intensity <= 0 || !Reaches(l, l.GameObject.Position.XY(), center, screen, pixelsPerUnit)) continue;
            only = l;
            reaching++;
        }
        if (reaching == 0) return;
        var viewHalf = new Vector2(screen.Width, screen.Height) / (2f * pixelsPerUnit);
        if (reaching == 1 && ChangesNothing(only!, only!.GameObject.Position.XY(), center, viewHalf)) return;

        Raylib.BeginTextureMode(map);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        Raylib.BeginBlendMode(BlendMode.Additive);
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Intensity <= 0) continue;
            var o = l.GameObject.Position.XY();
            if (!Reaches(l, o, center, screen, pixelsPerUnit)) continue;
            if (l.Kind == LightKind.Global) DrawGlobal(l, o);
            else DrawPoint(l, ToMap(o), l.Radius * scale);
        }
        DrawGlows(parts, first);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        ready = true;
    }

    /// <summary>
    /// Whether a light, alone in the view, leaves the world as it is: a white global light at full
    /// strength whose plain (unfeathered) part covers the whole view.
    /// </summary>
    internal static bool ChangesNothing(Light2D l, Vector2 at, Vector2 center, Vector2 viewHalf)
    {
        if (l.Kind != LightKind.Global || l.Intensity != 1f || l.Color.R != 1f || l.Color.G != 1f || l.Color.B != 1f) return false;
        if (l.Size.X <= 0 || l.Size.Y <= 0) return true;
        var d = Vector2.Abs(at - center);
        return d.X + viewHalf.X <= l.Size.X / 2 && d.Y + viewHalf.Y <= l.Size.Y / 2 - MathF.Max(l.Feather, 0);
    }

    /// <summary>Whether a light can reach the view at all; those that cannot are not drawn.</summary>
    private static bool Reaches(Light2D l, Vector2 at, Vector2 center, Screen screen, float pixelsPerUnit)
    {
        var view = new Vector2(screen.Width, screen.Height) / (2f * pixelsPerUnit);
        var reach = l.Kind == LightKind.Point ? new Vector2(l.Radius)
            : l.Size.X <= 0 || l.Size.Y <= 0 ? new Vector2(float.PositiveInfinity) : l.Size / 2;
        var d = Vector2.Abs(at - center);
        return d.X <= view.X + reach.X && d.Y <= view.Y + reach.Y;
    }

    private Vector2 ToMap(Vector2 world) => new(mapWidth / 2f + (world.X - viewX) * scale, mapHeight / 2f - (world.Y - viewY) * scale);

    private void DrawGlobal(Light2D l, Vector2 at)
    {
        var c = Stored(l.Color, l.Intensity);
        if (l.Size.X <= 0 || l.Size.Y <= 0)
        {
            Raylib.DrawRectangle(0, 0, mapWidth, mapHeight, c);
            return;
        }
        var topLeft = ToMap(at + new Vector2(-l.Size.X / 2, l.Size.Y / 2));
        var w = l.Size.X * scale;
        var h = l.Size.Y * scale;
        var f = Math.Clamp(l.Feather * scale, 0, h / 2);
        var clear = new RlColor(c.R, c.G, c.B, (byte)0);
        // Additive blending weighs by alpha, so the feathered edges fade through the alpha.
        Raylib.DrawRectangleGradientV((int)topLeft.X, (int)topLeft.Y, (int)w, (int)f, clear, c);
        Raylib.DrawRectangle((int)topLeft.X, (int)(topLeft.Y + f), (int)w, (int)(h - 2 * f), c);
        Raylib.DrawRectangleGradientV((int)topLeft.X, (int)(topLeft.Y + h - f), (int)w, (int)f, c, clear);
    }

    private void DrawGlows(List<DrawItem> parts, int first)
    {
        for (var i = first; i < parts.Count; i++)
        {
            if (parts[i].Part is not Sprite { Glow: > 0 } s || s.Color.A <= 0) continue;
            var o = s.GameObject;
            var scale = o.WorldScale.XY();
            var at = ToMap(o.Position.XY() + s.Offset * scale);
            var size = (s.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) + new Vector2(2 * s.Outline)) * this.scale;
            var c = Stored(Pounce.Host.Color.White, s.Glow * Math.Clamp(s.Color.A, 0f, 1f));
            // The map's y runs down: a turn counter-clockwise in the world is clockwise here.
            Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, size.X, size.Y), size / 2, -s.Angle, c);
        }
    }

    private void DrawPoint(Light2D l, Vector2 center, float radius)
    {
        if (radius < 0.5f) return;
        var texture = FalloffTexture(l.Falloff);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var dest = new Rectangle(center.X - radius, center.Y - radius, radius * 2, radius * 2);
        // Above what one draw can store, the light is stacked: a brighter light lights a wider disc.
        var left = l.Intensity / 2f;
        for (var n = 0; n < MaxStacked && left > 0; n++)
        {
            var part = MathF.Min(left, 1f);
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, Tint(l.Color, part));
            left -= part;
        }
    }

    /// <summary>Lays the light map over the world drawn so far in the play area.</summary>
    public void Composite(Screen screen)
    {
        if (!ready) return;
        Rlgl.SetBlendFactors(GlDstColor, GlSrcColor, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        // Render textures are stored upside down.
        var source = new Rectangle(0, 0, mapWidth, -mapHeight);
        var dest = new Rectangle(screen.PlayX, screen.PlayY, screen.Width, screen.Height);
        Raylib.DrawTexturePro(map.Texture, source, dest, Vector2.Zero, 0, RlColor.White);
        Raylib.EndBlendMode();
    }

    private void EnsureMap(int width, int height)
    {
        if (width == mapWidth && height == mapHeight && map.Id != 0) return;
        if (map.Id != 0) Raylib.UnloadRenderTexture(map);
        mapWidth = width;
        mapHeight = height;
        if (width <= 0 || height <= 0) return;
        map = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(map.Texture, TextureFilter.Bilinear);
    }

    /// <summary>A white disc fading to nothing as (1 - d)^falloff, made once per falloff the scene uses.</summary>
    private Texture2D FalloffTexture(float falloff)
    {
        falloff = MathF.Round(MathF.Max(falloff, 0.05f), 2);
        if (falloffs.TryGetValue(falloff, out var t)) return t;
        const int size = 128;
        var image = Raylib.GenImageColor(size, size, new RlColor(0, 0, 0, 0));
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var v = d >= 1 ? 0 : MathF.Pow(1 - d, falloff);
                Raylib.ImageDrawPixel(ref image, x, y, new RlColor((byte)255, (byte)255, (byte)255, (byte)(v * 255 + 0.5f)));
            }
        t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        falloffs[falloff] = t;
        return t;
    }

    // The map keeps half the light, so 1 is stored as mid grey and 2 as white.
    private static RlColor Stored(Pounce.Host.Color c, float intensity) => new(
        Channel(c.R * intensity / 2), Channel(c.G * intensity / 2), Channel(c.B * intensity / 2), (byte)255);

    private static RlColor Tint(Pounce.Host.Color c, float amount) =>
        new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(amount));

    private static byte Channel(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        if (map.Id != 0) Raylib.UnloadRenderTexture(map);
        foreach (var t in falloffs.Values) Raylib.UnloadTexture(t);
        falloffs.Clear();
    }
}
