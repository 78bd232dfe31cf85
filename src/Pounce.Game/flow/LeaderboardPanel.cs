using System.Globalization;
using System.Text;
using Pounce.Game.Services;
using Pounce.Host.Services;
using Pounce.Host.UI;
using Pounce.Host;

namespace Pounce.Game.Flow;

/// <summary>
/// The leaderboard panel's lists: the ten best of fewest jumps and of fastest time, the player's
/// own best marked. They are asked for when the panel opens and filled in when the leaderboard
/// answers; the menu never waits for it.
/// </summary>
public sealed class LeaderboardPanel : Component
{
    public const int Shown = 10;

    public UiText? jumpsText;
    public UiText? timesText;

    private Task<IReadOnlyList<LeaderboardEntry>>? jumps;
    private Task<IReadOnlyList<LeaderboardEntry>>? times;

    /// <summary>Asks the leaderboard for both lists again.</summary>
    public void Refresh()
    {
        var leaderboard = PlatformServices.Of(Host).Leaderboard;
        jumps = leaderboard.TopAsync(ScoreManager.LeastJumps, Shown);
        times = leaderboard.TopAsync(ScoreManager.FastestTime, Shown);
        jumpsText?.SetText("…");
        timesText?.SetText("…");
    }

    protected override void OnFrame()
    {
        Fill(ref jumps, jumpsText, static s => s.ToString(CultureInfo.CurrentCulture));
        Fill(ref times, timesText, FormatSeconds);
    }

    /// <summary>Whole seconds as the clock shows them: 75 is 01:15, 3725 is 1:02:05.</summary>
    public static string FormatSeconds(long seconds)
    {
        if (seconds < 0) return seconds.ToString(CultureInfo.CurrentCulture);
        var s = seconds % 60;
        var m = seconds / 60 % 60;
        var h = seconds / 3600;
        return h > 0 ? string.Create(CultureInfo.CurrentCulture, $"{h}:{m:00}:{s:00}") : string.Create(CultureInfo.CurrentCulture, $"{m:00}:{s:00}");
    }

    /// <summary>One row a score, best first; the first row under the player's name is marked as theirs.</summary>
    public static string Rows(IReadOnlyList<LeaderboardEntry> top, string player, Func<long, string> score)
    {
        if (top.Count == 0) return "No scores yet";
        var rows = new StringBuilder();
        var ownMarked = false;
        for (var i = 0; i < top.Count; i++)
        {
            var own = !ownMarked && top[i].Player == player;
            ownMarked |= own;
            if (i > 0) rows.Append('\n');
            rows.Append((i + 1).ToString(CultureInfo.CurrentCulture)).Append(".  ").Append(score(top[i].Score)).Append("  ").Append(top[i].Player);
            if (top[i].Assisted) rows.Append(" (assisted)");
            if (own) rows.Append("  < you");
        }
        return rows.ToString();
    }

    private void Fill(ref Task<IReadOnlyList<LeaderboardEntry>>? pending, UiText? text, Func<long, string> score)
    {
        var done = pending;
        if (done == null || !done.IsCompleted) return;
        pending = null;
        if (text == null) return;
        if (!done.IsCompletedSuccessfully)
        {
            text.SetText("The leaderboard cannot be read");
            Host.Log.Warning($"{GameObject.Path}: the leaderboard could not be read: {done.Exception?.GetBaseException().Message}");
            return;
        }
        text.SetText(Rows(done.Result, PlatformServices.Of(Host).PlayerName, score));
    }
}
