namespace Pounce.Host.UI;

/// <summary>The steps of the game's type scale, smallest first (see <see cref="TypeScale"/>).</summary>
public enum TextSize { Small, Body, Heading, Title }
