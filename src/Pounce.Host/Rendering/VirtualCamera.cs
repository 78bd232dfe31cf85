using System.Numerics;

namespace Pounce.Host.Rendering;

/// <summary>
/// A view the main camera can take: a place and a size. Exactly one virtual camera is meant to be
/// active (enabled on an active object) at a time; the main camera follows it, and glides from one
/// to the next when the active one changes (see <see cref="VirtualCameras"/>).
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>Half the view's height in world units, as for <see cref="Camera"/>.</summary>
    public float OrthographicSize = 5f;

    /// <summary>An object whose position this view takes (its own position when unset).</summary>
    public GameObject? Follow;

    /// <summary>Added to the followed position.</summary>
    public Vector2 Offset;

    /// <summary>Where this view looks now.</summary>
    public Vector2 Center => (Follow is { IsLive: true } f ? f.Position.XY() : GameObject.Position.XY()) + Offset;

    internal override void Attach() => Host.VirtualCameras.Register(this);
    internal override void Detach() => Host.VirtualCameras.Unregister(this);
}
