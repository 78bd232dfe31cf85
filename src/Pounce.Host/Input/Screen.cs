using System.Numerics;

namespace Pounce.Host.Input;

/// <summary>
/// The window and the portrait play area inside it. The game sees only the play area: screen
/// coordinates are its pixels, origin at its bottom-left corner, y up. The window may have any
/// shape; the play area keeps 9:16 and is centred with bars around it.
/// </summary>
public sealed class Screen
{
    public const float PlayAspect = 9f / 16f;

    public Screen(int windowWidth, int windowHeight) => Resize(windowWidth, windowHeight);

    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }

    /// <summary>Play area in window pixels (origin top-left, y down).</summary>
    public float PlayX { get; private set; }
    public float PlayY { get; private set; }

    /// <summary>Play area width in pixels: the game's "screen width".</summary>
    public float Width { get; private set; }

    /// <summary>Play area height in pixels.</summary>
    public float Height { get; private set; }

    public void Resize(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        var w = (float)WindowWidth;
        var h = (float)WindowHeight;
        if (w / h > PlayAspect)
        {
            Height = h;
            Width = MathF.Round(h * PlayAspect);
        }
        else
        {
            Width = w;
            Height = MathF.Round(w / PlayAspect);
        }
        PlayX = MathF.Floor((w - Width) / 2);
        PlayY = MathF.Floor((h - Height) / 2);
    }

    /// <summary>Window pixel (y down) to screen pixel (play area, y up).</summary>
    public Vector2 WindowToScreen(Vector2 window) => new(window.X - PlayX, PlayY + Height - window.Y);

    /// <summary>Screen pixel (play area, y up) to window pixel (y down).</summary>
    public Vector2 ScreenToWindow(Vector2 screen) => new(screen.X + PlayX, PlayY + Height - screen.Y);
}
