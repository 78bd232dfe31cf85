using System.Numerics;

namespace Pounce.Host.UI;

/// <summary>
/// The root of a user interface. Its children's rectangles are laid out in reference pixels;
/// the canvas is scaled so the reference height fills the play area's height.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1080, 1920);
    public int SortingOrder;

    /// <summary>Canvas units per screen pixel's inverse: screen pixels = canvas units x Scale.</summary>
    public float Scale => Host.Screen.Height / ReferenceResolution.Y;

    /// <summary>Size of the canvas in canvas units (the play area divided by the scale).</summary>
    public Vector2 Size => new(Host.Screen.Width / Scale, Host.Screen.Height / Scale);

    protected internal override void OnEnabled() => Host.Drawing.AddCanvas(this);
    protected internal override void OnDisabled() => Host.Drawing.RemoveCanvas(this);
}
