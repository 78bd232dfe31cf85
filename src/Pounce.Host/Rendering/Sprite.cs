using System.Numerics;

namespace Pounce.Host.Rendering;

/// <summary>
/// Something drawn at its object's position: a shape or an image of <see cref="Size"/> world units
/// (times the object's scale), tinted by <see cref="Color"/>. Higher <see cref="SortingOrder"/>
/// draws on top. Drawn while enabled on an active object.
/// </summary>
public sealed class Sprite : Drawable
{
    public Sprite() : base(DrawKind.Sprite) { }

    private Vector2 size = Vector2.One;
    private Vector2 offset;
    private int sortingOrder;
    private float outline;

    public SpriteShape Shape = SpriteShape.Rectangle;

    /// <summary>Image file under the game's content folder, for <see cref="SpriteShape.Image"/>.</summary>
    public string Image = "";

    public Vector2 Size
    {
        get => size;
        set => Set(ref size, value);
    }

    public Vector2 Offset
    {
        get => offset;
        set => Set(ref offset, value);
    }

    public Color Color = Color.White;
    public bool FlipX;

    private float angle;

    /// <summary>The shape's own turn about its centre, in degrees counter-clockwise (mirrored with flip X).</summary>
    public float Angle
    {
        get => angle;
        set => Set(ref angle, value);
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set => Set(ref sortingOrder, value);
    }

    /// <summary>Outline width in world units; 0 for none.</summary>
    public float Outline
    {
        get => outline;
        set => Set(ref outline, value);
    }

    public Color OutlineColor = Color.Black;

    /// <summary>
    /// Light of the sprite's own, added over its box (outline included) in a lit scene, times its
    /// alpha: 1 shows it at its own colours under no other light. Lets a ledge read in the dark
    /// without lighting the wall behind it. 0 for none.
    /// </summary>
    public float Glow;

    private SpriteStyle style = SpriteStyle.Plain;

    /// <summary>How the sprite is dressed; a scene's "styles" rule sets it by tag where a sprite names none.</summary>
    public SpriteStyle Style
    {
        get => style;
        set
        {
            style = value;
            StyleSet = true;
        }
    }

    /// <summary>Whether <see cref="Style"/> was given (in the scene file or by code), so a tag's rule leaves it alone.</summary>
    public bool StyleSet { get; private set; }

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        Refile();
    }
}
