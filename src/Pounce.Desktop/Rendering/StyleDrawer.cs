using System.Numerics;

using Pounce.Host.Rendering;

using Raylib_cs;

using RlColor = Raylib_cs.Color;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// Draws rectangle sprites in their style: the body filled with the style's pattern tinted by the
/// sprite's colour, then edges in lighter and darker shades of that colour (light falls from the
/// upper left) and a dark rim. Patterns are painted into textures once, when the window opens.
/// Tiled patterns are laid from the world's origin, so neighbouring pieces' joints line up and a
/// pattern stays put while the camera moves; the inner wall's bays are laid from its own corner.
/// </summary>
internal sealed unsafe class StyleDrawer : IDisposable
{
    /// <summary>How a painted style is laid: a tiled or stretched body with edges, a frame that is its own edges, or the inner wall's bays.</summary>
    private enum Lay { Edged, Framed, Bays }

    /// <summary>One style as painted here: its pattern, the texture made of it (id 0 when it could not be), how it is laid, and whether it shines.</summary>
    private sealed record Painted(StylePatterns.Pattern Pattern, Texture2D Texture, Lay Lay, bool Glossy);

    // The patterns painted here, by the names of the styles the game registers.
    private readonly Dictionary<string, Painted> byName = new(StringComparer.OrdinalIgnoreCase);

    // Each style met so far, by its place in its registry, with what paints it (null: drawn plain).
    private (SpriteStyle? Style, Painted? Painted)[] met = new (SpriteStyle?, Painted?)[16];
    private readonly Pounce.Host.Platform.Log? log;

    public StyleDrawer(Pounce.Host.Platform.Log? log = null)
    {
        this.log = log;
        Make("Ledge", StylePatterns.Ledge(), Lay.Edged);
        Make("Brick", StylePatterns.Brick(), Lay.Edged);
        Make("Goo", StylePatterns.Goo(), Lay.Edged, glossy: true);
        Make("Fading", StylePatterns.Crystal(), Lay.Edged);
        Make("Wood", StylePatterns.Wood(), Lay.Edged);
        Make("Crate", StylePatterns.Crate(), Lay.Framed);
        Make("Arches", StylePatterns.Arches(), Lay.Bays);
    }

    private void Make(string name, StylePatterns.Pattern pattern, Lay lay, bool glossy = false)
    {
        var texture = default(Texture2D);
        fixed (byte* data = pattern.Rgba)
        {
            var image = new Image { Data = data, Width = pattern.Width, Height = pattern.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id != 0)
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            // The bays repeat up and along the wall from its corner.
            Raylib.SetTextureWrap(texture, pattern.World || lay == Lay.Bays ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
        byName[name] = new Painted(pattern, texture, lay, glossy);
    }

    /// <summary>What paints a style here, or null; a registered style with no pattern here is named in the log once and drawn plain.</summary>
    private Painted? Find(SpriteStyle style)
    {
        var id = style.Id;
        if ((uint)id < (uint)met.Length && ReferenceEquals(met[id].Style, style)) return met[id].Painted;
        var painted = byName.GetValueOrDefault(style.Name);
        if (painted == null && style != SpriteStyle.Plain) log?.Warning($"style '{style.Name}' has no pattern here; its sprites are drawn plain");
        if (id >= met.Length) Array.Resize(ref met, Math.Max(id + 1, met.Length * 2));
        met[id] = (style, painted);
        return painted;
    }

    /// <summary>The texture a style is filled from (id 0 when it could not be made).</summary>
    public Texture2D Texture(SpriteStyle style) => Find(style)?.Texture ?? default;

    /// <summary>Whether the style can be drawn here (its texture was made), so the sprite is not drawn plain.</summary>
    public bool Has(SpriteStyle style) => style != SpriteStyle.Plain && Find(style) is { Texture.Id: not 0 };

    /// <summary>Whether the style is an inner wall's: bays of stone round windows the sky shows through, so it leaves parts of its sprite clear.</summary>
    public bool IsInnerWall(SpriteStyle style) => Find(style) is { Lay: Lay.Bays };

    /// <summary>
    /// Draws an untilted styled rectangle: <paramref name="box"/> in window pixels, the same box in
    /// world units from <paramref name="worldMin"/> to <paramref name="worldMax"/>.
    /// </summary>
    public void Draw(SpriteStyle style, Rectangle box, Vector2 worldMin, Vector2 worldMax, float pixelsPerUnit, RlColor color, float outlinePixels, RlColor outline)
    {
        var painted = Find(style)!;
        var texture = painted.Texture;
        var pattern = painted.Pattern;
        Rectangle source;
        if (painted.Lay == Lay.Bays)
        {
            // Bays start at the wall's lower left corner; texture rows run down from a bay's top.
            var t = pattern.TexelsPerUnit;
            var bays = (worldMax.Y - worldMin.Y) / StylePatterns.BayHeight;
            var top = (MathF.Ceiling(bays) - bays) * pattern.Height;
            source = new Rectangle(0, top, (worldMax.X - worldMin.X) * t, (worldMax.Y - worldMin.Y) * t);
        }
        else if (pattern.World)
        {
            var t = pattern.TexelsPerUnit;
            source = new Rectangle(worldMin.X * t, -worldMax.Y * t, (worldMax.X - worldMin.X) * t, (worldMax.Y - worldMin.Y) * t);
        }
        else source = new Rectangle(0, 0, pattern.Width, pattern.Height);
        Raylib.DrawTexturePro(texture, source, box, Vector2.Zero, 0, color);
        if (painted.Lay != Lay.Edged) return;

        var light = Shade(color, 1.38f, 0.22f);
        var dark = Shade(color, 0.58f, 0);
        var rim = outlinePixels > 0 && outline.A > 0 ? outline : Shade(color, 0.38f, 0);
        var edge = MathF.Max(outlinePixels, 1f);
        var tall = box.Height > box.Width * 1.5f;
        if (!tall)
        {
            // A ledge: a lit top, a shadowed lip along the bottom.
            var top = MathF.Min(MathF.Max(0.07f * pixelsPerUnit, 2f), box.Height * 0.3f);
            var lip = MathF.Min(MathF.Max(0.09f * pixelsPerUnit, 2f), box.Height * 0.3f);
            Raylib.DrawRectangleRec(new Rectangle(box.X, box.Y, box.Width, top), light);
            Raylib.DrawRectangleRec(new Rectangle(box.X, box.Y + box.Height - lip, box.Width, lip), dark);
            if (painted.Glossy) Gloss(box, top, color);
        }
        else
        {
            // A wall or a pad: lit on its left face, shadowed on its right.
            var side = MathF.Min(MathF.Max(0.06f * pixelsPerUnit, 2f), box.Width * 0.25f);
            Raylib.DrawRectangleRec(new Rectangle(box.X, box.Y, side, box.Height), light);
            Raylib.DrawRectangleRec(new Rectangle(box.X + box.Width - side, box.Y, side, box.Height), dark);
            if (painted.Glossy)
            {
                var shine = Shade(color, 1.6f, 0.45f);
                shine.A = (byte)(color.A * 0.7f);
                Raylib.DrawRectangleRec(new Rectangle(box.X + box.Width * 0.3f, box.Y + side * 2, MathF.Max(box.Width * 0.12f, 1.5f), box.Height - side * 4), shine);
            }
        }
        // The rim, as four strips so a fading piece does not show it through its body.
        Raylib.DrawRectangleRec(new Rectangle(box.X - edge, box.Y - edge, box.Width + 2 * edge, edge), rim);
        Raylib.DrawRectangleRec(new Rectangle(box.X - edge, box.Y + box.Height, box.Width + 2 * edge, edge), rim);
        Raylib.DrawRectangleRec(new Rectangle(box.X - edge, box.Y, edge, box.Height), rim);
        Raylib.DrawRectangleRec(new Rectangle(box.X + box.Width, box.Y, edge, box.Height), rim);
    }

    private static void Gloss(Rectangle box, float top, RlColor color)
    {
        var shine = Shade(color, 1.6f, 0.45f);
        shine.A = (byte)(color.A * 0.7f);
        Raylib.DrawRectangleRec(new Rectangle(box.X + box.Width * 0.1f, box.Y + top * 1.6f, box.Width * 0.35f, MathF.Max(top * 0.6f, 1.5f)), shine);
    }

    /// <summary>The colour times <paramref name="factor"/>, then moved <paramref name="toWhite"/> of the way to white; alpha kept.</summary>
    internal static RlColor Shade(RlColor c, float factor, float toWhite)
    {
        static byte Channel(byte v, float f, float w)
        {
            var x = MathF.Min(v * f, 255f);
            return (byte)MathF.Min(x + (255f - x) * w + 0.5f, 255f);
        }
        return new RlColor(Channel(c.R, factor, toWhite), Channel(c.G, factor, toWhite), Channel(c.B, factor, toWhite), c.A);
    }

    public void Dispose()
    {
        foreach (var p in byName.Values)
            if (p.Texture.Id != 0) Raylib.UnloadTexture(p.Texture);
        byName.Clear();
    }
}
