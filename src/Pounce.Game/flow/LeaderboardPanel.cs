using System.Globalization;
using System.Text;
using Pounce.Game.Replay;
using Pounce.Game.Services;
using Pounce.Host.Services;
using Pounce.Host.UI;
using Pounce.Host;

namespace Pounce.Game.Flow;

/// <summary>
/// The leaderboard panel's lists: the ten best of fewest jumps and of fastest time, the player's
/// own best marked. They are asked for when the panel opens and filled in when the leaderboard
/// answers; the menu never waits for it. Where the player's fastest climb left its replay, the
/// "Watch" button opens it.
/// </summary>
public sealed class LeaderboardPanel : Component
{
    public const int Shown = 10;

    public UiText? jumpsText;
    public UiText? timesText;

    /// <summary>Shown while the player's best row by time has a replay kept (optional).</summary>
    public GameObject? watchButton;

    /// <summary>The replay the watch button opens, or null.</summary>
    public string? WatchFile { get; private set; }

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
        WatchFile = null;
        watchButton?.SetActive(false);
    }

    /// <summary>Bound to the watch button.</summary>
    public void OnWatchClicked()
    {
        if (WatchFile is not { } file) return;
        if (PlatformServices.Of(Host).WatchReplay is { } watch) watch(file);
        else Host.Log.Info($"the replay {file} can be watched with: pounce replay {file}");
    }

    protected override void OnFrame()
    {
        Fill(ref jumps, jumpsText, static s => s.ToString(CultureInfo.CurrentCulture));
        var timesDone = times is { IsCompletedSuccessfully: true } t ? t.Result : null;
        Fill(ref times, timesText, FormatSeconds);
        if (timesDone != null) FindWatchable(timesDone);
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

    /// <summary>The replay of the player's own best by time, when it is kept.</summary>
    private void FindWatchable(IReadOnlyList<LeaderboardEntry> top)
    {
        var player = PlatformServices.Of(Host).PlayerName;
        foreach (var row in top)
        {
            if (row.Player != player) continue;
            WatchFile = new ClimbReplays(Host.DataFolder).PathFor(row);
            break;
        }
        watchButton?.SetActive(WatchFile != null);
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
