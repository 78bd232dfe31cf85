using System.Numerics;

using Raylib_cs;

using Screen = Pounce.Host.Input.Screen;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// Where one drawing looks at the world: world point <see cref="Center"/> sits at target pixel
/// <see cref="Origin"/>, <see cref="PixelsPerUnit"/> to a world unit, over the world box
/// <see cref="Min"/> to <see cref="Max"/>; <see cref="PlayTop"/> is the target's row where the
/// play area starts (the sky's colours run from there down). The window's view and each kept
/// picture's are values of their own, so drawing into a picture never has to set the window's
/// view aside and put it back.
/// </summary>
internal readonly record struct RenderView(Vector2 Center, Vector2 Origin, float PixelsPerUnit, float PlayTop, Vector2 Min, Vector2 Max, RenderPass Pass)
{
    public Vector2 ToWindow(Vector2 world) => new(Origin.X + (world.X - Center.X) * PixelsPerUnit, Origin.Y - (world.Y - Center.Y) * PixelsPerUnit);

    /// <summary>
    /// A world box as whole pixels of the play area (from its top left corner), grown to the
    /// pixels it touches and cut to the play area; false if nothing of it is left.
    /// </summary>
    public bool PlayPixels(Vector2 min, Vector2 max, Screen screen, out Rectangle box)
    {
        var a = ToWindow(new Vector2(min.X, max.Y)) - new Vector2(screen.PlayX, screen.PlayY);
        var c = ToWindow(new Vector2(max.X, min.Y)) - new Vector2(screen.PlayX, screen.PlayY);
        var x0 = MathF.Floor(MathF.Max(a.X, 0));
        var y0 = MathF.Floor(MathF.Max(a.Y, 0));
        var x1 = MathF.Ceiling(MathF.Min(c.X, (int)screen.Width));
        var y1 = MathF.Ceiling(MathF.Min(c.Y, (int)screen.Height));
        box = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        return x1 > x0 && y1 > y0;
    }

    /// <summary>Whether this drawing leaves the stars out: a kept picture does, they twinkle over it.</summary>
    public bool LeavesStarsOut => Pass is RenderPass.Backdrop or RenderPass.BackdropFront;

    /// <summary>The same world seen into a picture of its own size, lit from its top left corner, drawn for <paramref name="pass"/>.</summary>
    public RenderView InPicture(int width, int height, RenderPass pass) => this with { Origin = new Vector2(width / 2f, height / 2f), PlayTop = 0, Pass = pass };
}
