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
/// answers; the menu never waits for it. Each list is a column of rows made from the first one
/// in the scene; a row whose climb can be watched has its "Watch" button: a local row while its
/// replay is in the data folder, a World row always (its replay is fetched from the service the
/// first time, into the replay cache), and a World row's "Race" makes that climb the ghost. With
/// an online service set up, two tabs choose between this machine's boards (Local) and the
/// service's (World); the World tab also says what became of the player's own climbs sent there,
/// and "offline" while the service cannot be reached. The list's own text says what there is
/// instead of rows ("No scores yet", "…" while asked for, a list that cannot be read).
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
    private bool statusBusy;

    /// <summary>The first row of each list; the others are made from it when the panel starts.</summary>
    public LeaderboardPanelRow? jumpsRow;
    public LeaderboardPanelRow? timesRow;

    /// <summary>How far each row is below the one above it, in canvas units.</summary>
    public float rowStep = 42;

    private readonly List<LeaderboardPanelRow> jumpsRows = new();
    private readonly List<LeaderboardPanelRow> timesRows = new();

    // A World climb's replay being fetched, and whether it is to be raced rather than watched.
    private Task<string?>? fetching;
    private bool fetchingToRace;

    private Task<IReadOnlyList<LeaderboardEntry>>? jumps;
    private Task<IReadOnlyList<LeaderboardEntry>>? times;

    /// <summary>True while the World tab is the one shown.</summary>
    public bool ShowsWorld => world && Host.PlatformServices.World != null;

    protected override void OnStart()
    {
        MakeRows(jumpsRow, jumpsRows);
        MakeRows(timesRow, timesRows);
    }

    private void MakeRows(LeaderboardPanelRow? first, List<LeaderboardPanelRow> into)
    {
        if (first == null || into.Count > 0) return;
        into.Add(first);
        first.GameObject.Name = "Row 1";
        var at = first.GameObject.GetComponent<UiRect>()?.AnchoredPosition ?? default;
        for (var i = 1; i < Shown; i++)
        {
            var copy = Host.Objects.Instantiate(first.GameObject, parent: first.GameObject.Parent);
            copy.Name = string.Create(CultureInfo.InvariantCulture, $"Row {i + 1}");
            var rect = copy.GetComponent<UiRect>();
            if (rect != null) rect.AnchoredPosition = at with { Y = at.Y - i * rowStep };
            into.Add(copy.GetComponent<LeaderboardPanelRow>()!);
        }
        foreach (var row in into) row.Show(null, "");
    }

    /// <summary>A list's rows, best first; those past the scores listed are hidden.</summary>
    public IReadOnlyList<LeaderboardPanelRow> RowsOf(string board) => board == ScoreManager.LeastJumps ? jumpsRows : timesRows;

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
        foreach (var row in jumpsRows) row.Show(null, "");
        foreach (var row in timesRows) row.Show(null, "");
    }

    /// <summary>A row's "Watch": its replay opens in a window of its own (a World row's once it is fetched).</summary>
    public void Watch(LeaderboardEntry row)
    {
        if (row.Replay != null) Open(Path.Combine(Host.DataFolder, ReplayRecorder.Folder, row.Replay), race: false);
        else Fetch(row, race: false);
    }

    /// <summary>A World row's "Race": its climb becomes the ghost of the climbs that follow.</summary>
    public void Race(LeaderboardEntry row) => Fetch(row, race: true);

    private void Fetch(LeaderboardEntry row, bool race)
    {
        var world = Host.PlatformServices.World;
        if (row.ClimbId == null || world == null || fetching != null) return;
        statusText?.SetText("Fetching the climb's replay…");
        fetching = WorldReplays.Fetch(world, Host.DataFolder, row.ClimbId, Host.Log);
        fetchingToRace = race;
    }

    private void Open(string file, bool race)
    {
        var services = Host.PlatformServices;
        if (race)
        {
            if (services.RaceReplay != null) services.RaceReplay(file);
            else Host.Log.Info($"the replay {file} cannot be raced here");
        }
        else if (services.WatchReplay != null) services.WatchReplay(file);
        else Host.Log.Info($"the replay {file} can be watched with: pounce replay {file}");
    }

    protected override void OnFrame()
    {
        Fill(ref jumps, jumpsText, jumpsRows, static s => s.ToString(CultureInfo.CurrentCulture));
        Fill(ref times, timesText, timesRows, FormatSeconds);
        var fetched = fetching;
        if (fetched != null && fetched.IsCompleted)
        {
            fetching = null;
            var file = fetched.IsCompletedSuccessfully ? fetched.Result : null;
            if (file == null) statusText?.SetText("The climb's replay cannot be had now");
            else
            {
                statusOf = null; // the World line comes back at the next frame
                Open(file, fetchingToRace);
            }
        }
        // The client hands over a new list only when something changed: the line is made again then only.
        var online = ShowsWorld ? Host.PlatformServices.World : null;
        if (online != null && (online.Submissions != statusOf || online.Offline != statusOffline || online.Busy != statusBusy))
        {
            statusOf = online.Submissions;
            statusOffline = online.Offline;
            statusBusy = online.Busy;
            statusText?.SetText(Status(statusOffline, statusOf, statusBusy));
        }
    }

    /// <summary>
    /// The World tab's line about the player's own climbs: "offline" first while the service cannot
    /// be reached ("busy" while it answers but takes nothing), then the newest climb's state (and
    /// the reason of a rejection) and how many others are in each state.
    /// </summary>
    public static string Status(bool offline, IReadOnlyList<WorldSubmission> mine, bool busy = false)
    {
        var line = new StringBuilder();
        if (offline) line.Append("offline: climbs are kept and sent when the service is back");
        else if (busy) line.Append("busy: the service is busy; climbs are kept and sent when it takes them");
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

    /// <summary>The words of each row, best first; the first row under the player's name is marked as theirs.</summary>
    public static string[] Rows(IReadOnlyList<LeaderboardEntry> top, string player, Func<long, string> score)
    {
        var rows = new string[top.Count];
        var ownMarked = false;
        for (var i = 0; i < top.Count; i++)
        {
            var own = !ownMarked && top[i].Player == player;
            ownMarked |= own;
            var row = new StringBuilder();
            row.Append((i + 1).ToString(CultureInfo.CurrentCulture)).Append(".  ").Append(score(top[i].Score)).Append("  ").Append(top[i].Player);
            if (top[i].Assisted) row.Append(" (assisted)");
            if (own) row.Append("  < you");
            rows[i] = row.ToString();
        }
        return rows;
    }

    private void Fill(ref Task<IReadOnlyList<LeaderboardEntry>>? pending, UiText? text, List<LeaderboardPanelRow> rows, Func<long, string> score)
    {
        var done = pending;
        if (done == null || !done.IsCompleted) return;
        pending = null;
        if (!done.IsCompletedSuccessfully)
        {
            text?.SetText("The leaderboard cannot be read");
            Host.Log.Warning($"{GameObject.Path}: the leaderboard could not be read: {done.Exception?.GetBaseException().Message}");
            return;
        }
        var world = ShowsWorld ? Host.PlatformServices.World : null;
        if (world is { Offline: true } && done.Result.Count == 0)
        {
            text?.SetText("offline: the world boards cannot be reached");
            return;
        }
        if (world is { Busy: true } && done.Result.Count == 0)
        {
            text?.SetText("busy: the world boards are busy; try again shortly");
            return;
        }
        var top = done.Result;
        var words = Rows(top, Host.PlatformServices.PlayerName, score);
        text?.SetText(top.Count == 0 ? "No scores yet" : "");
        for (var i = 0; i < rows.Count; i++) rows[i].Show(i < top.Count ? top[i] : null, i < top.Count ? words[i] : "");
    }
}
