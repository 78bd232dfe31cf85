using System.Globalization;
using System.Numerics;

using Pounce.Host;
using Pounce.Host.Time;
using Pounce.Host.Platform;

namespace Pounce.Desktop.Diagnostics;

/// <summary>
/// Logs the pointer as the game saw it each frame (press, moves while held, release), in window
/// and play-area pixels. A diagnostic for input scripts and for checking the window end to end.
/// </summary>
internal sealed class PointerLogger(GameHost host)
{
    private Vector2 lastWindow;

    public void AfterFrame()
    {
        var p = host.Pointer;
        var frame = host.FramesRun - 1; // the frame as input scripts count it, paused ones included
        if (p.WasPressed) Write("press", frame);
        else if (p.IsDown && p.WindowPosition != lastWindow) Write("move", frame);
        if (p.WasReleased) Write("release", frame);
        lastWindow = p.WindowPosition;
    }

    private void Write(string what, long frame)
    {
        var p = host.Pointer;
        host.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"pointer {what} frame {frame} window {p.WindowPosition.X:0.#} {p.WindowPosition.Y:0.#} screen {p.Position.X:0.#} {p.Position.Y:0.#}"));
    }
}
