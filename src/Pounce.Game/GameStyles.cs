using Pounce.Host.Rendering;

namespace Pounce.Game;

/// <summary>
/// The ways the game dresses its rectangles, by the names its scenes give them. Each shades its
/// sprite (a lit top, a shadowed lip) and fills it with a pattern, all tinted by the sprite's
/// colour, so each zone keeps its own palette. They are registered with the scene source before
/// any scene is read; the desktop paints each by its name.
/// </summary>
public static class GameStyles
{
    /// <summary>A stone ledge: a lit top edge, a dark lip under it, worn blocks.</summary>
    public const string Ledge = "Ledge";

    /// <summary>Brickwork, for the tower's walls.</summary>
    public const string Brick = "Brick";

    /// <summary>Glossy green slime with bubbles.</summary>
    public const string Goo = "Goo";

    /// <summary>Cracked crystal, for platforms that give way.</summary>
    public const string Fading = "Fading";

    /// <summary>A wooden crate: a frame of planks with a cross brace.</summary>
    public const string Crate = "Crate";

    /// <summary>Planks laid side by side.</summary>
    public const string Wood = "Wood";

    /// <summary>The inner wall of the tower: dark stonework with arched windows the sky shows through.</summary>
    public const string Arches = "Arches";

    /// <summary>Every style of the game, in the order a mistake's message lists them.</summary>
    public static IReadOnlyList<string> Names { get; } = [Ledge, Brick, Goo, Fading, Crate, Wood, Arches];

    /// <summary>Adds the game's styles to a registry.</summary>
    public static void Register(SpriteStyles styles)
    {
        foreach (var name in Names) styles.Register(name);
    }
}
