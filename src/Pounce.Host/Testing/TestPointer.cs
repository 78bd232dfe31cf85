using System.Numerics;
using Pounce.Host.Input;

namespace Pounce.Host.Testing;

/// <summary>
/// A pointer the test moves by hand, at world points or on objects. Each call says what the pointer
/// does at the start of the next frame; a world point is turned into a screen pixel through the
/// main camera at the moment of the call and then stays there, as a real pointer held still would,
/// so the game converts it back the same way it converts the mouse.
/// </summary>
public sealed class TestPointer : IPointerSource
{
    private readonly GameHost host;
    private bool down;
    private bool pressNext;
    private bool releaseNext;
    private Vector2 window;

    /// <summary>Becomes the host's pointer source.</summary>
    public TestPointer(GameHost host)
    {
        this.host = host;
        host.Pointer.Source = this;
    }

    public bool IsDown => down;

    /// <summary>Where the pointer stands, in window pixels (y down).</summary>
    public Vector2 WindowPosition => window;

    /// <summary>The pointer goes down at a world point in the next frame.</summary>
    public void Press(Vector2 world)
    {
        MoveTo(world);
        if (down) return;
        down = true;
        pressNext = true;
    }

    public void Press(GameObject o) => Press(new Vector2(o.Position.X, o.Position.Y));

    /// <summary>The pointer stands over a world point from the next frame on.</summary>
    public void MoveTo(Vector2 world) => window = WindowPixelOf(world);

    /// <summary>The pointer stands over a screen pixel (play area, y up) from the next frame on.</summary>
    public void MoveToScreen(Vector2 screen) => window = host.Screen.ScreenToWindow(screen);

    /// <summary>The pointer goes up in the next frame, where it stands.</summary>
    public void Release()
    {
        if (!down) return;
        down = false;
        releaseNext = true;
    }

    /// <summary>Presses at a world point and runs that frame.</summary>
    public void PressAt(Vector2 world)
    {
        Press(world);
        host.Step();
    }

    /// <summary>Moves to a world point and runs that frame.</summary>
    public void HoldAt(Vector2 world)
    {
        MoveTo(world);
        host.Step();
    }

    /// <summary>Lets go where the pointer stands and runs that frame.</summary>
    public void ReleaseNow()
    {
        Release();
        host.Step();
    }

    /// <summary>
    /// A whole drag: a frame pressed at <paramref name="from"/>, <paramref name="moveFrames"/> frames
    /// moving in equal steps to <paramref name="to"/>, then a frame released there.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames = 3)
    {
        PressAt(from);
        for (var i = 1; i <= moveFrames; i++) HoldAt(Vector2.Lerp(from, to, i / (float)moveFrames));
        ReleaseNow();
    }

    /// <summary>A drag that starts on an object and pulls by <paramref name="pull"/> world units.</summary>
    public void DragFrom(GameObject o, Vector2 pull, int moveFrames = 3)
    {
        var at = new Vector2(o.Position.X, o.Position.Y);
        Drag(at, at + pull, moveFrames);
    }

    /// <summary>The window pixel (y down) over a world point, through the main camera.</summary>
    public Vector2 WindowPixelOf(Vector2 world)
    {
        var camera = host.MainCamera ?? throw new InvalidOperationException("no active camera: a world point has no place on the screen");
        var screen = camera.WorldToScreen(new Vector3(world, 0));
        return host.Screen.ScreenToWindow(new Vector2(screen.X, screen.Y));
    }

    PointerSample IPointerSource.Sample(long frame)
    {
        var sample = new PointerSample(down, pressNext, releaseNext, window);
        pressNext = false;
        releaseNext = false;
        return sample;
    }
}
