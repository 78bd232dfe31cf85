namespace Pounce.Host.Rendering;

/// <summary>
/// How a rectangle sprite is dressed when it is drawn: <see cref="Plain"/> fills it with its colour;
/// the others shade it (a lit top, a shadowed lip) and fill it with a pattern, all tinted by the
/// sprite's colour, so each zone keeps its own palette.
/// </summary>
public enum SpriteStyle
{
    Plain,
    /// <summary>A stone ledge: a lit top edge, a dark lip under it, worn blocks.</summary>
    Ledge,
    /// <summary>Brickwork, for the tower's walls.</summary>
    Brick,
    /// <summary>Glossy green slime with bubbles.</summary>
    Goo,
    /// <summary>Cracked crystal, for platforms that give way.</summary>
    Fading,
    /// <summary>A wooden crate: a frame of planks with a cross brace.</summary>
    Crate,
    /// <summary>Planks laid side by side.</summary>
    Wood,
    /// <summary>The inner wall of the tower: dark stonework with arched windows the sky shows through.</summary>
    Arches,
}
