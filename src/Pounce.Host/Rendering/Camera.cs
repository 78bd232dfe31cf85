using System.Numerics;

namespace Pounce.Host.Rendering;

/// <summary>
/// An orthographic camera looking at its object's position over the play area.
/// <see cref="OrthographicSize"/> is half the view's height in world units.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize = 5f;
    public Color Background = new(0.1f, 0.1f, 0.14f, 1f);

    /// <summary>The main camera is the one that draws and converts pointer positions.</summary>
    public bool IsMain = true;

    private Input.Screen Screen => Host.Screen;

    public float HalfWidth => OrthographicSize * Screen.Width / Screen.Height;

    public Vector2 Center => GameObject.Position.XY();

    /// <summary>Screen pixel (play area, y up) to a world point; z passes through.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var c = Center;
        var x = c.X + (screen.X / Screen.Width - 0.5f) * 2f * HalfWidth;
        var y = c.Y + (screen.Y / Screen.Height - 0.5f) * 2f * OrthographicSize;
        return new Vector3(x, y, screen.Z);
    }

    /// <summary>World point to a screen pixel (play area, y up).</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = WorldToViewport(world);
        return new Vector3(v.X * Screen.Width, v.Y * Screen.Height, 0);
    }

    /// <summary>World point to viewport coordinates: (0, 0) bottom-left of the view, (1, 1) top-right.</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var c = Center;
        return new Vector3((world.X - c.X) / (2f * HalfWidth) + 0.5f, (world.Y - c.Y) / (2f * OrthographicSize) + 0.5f, 0);
    }

    internal override void Attach() => Host.Cameras.Add(this);
    internal override void Detach() => Host.Cameras.Remove(this);
}
