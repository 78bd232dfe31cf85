using System.Collections;
using System.Globalization;
using System.Text;
using Pounce.Game.Audio;
using Pounce.Game.Replay;
using Pounce.Host;
using Pounce.Host.Physics;
using Pounce.Host.Time;
using Pounce.Host.UI;

namespace Pounce.Game.Flow;

/// <summary>
/// The end of the tower. When the cat enters this area the menu records the win (the clock stops,
/// the score goes to the leaderboards), then three screens follow: end screen 1, end screen 2 after
/// 2 s, the win screen with the final statistics after 2 s more. A tap on the win screen goes back
/// to the menu and, 1.5 s later, starts the run again from the foot of the tower.
///
/// Only a climb being played can be won, and only once: the cat arriving (or still standing here)
/// before the first start of a launch is a climb that was won and quit before its restart, and it
/// is restarted the same way, with nothing submitted.
/// </summary>
public sealed class Winscreen : Component
{
    public GameObject? Win;
    public MenuManager? mm;
    public bool won;
    public GameObject? endScreen1;
    public GameObject? endScreen2;
    public GameObject? winScreen;
    public UiText? totalJumpText;
    public UiText? maxHeightText;
    public UiText? totalTimeText;

    /// <summary>
    /// The splits table, one column a widget (optional): the zones reached in order, the clock at
    /// each, and the jumps it took from the zone before.
    /// </summary>
    public UiText? splitZonesText;
    public UiText? splitTimesText;
    public UiText? splitJumpsText;

    /// <summary>
    /// The difference of each split to the best climb's at the same zone: texts over one column,
    /// the splits ahead in one (green), those behind in another (red), a blank line where another
    /// has the split's difference (optional).
    /// </summary>
    public UiText? splitAheadText;
    public UiText? splitBehindText;

    /// <summary>The same column's heading and the splits level with the best (a tie is neither ahead nor behind).</summary>
    public UiText? splitLevelText;

    /// <summary>The sum of the best times of the stretches this climb went through (optional).</summary>
    public UiText? sumOfBestText;

    /// <summary>Shown on the win screen when the climb was played with an assist on.</summary>
    public GameObject? assistedLine;

    protected override void OnStart() => mm = Host.Objects.FindByName("Menu Manager")?.GetComponent<MenuManager>();

    protected override void OnTriggerEnter(Collider other) => CatHere(other);

    // A cat that came in while no climb was played (during the return to the menu, say) wins
    // once the climb is played again.
    protected override void OnTriggerStay(Collider other) => CatHere(other);

    private void CatHere(Collider other)
    {
        if (other.GameObject.Tag != "Player" || mm == null) return;
        if (mm.IsPlayingAClimb) Won();
        else if (mm.player != null && !mm.hasCompletedTheGame && !mm.StartedAClimb)
        {
            Host.Log.Info("the cat is at the end of the tower from a climb already finished: the next climb starts at the foot");
            mm.ResetPlayer();
        }
    }

    private void Won()
    {
        if (mm == null) return;
        mm.GameWon();
        GameEvents.SummitSFX.Raise();
        var culture = CultureInfo.CurrentCulture;
        SetText(maxHeightText, "Height: " + mm.maxHeight.ToString(culture));
        SetText(totalJumpText, "Jumps: " + mm.totalJumpCount.ToString(culture));
        SetText(totalTimeText, "Time: " + mm.totalTime);
        WriteSplits();
        WriteRecords();
        assistedLine?.SetActive(Player.Assists.UsedThisClimb(Host));
        Win?.SetActive(true);
        endScreen1?.SetActive(true);
        StartSequence(WaitToActivateNext());
    }

    protected override void OnFrame()
    {
        if (!won || !Host.Pointer.WasPressed || mm == null) return;
        won = false;
        Win?.SetActive(false);
        mm.OnBackToMenuClicked();
        StartSequence(winRestart());
    }

    private IEnumerator WaitToActivateNext()
    {
        yield return Wait.Seconds(2f);
        endScreen2?.SetActive(true);
        endScreen1?.SetActive(false);
        StartSequence(GameCompleteScreen());
    }

    private IEnumerator GameCompleteScreen()
    {
        yield return Wait.Seconds(2f);
        winScreen?.SetActive(true);
        endScreen2?.SetActive(false);
        GameEvents.WinSFX.Raise();
        won = true;
    }

    private IEnumerator winRestart()
    {
        yield return Wait.Seconds(1.5f);
        if (mm != null)
        {
            mm.hasCompletedTheGame = false;
            mm.ResetPlayer();
        }
        Win?.SetActive(false);
        winScreen?.SetActive(false);
    }

    private void WriteSplits()
    {
        var cat = mm?.playerController;
        if (cat == null) return;
        var culture = CultureInfo.CurrentCulture;
        var zones = new StringBuilder("Zone");
        var times = new StringBuilder("Time");
        var jumps = new StringBuilder("Jumps");
        for (var i = 0; i < cat.zoneTimerList.Count; i++)
        {
            // Each split by its zone's name; a number only where no zone is known for it.
            zones.Append('\n');
            if (i < cat.AnnouncedZones.Count) zones.Append(cat.AnnouncedZones[i].Name);
            else zones.Append((i + 1).ToString(culture));
            times.Append('\n').Append(cat.zoneTimerList[i]);
            jumps.Append('\n');
            if (i < cat.zoneJumpCounterList.Count) jumps.Append(cat.zoneJumpCounterList[i].ToString(culture));
        }
        SetText(splitZonesText, zones.ToString());
        SetText(splitTimesText, times.ToString());
        SetText(splitJumpsText, jumps.ToString());
    }

    /// <summary>
    /// The splits against the best climb before this one, then this climb added to the records
    /// (a new best by time, better segments) and the sum of the best segments along its way.
    /// </summary>
    private void WriteRecords()
    {
        var cat = mm?.playerController;
        var records = cat?.timerScript?.Records;
        if (cat == null || records == null) return;
        var splits = new List<Split>(cat.zoneTimerList.Count);
        for (var i = 0; i < cat.zoneTimerList.Count; i++)
        {
            var zone = i < cat.AnnouncedZones.Count ? cat.AnnouncedZones[i].Name : (i + 1).ToString(CultureInfo.InvariantCulture);
            splits.Add(new Split(zone, cat.zoneTimerList[i], i < cat.zoneJumpCounterList.Count ? cat.zoneJumpCounterList[i] : 0));
        }
        var level = new StringBuilder("+/-");
        var ahead = new StringBuilder();
        var behind = new StringBuilder();
        foreach (var split in splits)
        {
            level.Append('\n');
            ahead.Append('\n');
            behind.Append('\n');
            var at = SplitRecords.Milliseconds(split.Clock);
            var best = at == null ? null : records.BestSplitAt(split.Zone);
            if (at == null || best == null) continue;
            // Shown to the hundredth: less than one either way is level.
            var difference = at.Value - best.Value;
            (difference <= -10 ? ahead : difference >= 10 ? behind : level).Append(SplitRecords.DifferenceText(difference));
        }
        SetText(splitLevelText, level.ToString());
        SetText(splitAheadText, ahead.ToString());
        SetText(splitBehindText, behind.ToString());

        // An assisted climb is raced against, but sets no record.
        if (!Player.Assists.UsedThisClimb(Host) && mm != null)
        {
            var climb = new ClimbResult { Finished = true, Time = cat.timerScript!.time, Jumps = mm.totalJumpCount, Splits = splits };
            if (records.ClimbWon(climb) && Host.DataFolderProblem == null)
                records.SaveSegments(Path.Combine(Host.DataFolder, ReplayRecorder.Folder), Host.Log);
        }
        var sum = records.SumOfBest(splits);
        SetText(sumOfBestText, sum != null ? "Sum of best: " + ClimbResult.FormatClock(sum.Value / 1000f) : "");
    }

    private static void SetText(UiText? widget, string text)
    {
        if (widget != null) widget.Text = text;
    }
}
