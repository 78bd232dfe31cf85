using Pounce.Host;
using Pounce.Host.Services;

namespace Pounce.Game.Flow;

/// <summary>
/// Hands the scores of a completed tower to the leaderboards: the jump count to "leastJumps", the
/// run time in whole seconds to "fastestTime". The first one created becomes <see cref="instance"/>
/// and outlives every scene; a later one removes its own object.
/// </summary>
public sealed class ScoreManager : Component
{
    public const string LeastJumps = "leastJumps";
    public const string FastestTime = "fastestTime";

    public static ScoreManager? instance;

    protected override void OnCreated()
    {
        if (IsAlive(instance))
        {
            Host.Objects.Destroy(GameObject);
            return;
        }
        instance = this;
        Host.Scenes.KeepAcrossLoads(GameObject);
    }

    public void SubmitScoreToLeaderboard(int jumpCount, int fastestTimeInSec)
    {
        Host.Log.Info("Score submitted");
        var leaderboard = PlatformServices.Of(Host).Leaderboard;
        leaderboard.Submit(LeastJumps, jumpCount);
        leaderboard.Submit(FastestTime, fastestTimeInSec);
    }

    internal static bool IsAlive(Component? c) => c is { GameObject.IsDestroyed: false };

    internal static void ResetForTests() => instance = null;
}
