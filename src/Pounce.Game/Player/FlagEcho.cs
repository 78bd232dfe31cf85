namespace Pounce.Game.Player;

/// <summary>
/// A look-only animator flag that stays on for a moment after a game flag comes on, so a state
/// that lasts a frame (a splat against a wall) or never ends (resting after a landing) still
/// reads as a beat on screen.
/// </summary>
public sealed class FlagEcho
{
    /// <summary>The game's flag whose switching on starts the echo.</summary>
    public string Flag = "";

    /// <summary>The flag the poses show while the echo lasts.</summary>
    public string Shown = "";

    public float Seconds = 0.15f;

    internal bool WasOn;
    internal float Left;
}
