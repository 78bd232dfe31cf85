using System.Numerics;

using Pounce.Host.Input;

namespace Pounce.Desktop.Input;

/// <summary>
/// Plays an input script written for one window size in a window of another (the window fitted
/// to a small monitor, or resized by the player): positions are mapped play area to play area,
/// so a scripted drag hits the same spot of the game.
/// </summary>
internal sealed class ScaledScriptPointer(IPointerSource script, int scriptWidth, int scriptHeight, Screen actual) : IPointerSource
{
    private readonly Screen scriptScreen = new(scriptWidth, scriptHeight);

    public PointerSample Sample(long frame)
    {
        var s = script.Sample(frame);
        return s with { WindowPosition = Map(s.WindowPosition) };
    }

    public Vector2 Map(Vector2 scriptWindow)
    {
        if (actual.WindowWidth == scriptScreen.WindowWidth && actual.WindowHeight == scriptScreen.WindowHeight) return scriptWindow;
        var screen = scriptScreen.WindowToScreen(scriptWindow) * (actual.Height / scriptScreen.Height);
        return actual.ScreenToWindow(screen);
    }
}
