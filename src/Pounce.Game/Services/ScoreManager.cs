using Pounce.Host;
using Pounce.Host.Services;

namespace Pounce.Game.Services;

/// <summary>
/// Hands the scores of a completed tower to the leaderboards: the jump count to "leastJumps", the
/// run time in whole seconds to "fastestTime", marked assisted when the climb used an assist. The first one created in a host is the one
/// <see cref="Of"/> finds, and outlives every scene; a later one removes its own object.
/// </summary>
public sealed class ScoreManager : Component
{
    public const string LeastJumps = "leastJumps";
    public const string FastestTime = "fastestTime";

    protected override void OnCreated()
    {
        if (Of(Host) != this)
        {
            Host.Objects.Destroy(GameObject);
            return;
        }
        Host.Scenes.KeepAcrossLoads(GameObject);
    }

    /// <summary>The host's score manager (the first one made, while it lives), or null when there is none.</summary>
    public static ScoreManager? Of(GameHost host) => host.Objects.FindComponent<ScoreManager>();

    /// <summary>
    /// How long the game holds still for a finished climb's scores to reach the leaderboards. It
    /// happens once a climb and usually takes a few milliseconds (the database is opened at start-up);
    /// past it the game goes on and the client keeps the scores pending.
    /// </summary>
    public static readonly TimeSpan KeepWait = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Both boards go in together and are kept before this returns, so the win screen that follows
    /// never shows a climb that a kill a moment later could lose, nor half of one. "Score submitted"
    /// is logged afterwards, whatever came of it (the client has logged anything that went wrong).
    /// </summary>
    public void SubmitScoreToLeaderboard(int jumpCount, int fastestTimeInSec)
    {
        var leaderboard = Host.PlatformServices.Leaderboard;
        (string, long)[] scores = [(LeastJumps, jumpCount), (FastestTime, fastestTimeInSec)];
        leaderboard.SubmitClimb(scores, KeepWait, Player.Assists.UsedThisClimb(Host));
        // The online boards take it into their outbox (a local write), and send it on their own.
        Host.PlatformServices.World?.SubmitClimb(scores, KeepWait, Player.Assists.UsedThisClimb(Host));
        Host.Log.Info("Score submitted");
    }

    internal static bool IsAlive(Component? c) => c is { GameObject.IsDestroyed: false };
}
