using System.Numerics;

namespace Pounce.Host.Rendering;

/// <summary>
/// Something drawn at its object's position: a shape or an image of <see cref="Size"/> world units
/// (times the object's scale), tinted by <see cref="Color"/>. Higher <see cref="SortingOrder"/>
/// draws on top. Drawn while enabled on an active object.
/// </summary>
public sealed class Sprite : Component
{
    public SpriteShape Shape = SpriteShape.Rectangle;

    /// <summary>Image file under the game's content folder, for <see cref="SpriteShape.Image"/>.</summary>
    public string Image = "";

    public Vector2 Size = Vector2.One;
    public Vector2 Offset;
    public Color Color = Color.White;
    public bool FlipX;
    public int SortingOrder;

    /// <summary>Outline width in world units; 0 for none.</summary>
    public float Outline;
    public Color OutlineColor = Color.Black;
}
