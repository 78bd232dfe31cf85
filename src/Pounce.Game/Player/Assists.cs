namespace Pounce.Game.Player;

/// <summary>
/// The options' assists, both off unless the player turns them on (kept in the host's settings):
/// a long preview that shows the whole flight to its first touch, wind and all, with the landing
/// point marked; and a slower game. A climb that was played with either of them on at any time is
/// an assisted climb, and says so on the win screen and the leaderboards.
/// </summary>
public static class Assists
{
    public const string LongPreviewName = Flow.GameSettings.LongPreview;
    public const string SlowerGameName = Flow.GameSettings.SlowerGame;

    /// <summary>How fast the game runs with the slower game on.</summary>
    public const float SlowerSpeed = 0.7f;

    public static bool LongPreview(Pounce.Host.GameHost host) => host.Settings.Flag(LongPreviewName);

    public static bool SlowerGame(Pounce.Host.GameHost host) => host.Settings.Flag(SlowerGameName);

    public static bool AnyOn(Pounce.Host.GameHost host) => LongPreview(host) || SlowerGame(host);

    /// <summary>This climb has been played with an assist on (cleared when a climb starts over at the foot).</summary>
    public static bool UsedThisClimb(Pounce.Host.GameHost host) => host.Settings.Flag(Flow.GameSettings.AssistedClimb);

    public static void SetUsedThisClimb(Pounce.Host.GameHost host, bool used) => host.Settings.SetFlag(Flow.GameSettings.AssistedClimb, used);
}
