namespace Pounce.Game.Flow;

/// <summary>
/// The names the game keeps the player's choices under in the host's settings, and their
/// defaults. The menu's controls write them, the parts that care read them, and the program keeps
/// them between launches under the same names.
/// </summary>
public static class GameSettings
{
    public const string MusicVolume = "musicVolume";
    public const string EffectsVolume = "effectsVolume";
    public const string ShowTimer = "showTimer";
    public const string ReduceFlashing = "reduceFlashing";
    public const string LongPreview = "longPreview";
    public const string SlowerGame = "slowerGame";
    public const string PlayerName = "playerName";

    /// <summary>Which best climb the ghost runs (a text: <see cref="GhostBestTime"/> unless chosen otherwise).</summary>
    public const string Ghost = "ghost";

    /// <summary>The ghost's choices, as the settings keep them.</summary>
    public const string GhostOff = "off";
    public const string GhostBestTime = "best time";
    public const string GhostBestJumps = "best jumps";

    /// <summary>The clock shows thousandths of a second ("Clock to ms").</summary>
    public const string ClockMs = "clockMs";

    /// <summary>The keys that aim (left, right, up, down), jump and give fine steps, each kept as the key's number.</summary>
    public const string KeyLeft = "keyLeft", KeyRight = "keyRight", KeyUp = "keyUp", KeyDown = "keyDown", KeyJump = "keyJump", KeyFine = "keyFine";

    /// <summary>The climb under way has been played with an assist on at some time (kept across launches).</summary>
    public const string AssistedClimb = "assistedClimb";

    /// <summary>The most characters a player's name on the scores may have.</summary>
    public const int MaxNameLength = 40;
}
