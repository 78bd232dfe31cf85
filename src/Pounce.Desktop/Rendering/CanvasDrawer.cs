using System.Numerics;

using Pounce.Host;
using Pounce.Host.Rendering;
using Pounce.Host.UI;

using Raylib_cs;

using static Pounce.Desktop.Rendering.RlColors;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// Draws the user interface canvases over the world, each scaled to the play area: every
/// active rectangle's image, its widget and its text, children over their parents.
/// </summary>
internal sealed class CanvasDrawer(GameHost host, TextureCache textures, TextDrawer text, ShapeDrawer shapes, StyleDrawer styles)
{
    // Canvas units to one world unit for the patterns of styled images: the stone of a screen is
    // the size it is in the tower at the usual view.
    private const float CanvasUnitsPerPatternUnit = 137f;

    private readonly WidgetDrawer widgets = new(host, text);
    private readonly List<Canvas> canvases = new();

    /// <summary>Draws every canvas of the host, in its order.</summary>
    public void Draw()
    {
        host.Drawing.Canvases(canvases);
        for (var i = 0; i < canvases.Count; i++) DrawUi(canvases[i].GameObject, canvases[i].Scale);
    }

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
}
