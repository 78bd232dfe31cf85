namespace Pounce.Host.UI;

/// <summary>
/// Keeps the pointer from the widgets under its rectangle (behind a notice, under an intro) while
/// leaving the press itself to the game.
/// </summary>
public sealed class UiBlocker : UiWidget
{
}
