using System.Numerics;

using Pounce.Host;
using Pounce.Host.Rendering;
using Pounce.Host.UI;

using Raylib_cs;

using HostColor = Pounce.Host.Color;
using RlColor = Raylib_cs.Color;
using Pounce.Host.Time;
using Pounce.Host.Platform;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// Draws the host's world through its main camera into the letterboxed play area, then its user
/// interface canvases on top. Only live, active objects' enabled parts are drawn; templates never.
/// Draw lists are reused from frame to frame, so a steady frame allocates nothing.
/// </summary>
internal sealed class Renderer : IDisposable
{
    private enum ItemKind { Sprite, Text, Puff, Rain, Streaks }

    private readonly record struct Item(int Order, int Sequence, ItemKind Kind, Component Part);

    // Cached delegates: sorting through an IComparer makes a fresh delegate on every call.
    private static readonly Comparison<Item> ItemOrder = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    private static readonly Comparison<(int Order, int Sequence, Canvas Canvas)> CanvasOrder = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    private static readonly RlColor Bars = new(0, 0, 0, 255);
    private static readonly HostColor NoCamera = new(0.1f, 0.1f, 0.14f, 1f);

    private readonly GameHost host;
    private readonly TextureCache textures;
    private readonly TextDrawer text;
    private readonly ShapeDrawer shapes = new();
    private readonly PoseBlender poses = new();
    private readonly WidgetDrawer widgets;
    private readonly List<Item> items = new();
    private readonly List<(int Order, int Sequence, Canvas Canvas)> canvases = new();
    private readonly LightPass lights = new();
    private readonly Func<Vector2, Vector2> toWindow;

    // The view of this frame: world point (cx, cy) sits at window pixel (originX, originY).
    private float cx, cy, originX, originY, pixelsPerUnit;

    public Renderer(GameHost host, string contentFolder)
    {
        this.host = host;
        textures = new TextureCache(contentFolder, host.Log);
        var (font, owned) = FontLoader.Load(host.Log);
        text = new TextDrawer(font, owned);
        widgets = new WidgetDrawer(host, text);
        toWindow = ToWindow;
    }

    public void Draw()
    {
        var screen = host.Screen;
        Raylib.ClearBackground(Bars);
        var camera = host.MainCamera;
        Collect();
        if (camera != null)
        {
            var center = camera.Center;
            cx = center.X;
            cy = center.Y;
            pixelsPerUnit = screen.Height / (2f * MathF.Max(camera.OrthographicSize, 1e-4f));
            originX = screen.PlayX + screen.Width / 2f;
            originY = screen.PlayY + screen.Height / 2f;
            lights.Prepare(screen, cx, cy, pixelsPerUnit);
        }
        Raylib.BeginScissorMode((int)screen.PlayX, (int)screen.PlayY, (int)screen.Width, (int)screen.Height);
        Raylib.DrawRectangle((int)screen.PlayX, (int)screen.PlayY, (int)screen.Width, (int)screen.Height, ToRl(camera?.Background ?? NoCamera));
        if (camera != null)
        {
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                switch (item.Kind)
                {
                    case ItemKind.Sprite: DrawSprite((Sprite)item.Part); break;
                    case ItemKind.Text: DrawWorldText((WorldText)item.Part); break;
                    case ItemKind.Puff: DrawPuff((ParticlePuff)item.Part); break;
                    case ItemKind.Rain: ParticleDrawer.DrawRain((RainParticles)item.Part, toWindow, pixelsPerUnit); break;
                    case ItemKind.Streaks: ParticleDrawer.DrawStreaks((WindStreaks)item.Part, toWindow, pixelsPerUnit); break;
                }
            }
            lights.Composite(screen);
        }
        for (var i = 0; i < canvases.Count; i++) DrawCanvas(canvases[i].Canvas);
        Raylib.EndScissorMode();
        poses.EndFrame();
    }

    private void Collect()
    {
        items.Clear();
        canvases.Clear();
        lights.Clear();
        var all = host.Objects.All;
        var sequence = 0;
        for (var i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.IsTemplate || !o.IsLive || !o.ActiveInHierarchy) continue;
            var parts = o.Components;
            for (var j = 0; j < parts.Count; j++)
            {
                var c = parts[j];
                if (!c.IsActiveAndEnabled) continue;
                switch (c)
                {
                    case Sprite s: items.Add(new Item(s.SortingOrder, sequence++, ItemKind.Sprite, s)); break;
                    case WorldText t: items.Add(new Item(t.SortingOrder, sequence++, ItemKind.Text, t)); break;
                    case ParticlePuff p: items.Add(new Item(0, sequence++, ItemKind.Puff, p)); break;
                    case RainParticles r: items.Add(new Item(r.SortingOrder, sequence++, ItemKind.Rain, r)); break;
                    case WindStreaks w: items.Add(new Item(w.SortingOrder, sequence++, ItemKind.Streaks, w)); break;
                    case Light2D l: lights.Add(l); break;
                    case Canvas k when !InsideAnotherCanvas(o): canvases.Add((k.SortingOrder, sequence++, k)); break;
                }
            }
        }
        items.Sort(ItemOrder);
        canvases.Sort(CanvasOrder);
    }

    private static bool InsideAnotherCanvas(GameObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c && c.Enabled) return true;
        return false;
    }

    private Vector2 ToWindow(Vector2 world) => new(originX + (world.X - cx) * pixelsPerUnit, originY - (world.Y - cy) * pixelsPerUnit);

    // ---- world ---------------------------------------------------------------------------

    private void DrawSprite(Sprite s)
    {
        var o = s.GameObject;
        var scale = o.WorldScale.XY();
        var position = o.Position.XY() + s.Offset * scale;
        var size = s.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var flip = s.FlipX ^ (scale.X < 0);
        var tilt = 0f;

        var animator = FindAnimator(o);
        if (animator != null)
        {
            var pose = poses.Get(animator, host.Clock.FrameCount, host.Clock.DeltaTime);
            var pivot = Feet(animator.GameObject);
            tilt = flip ? -pose.Tilt : pose.Tilt;
            position = pivot + Rotate((position - pivot) * pose.Scale, tilt) + pose.Offset;
            size *= new Vector2(MathF.Abs(pose.Scale.X), MathF.Abs(pose.Scale.Y));
        }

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
        // A flipped triangle or capsule looks the same; a tilt is already mirrored above.
        shapes.Draw(shape, center, pixels, tilt, ToRl(s.Color), s.Outline * pixelsPerUnit, ToRl(s.OutlineColor));
    }

    /// <summary>The animator that poses this object: its own or its nearest ancestor's.</summary>
    private static Animator? FindAnimator(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<Animator>() is { } a && a.IsActiveAndEnabled) return a;
        return null;
    }

    /// <summary>Poses squash and stretch about the bottom of the posed object's own sprite, so a landing squash keeps the feet on the ground.</summary>
    private static Vector2 Feet(GameObject o)
    {
        var p = o.Position.XY();
        var sprite = o.GetComponent<Sprite>();
        if (sprite == null) return p;
        var scale = o.WorldScale.XY();
        return p + new Vector2(sprite.Offset.X * scale.X, sprite.Offset.Y * scale.Y - sprite.Size.Y * MathF.Abs(scale.Y) / 2);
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
        var fontPixels = t.Size * pixelsPerUnit * MathF.Abs(t.GameObject.WorldScale.Y);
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
            if (image != null && image.Enabled) DrawImage(image, box);
            widgets.Draw(o, box, scale);
            var label = o.GetComponent<UiText>();
            if (label != null && label.Enabled) text.Draw(label.Text, box, label.FontSize * scale, ToRl(label.Color), label.Align, wrap: true);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) DrawUi(children[i], scale);
    }

    private void DrawImage(UiImage image, Rectangle box)
    {
        if (box.Width <= 0 || box.Height <= 0) return;
        var tint = ToRl(WidgetDrawer.Tinted(image.GameObject, image.Color));
        if (image.Image.Length > 0 && textures.TryGet(image.Image, out var texture))
        {
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), box, Vector2.Zero, 0, tint);
            return;
        }
        if (tint.A == 0) return;
        // raylib's roundness is the corner radius over half the shorter side; ours is over the whole side.
        var roundness = Math.Clamp(image.Roundness * 2f, 0f, 1f);
        if (roundness > 0) Raylib.DrawRectangleRounded(box, roundness, 12, tint);
        else Raylib.DrawRectangleRec(box, tint);
    }

    private static RlColor ToRl(HostColor c, float alpha = 1f) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A * alpha, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        textures.Dispose();
        text.Dispose();
        lights.Dispose();
    }
}
