/*
 * Paints a range of a sorted item list from back to front. Draw first stores the view for the
 * particle conversion, then DrawOpaque paints the leading run of opaque shapes with blending off,
 * and the remaining items are dispatched by kind with blending on. Trails are slotted in by
 * sorting order, which relies on the list ascending by Order. Sprites try an image first, then an
 * inner wall, then a style, and end as a basic shape.
 */
using System.Numerics;

using Pounce.Host;
using Pounce.Host.Rendering;
using Pounce.Host.UI;

using Raylib_cs;

using static Pounce.Desktop.Rendering.RlColors;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// Draws the world's parts in their draw order through a view: sprites (posed by their
/// animator, in their style, or an image), world texts, puffs, rain and wind streaks, and the
/// trails where they sit among them.
/// </summary>
internal sealed class WorldDrawer
{
    private readonly GameHost host;
    private readonly TextureCache textures;
    private readonly TextDrawer text;
    private readonly ShapeDrawer shapes;
    private readonly StyleDrawer styles;
    private readonly PoseBlender poses;
    private readonly InnerWallDrawer walls;
    private readonly BlendSwitch blend;

    // The view of the drawing under way, for the particle drawers' conversion to window pixels.
    private RenderView current;
    /// <summary>
    /// Created once and reads the current view at each call, so drawing allocates no delegate per
    /// frame. A lambda could not capture the in parameter of Draw anyway.
    /// </summary>
    private readonly Func<Vector2, Vector2> toWindow;

    public WorldDrawer(GameHost host, TextureCache textures, TextDrawer text, ShapeDrawer shapes, StyleDrawer styles, PoseBlender poses, InnerWallDrawer walls, BlendSwitch blend)
    {
        this.host = host;
        this.textures = textures;
        this.text = text;
        this.shapes = shapes;
        this.styles = styles;
        this.poses = poses;
        this.walls = walls;
        this.blend = blend;
        toWindow = world => current.ToWindow(world);
    }

    /// <summary>Draws items <paramref name="from"/> to <paramref name="to"/>, and the trails where they sit among them.</summary>
    public void Draw(in RenderView view, List<DrawItem> items, int from, int to, bool trailsDrawn)
    {
        // Must come before any rain or streaks are drawn, since toWindow reads this field.
        current = view;
        var opaque = DrawOpaque(view, items, from, to);
        for (var i = opaque; i < to; i++)
        {
            var item = items[i];
            // With orders 0, 5 and 8 in this loop, the trails go in just before the 8, and the
            // flag then stops a second pass.
            if (!trailsDrawn && item.Order >= TrailDrawer.SortingOrder) trailsDrawn = DrawTrails(view);
            switch (item.Kind)
            {
                case DrawKind.Sprite: DrawSprite(view, (Sprite)item.Part, item); break;
                case DrawKind.Text: DrawWorldText(view, (WorldText)item.Part); break;
                case DrawKind.Puff: DrawPuff(view, (ParticlePuff)item.Part); break;
                case DrawKind.Rain: ParticleDrawer.DrawRain((RainParticles)item.Part, toWindow, view.PixelsPerUnit, view.Min, view.Max); break;
                case DrawKind.Streaks: ParticleDrawer.DrawStreaks((WindStreaks)item.Part, toWindow, view.PixelsPerUnit); break;
            }
        }
        // No item reached the trails' order, so they go on top of the range.
        if (!trailsDrawn) DrawTrails(view);
    }

    /// <summary>
    /// The opaque plain shapes from <paramref name="from"/> on (backdrop, walls, ledges) need no
    /// blending: drawn with it off, a software renderer fills them without reading back what lies
    /// beneath. Returns the first item after them.
    /// </summary>
    private int DrawOpaque(in RenderView view, List<DrawItem> items, int from, int to)
    {
        // Only the unbroken run at the start qualifies. An opaque shape after a translucent item
        // waits for the main loop, because drawing it early would put it beneath that item.
        var opaque = from;
        while (opaque < to && IsOpaqueShape(items[opaque])) opaque++;
        if (opaque == from) return from;
        blend.Set(false);
        for (var i = from; i < opaque; i++) DrawSprite(view, (Sprite)items[i].Part, items[i]);
        blend.Set(true);
        return opaque;
    }

    /// <summary>
    /// An image that cannot be loaded counts as opaque because DrawSprite paints it as a rectangle.
    /// The Sprite test also makes the cast in DrawOpaque valid.
    /// </summary>
    private bool IsOpaqueShape(DrawItem item) =>
        item.Part is Sprite s && s.Color.A >= 1f && (s.Outline <= 0 || s.OutlineColor.A >= 1f)
        && (s.Shape != SpriteShape.Image || !textures.Has(s.Image));

    // Trails go under the cat they follow: before the first item sorted at or above them.
    private bool DrawTrails(in RenderView view)
    {
        TrailDrawer.Draw(host, view.Origin, view.Center, view.PixelsPerUnit);
        return true;
    }

    private void DrawSprite(in RenderView view, Sprite s, DrawItem item)
    {
        var o = s.GameObject;
        var scale = o.WorldScale.XY();
        var position = o.Position.XY() + s.Offset * scale;
        var size = s.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        // Size uses the absolute scale, so mirroring is carried here alone: FlipX together with a
        // negative X scale cancel out.
        var flip = s.FlipX ^ (scale.X < 0);
        var tilt = 0f;

        var animator = item.Animator;
        if (animator != null)
        {
            var pose = poses.Get(animator, host.Clock.FrameCount, host.Clock.DeltaTime);
            var pivot = DrawItem.Feet(animator.GameObject, item.FeetSprite);
            tilt = flip ? -pose.Tilt : pose.Tilt;
            // Scaling and turning happen about the feet, so those stay planted: a sprite centred 1
            // unit above the pivot with a Y scale of 0.5 ends 0.5 above it. The pose offset is
            // added last and is neither scaled nor turned.
            position = pivot + Rotate((position - pivot) * pose.Scale, tilt) + pose.Offset;
            size *= new Vector2(MathF.Abs(pose.Scale.X), MathF.Abs(pose.Scale.Y));
        }

        tilt += flip ? -s.Angle : s.Angle;
        var pixelsPerUnit = view.PixelsPerUnit;
        var center = view.ToWindow(position);
        var pixels = size * pixelsPerUnit;
        if (s.Shape == SpriteShape.Image && s.Image.Length > 0 && textures.TryGet(s.Image, out var texture))
        {
            // A negative source width makes raylib mirror the image.
            var source = new Rectangle(0, 0, flip ? -texture.Width : texture.Width, texture.Height);
            var dest = new Rectangle(center.X, center.Y, pixels.X, pixels.Y);
            // Half the size as origin makes the dest position the sprite's centre. The tilt is
            // negated because raylib turns clockwise on screen while world angles run
            // counter-clockwise.
            Raylib.DrawTexturePro(texture, source, dest, pixels / 2, -tilt, ToRl(s.Color));
            return;
        }
        var shape = s.Shape == SpriteShape.Image ? SpriteShape.Rectangle : s.Shape;
        // Walls and styles take an upright box, so any tilt falls through to the basic shape; an
        // inner wall also requires that no animator poses the sprite.
        if (shape == SpriteShape.Rectangle && tilt == 0 && animator == null && walls.Draws(s.Style))
        {
            walls.Draw(view, s.Style, position - size / 2, position + size / 2, ToRl(s.Color));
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

    /// <summary>
    /// Counter-clockwise with y up: (1, 0) turned by 90 degrees becomes (0, 1).
    /// </summary>
    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    private void DrawWorldText(in RenderView view, WorldText t)
    {
        var center = view.ToWindow(t.GameObject.Position.XY());
        var fontPixels = t.PixelHeight(view.PixelsPerUnit, host.Screen.Height);
        if (t.WrapWidth > 0)
        {
            // The box is one line tall, and TextDrawer centres the whole block on it, so extra
            // lines spread equally up and down. Three lines at 20 pixels start 33 above the
            // centre.
            var wide = t.WrapWidth * view.PixelsPerUnit * MathF.Abs(t.GameObject.WorldScale.X);
            text.Draw(t.Text, new Rectangle(center.X - wide / 2, center.Y - fontPixels / 2, wide, fontPixels), fontPixels, ToRl(t.Color), TextAlign.Center, wrap: true);
            return;
        }
        // Centred, unwrapped text lands at the centre minus half its own width, so the box's width
        // does not affect its position.
        var box = new Rectangle(center.X - host.Screen.Width, center.Y - fontPixels / 2, host.Screen.Width * 2, fontPixels);
        text.Draw(t.Text, box, fontPixels, ToRl(t.Color), TextAlign.Center, wrap: false);
    }

    private void DrawPuff(in RenderView view, ParticlePuff p)
    {
        var origin = p.GameObject.Position.XY();
        for (var i = 0; i < p.Count; i++)
        {
            var (offset, size, alpha) = p.Particle(i);
            if (size <= 0 || alpha <= 0) continue;
            // The particle's size is a diameter in world units, hence the half for the radius.
            Raylib.DrawCircleV(view.ToWindow(origin + offset), size * view.PixelsPerUnit / 2, ToRl(p.Color, alpha));
        }
    }
}
