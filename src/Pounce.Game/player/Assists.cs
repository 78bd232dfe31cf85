namespace Pounce.Game.Player;

/// <summary>
/// The options' assists, both off unless the player turns them on (the desktop keeps the choice):
/// a long preview that shows the whole flight to its first touch, wind and all, with the landing
/// point marked; and a slower game. A climb that was played with either of them on at any time is
/// an assisted climb, and says so on the win screen and the leaderboards.
/// </summary>
public static class Assists
{
    public const string LongPreviewName = "longPreview";
    public const string SlowerGameName = "slowerGame";

    /// <summary>How fast the game runs with the slower game on.</summary>
    public const float SlowerSpeed = 0.7f;

    public static bool LongPreview { get; set; }

    public static bool SlowerGame { get; set; }

    public static bool AnyOn => LongPreview || SlowerGame;

    /// <summary>This climb has been played with an assist on (cleared when a climb starts over at the foot).</summary>
    public static bool UsedThisClimb { get; set; }

    public static void Set(string name, bool on)
    {
        if (name == LongPreviewName) LongPreview = on;
        else if (name == SlowerGameName) SlowerGame = on;
    }

    public static bool Get(string name) => name == LongPreviewName ? LongPreview : name == SlowerGameName && SlowerGame;

    internal static void ResetForTests()
    {
        LongPreview = false;
        SlowerGame = false;
        UsedThisClimb = false;
    }
}
