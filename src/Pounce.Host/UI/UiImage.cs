using Pounce.Host.Rendering;

namespace Pounce.Host.UI;

/// <summary>
/// A filled shape (or image) in a user interface rectangle; drawn while enabled. It can be drawn
/// the way the world's sprites are, with their shapes and the stone and wood of their styles, so a
/// screen such as the intro looks like the game it opens.
/// </summary>
public sealed class UiImage : Component
{
    public Color Color = Color.White;

    /// <summary>Image file under the game's content folder; empty for a drawn shape.</summary>
    public string Image = "";

    /// <summary>Corner rounding of a rectangle as a fraction of the shorter side (0 square, 0.5 pill).</summary>
    public float Roundness;

    /// <summary>The shape filling the rectangle; an ellipse, capsule or triangle fits inside it.</summary>
    public SpriteShape Shape = SpriteShape.Rectangle;

    /// <summary>The pattern a rectangle is filled with, tinted by <see cref="Color"/>, as on the world's sprites.</summary>
    public SpriteStyle Style = SpriteStyle.Plain;

    /// <summary>Degrees the shape is turned about its middle, counter-clockwise.</summary>
    public float Angle;

    /// <summary>Width of a dark rim round the shape, in canvas units; it fades with the image.</summary>
    public float Outline;

    public Color OutlineColor = new(0, 0, 0, 1);
}
