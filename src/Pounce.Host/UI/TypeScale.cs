namespace Pounce.Host.UI;

/// <summary>
/// The game's few text sizes, in one place. Every text of the interface takes one of these steps
/// instead of a size of its own, so the screens read as one family; the smallest is the least
/// that still reads comfortably on the smallest window the game is played in (540 x 960).
/// Sizes are line heights in canvas units at the reference resolution (1080 x 1920): half of
/// that in pixels at 540 x 960.
/// </summary>
public static class TypeScale
{
    public const float ReferenceHeight = 1920f;

    public const float Small = 36f;
    public const float Body = 48f;
    public const float Heading = 84f;
    public const float Title = 200f;

    public static float Units(TextSize size) => size switch
    {
        TextSize.Small => Small,
        TextSize.Heading => Heading,
        TextSize.Title => Title,
        _ => Body,
    };

    /// <summary>The smallest step in pixels for a play area this many pixels high.</summary>
    public static float SmallestPixels(float screenHeight) => Small * screenHeight / ReferenceHeight;
}
