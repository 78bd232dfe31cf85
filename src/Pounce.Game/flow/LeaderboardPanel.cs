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
/// "Watch" button opens it. With an online service set up, two tabs choose between this machine's
/// boards (Local) and the service's (World); the World tab also says what became of the player's
/// own climbs sent there, and "offline" while the service cannot be reached.
/// </summary>
public sealed class LeaderboardPanel : Component
{
    public const int Shown = 10;

    public UiText? jumpsText;
    public UiText? timesText;
    public UiText? statusText;
    public UiImage? localTab;
    public UiImage? worldTab;

    private static readonly Color Chosen = new(0.36f, 0.42f, 0.68f);
    private static readonly Color NotChosen = new(0.19f, 0.21f, 0.31f);

    private bool world;
    private IReadOnlyList<WorldSubmission>? statusOf;
    private bool statusOffline;

    /// <summary>Shown while the player's best row by time has a replay kept (optional).</summary>
    public GameObject? watchButton;

    /// <summary>The replay the watch button opens, or null.</summary>
    public string? WatchFile { get; private set; }

    private Task<IReadOnlyList<LeaderboardEntry>>? jumps;
    private Task<IReadOnlyList<LeaderboardEntry>>? times;

    /// <summary>True while the World tab is the one shown.</summary>
    public bool ShowsWorld => world && Host.PlatformServices.World != null;

    /// <summary>The Local tab: this machine's boards.</summary>
    public void ShowLocal()
    {
        world = false;
        Refresh();
    }

    /// <summary>The World tab: the online service's boards (nothing happens without a service).</summary>
    public void ShowWorld()
    {
        if (Host.PlatformServices.World == null) return;
        world = true;
        Refresh();
    }

    /// <summary>Asks the leaderboard of the tab shown for both lists again.</summary>
    public void Refresh()
    {
        var services = Host.PlatformServices;
        var online = services.World;
        if (localTab != null) localTab.GameObject.SetActive(online != null);
        if (worldTab != null) worldTab.GameObject.SetActive(online != null);
        if (localTab != null) localTab.Color = ShowsWorld ? NotChosen : Chosen;
        if (worldTab != null) worldTab.Color = ShowsWorld ? Chosen : NotChosen;
        statusOf = null;
        statusText?.SetText("");
        ILeaderboardClient leaderboard = ShowsWorld ? online! : services.Leaderboard;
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
        var file = WatchFile;
        if (file == null) return;
        var watch = Host.PlatformServices.WatchReplay;
        if (watch != null) watch(file);
        else Host.Log.Info($"the replay {file} can be watched with: pounce replay {file}");
    }

    protected override void OnFrame()
    {
        Fill(ref jumps, jumpsText, static s => s.ToString(CultureInfo.CurrentCulture));
        var timesDone = times != null && times.IsCompletedSuccessfully ? times.Result : null;
        Fill(ref times, timesText, FormatSeconds);
        if (timesDone != null) FindWatchable(timesDone);
        // The client hands over a new list only when something changed: the line is made again then only.
        var online = ShowsWorld ? Host.PlatformServices.World : null;
        if (online != null && (online.Submissions != statusOf || online.Offline != statusOffline))
        {
            statusOf = online.Submissions;
            statusOffline = online.Offline;
            statusText?.SetText(Status(statusOffline, statusOf));
        }
    }

    /// <summary>
    /// The World tab's line about the player's own climbs: "offline" first while the service cannot
    /// be reached, then the newest climb's state (and the reason of a rejection) and how many others
    /// are in each state.
    /// </summary>
    public static string Status(bool offline, IReadOnlyList<WorldSubmission> mine)
    {
        var line = new StringBuilder();
        if (offline) line.Append("offline: climbs are kept and sent when the service is back");
        if (mine.Count > 0)
        {
            var last = mine[0];
            if (line.Length > 0) line.Append('\n');
            line.Append("Your last climb (").Append(FormatSeconds(last.Seconds)).Append(", ")
                .Append(last.Jumps.ToString(CultureInfo.CurrentCulture)).Append(" jumps): ").Append(last.State);
            if (last.Reason != null) line.Append(": ").Append(last.Reason);
            int verified = 0, waiting = 0, rejected = 0;
            for (var i = 1; i < mine.Count; i++)
            {
                if (mine[i].State == WorldSubmission.Verified) verified++;
                else if (mine[i].State == WorldSubmission.Rejected) rejected++;
                else waiting++;
            }
            if (mine.Count > 1)
                line.Append('\n').Append(string.Create(CultureInfo.CurrentCulture, $"Before it: {verified} verified, {waiting} waiting, {rejected} rejected"));
        }
        return line.ToString();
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
        var player = Host.PlatformServices.PlayerName;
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
        var world = ShowsWorld ? Host.PlatformServices.World : null;
        if (world is { Offline: true } && done.Result.Count == 0)
        {
            text.SetText("offline: the world boards cannot be reached");
            return;
        }
        text.SetText(Rows(done.Result, Host.PlatformServices.PlayerName, score));
    }
}
