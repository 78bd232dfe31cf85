using Pounce.Game.Replay;
using Pounce.Host;
using Pounce.Host.UI;
using SaveManagement;

namespace Pounce.Game.Flow;

/// <summary>
/// The run clock on "Timer": counts the time the cat has been played, across launches, and shows
/// it as "ss.ff", "mm:ss.ff", "hh:mm:ss.ff" or "dd:hh:mm:ss.ff", the hundredths cut off, never
/// rounded up. It counts only while the menu says the cat is being played and the tower is not
/// completed, and its display is shown only on those frames (unless the menu's timer toggle hid it).
/// With "Clock to ms" chosen the display shows thousandths; the splits keep the hundredths.
///
/// Under the clock, for a few seconds after each zone's banner, the live split: the clock at that
/// zone and how far ahead (green) or behind (red) of the best climb's split at the same zone.
/// </summary>
public sealed class Timer : Component
{
    /// <summary>Run time in seconds, carried over from the statistics file. Others may write it (the reset).</summary>
    public float time;

    /// <summary>Whole minutes, hours and days of the last displayed time (not the minutes within the hour).</summary>
    public float minutes;
    public float hours;
    public float days;

    public UiText? mainTimerText;

    /// <summary>The clock's visible display (its background, with the text).</summary>
    public GameObject? mainTimerBackground;

    public MenuManager? mm;

    /// <summary>
    /// The player's choice on the menu's timer toggle. The display shows on counting frames only
    /// while this is set, so switching the clock off during play keeps it off.
    /// </summary>
    public bool showDisplay = true;

    /// <summary>The live split under the clock (optional): its panel, the zone's time and the difference to the best.</summary>
    public GameObject? splitBackground;
    public UiText? splitTimeText;
    public UiText? splitDifferenceText;

    /// <summary>Seconds of play a live split stays under the clock.</summary>
    public float splitShowSeconds = 4f;

    public static readonly Color AheadColor = new(0.45f, 0.9f, 0.45f);
    public static readonly Color BehindColor = new(1f, 0.42f, 0.38f);
    public static readonly Color LevelColor = new(1f, 1f, 1f, 0.8f);

    /// <summary>The best climb and best segments, read once as the tower starts; the win screen adds to them.</summary>
    public SplitRecords Records { get; private set; } = new();

    /// <summary>Whether the display shows thousandths (the player's "Clock to ms").</summary>
    public bool ShowMilliseconds { get; private set; }

    /// <summary>The clock's text to the hundredth, whatever the display shows: the splits are taken from it.</summary>
    public ReadOnlySpan<char> ClockChars => clockLength >= 0 ? clock.AsSpan(0, clockLength) : mainTimerText != null ? mainTimerText.Chars : default;

    // The run time is kept in double precision: a 32-bit float gaining 1/60 s a frame drifts
    // badly after a few hours. `time` mirrors it; a write to `time` by anyone else wins.
    private double runTime;
    private float mirrored;

    private readonly char[] text = new char[32];
    private int textLength = -1;
    private readonly char[] clock = new char[32];
    private int clockLength = -1;
    private int settingsSeen = -1;

    private readonly char[] splitChars = new char[32];
    private int splitsSeen;
    private float splitLeft;

    protected override void OnStart()
    {
        time = Unlockdata.getTotalTimeStat();
        runTime = time;
        mirrored = time;
        mm = Host.Objects.FindByName("Menu Manager")?.GetComponent<MenuManager>();
        Records = SplitRecords.Load(Path.Combine(Host.DataFolder, ReplayRecorder.Folder), Host.Log);
        splitBackground?.SetActive(false);
        ReadSettings();
    }

    private void ReadSettings()
    {
        if (settingsSeen == Host.Settings.Version) return;
        settingsSeen = Host.Settings.Version;
        var ms = Host.Settings.Flag(GameSettings.ClockMs);
        if (ms == ShowMilliseconds) return;
        ShowMilliseconds = ms;
        // The display changes form at once, even while the clock stands still.
        textLength = -1;
        if (clockLength >= 0) DisplayTime(time);
    }

    protected override void OnFrame()
    {
        ReadSettings();
        if (mm is not { playing: true } || mm.hasCompletedTheGame)
        {
            mainTimerBackground?.SetActive(false);
            splitBackground?.SetActive(false);
            // The splits a climb brings from the last launch were shown then: only new ones show.
            splitsSeen = mm?.playerController?.zoneTimerList.Count ?? 0;
            return;
        }
        mainTimerBackground?.SetActive(showDisplay);
        if (!time.Equals(mirrored)) runTime = time;
        runTime += Clock.DeltaTime;
        time = (float)runTime;
        mirrored = time;
        DisplayTime(time);
        LiveSplit();
    }

    /// <summary>Shows the split of a zone just reached, and takes it away a few seconds later.</summary>
    private void LiveSplit()
    {
        var cat = mm?.playerController;
        var reached = cat?.zoneTimerList.Count ?? 0;
        if (reached != splitsSeen)
        {
            // Fewer splits than seen is a climb begun again: nothing to show until its first zone.
            if (reached > splitsSeen && cat != null) ShowSplit(cat, reached - 1);
            splitsSeen = reached;
        }
        if (splitLeft <= 0) return;
        splitLeft -= Clock.DeltaTime;
        splitBackground?.SetActive(showDisplay && splitLeft > 0);
    }

    private void ShowSplit(Player.PlayerController cat, int index)
    {
        var at = cat.zoneTimerList[index];
        splitTimeText?.SetText(at);
        if (splitDifferenceText != null)
        {
            var zone = index < cat.AnnouncedZones.Count ? cat.AnnouncedZones[index].Name : "";
            var length = 0;
            var color = LevelColor;
            var now = SplitRecords.Milliseconds(at);
            var best = now == null ? null : Records.BestSplitAt(zone);
            if (now != null && best != null)
            {
                var difference = now.Value - best.Value;
                length = SplitRecords.FormatDifference(difference, splitChars);
                if (difference <= -10) color = AheadColor;
                else if (difference >= 10) color = BehindColor;
            }
            splitDifferenceText.SetText(splitChars.AsSpan(0, length));
            splitDifferenceText.Color = color;
        }
        splitLeft = splitShowSeconds;
        splitBackground?.SetActive(showDisplay);
    }

    /// <summary>Writes <paramref name="timeToDisplay"/> into the clock's text, in the form its size calls for.</summary>
    public void DisplayTime(float timeToDisplay)
    {
        var length = Format(timeToDisplay, clock, out minutes, out hours, out days);
        // Times that fit no form (negative, not a number, beyond a time span) leave the text as it is.
        if (length == 0) return;
        clockLength = length;
        if (ShowMilliseconds) length = Format(timeToDisplay, text, out _, out _, out _, 3);
        else clock.AsSpan(0, length).CopyTo(text);
        if (mainTimerText == null) return;
        if (length == textLength && text.AsSpan(0, length).SequenceEqual(mainTimerText.Chars)) return;
        textLength = length;
        mainTimerText.SetText(text.AsSpan(0, length));
    }

    /// <summary>
    /// Formats a run time into <paramref name="into"/> and returns its length, or 0 when the time
    /// fits none of the four forms, to the hundredth or (<paramref name="fractionDigits"/> 3) the thousandth. The time is first rounded to whole milliseconds, and both the
    /// form (by whole minutes, hours and days) and the digits come from that one value: choosing
    /// the form from the unrounded time would show 59.9996 s as "00.00", its minute lost.
    /// </summary>
    internal static int Format(float t, Span<char> into, out float minutes, out float hours, out float days, int fractionDigits = 2)
    {
        minutes = MathF.Floor(t / 60f);
        hours = MathF.Floor(minutes / 60f);
        days = MathF.Floor(hours / 24f);
        var wide = (double)t;
        // The platform's time span holds at most this many milliseconds; beyond it there is no text.
        if (!double.IsFinite(wide) || Math.Abs(wide * 1000) >= TimeSpan.MaxValue.TotalMilliseconds) return 0;
        var ms = (long)(wide >= 0 ? wide * 1000 + 0.5 : wide * 1000 - 0.5);
        minutes = (float)Math.Floor(ms / 60_000.0);
        hours = MathF.Floor(minutes / 60f);
        days = MathF.Floor(hours / 24f);

        int form;
        if (minutes == 0 && hours == 0) form = 0;
        else if (minutes >= 1 && hours == 0) form = 1;
        else if (hours >= 1 && days == 0) form = 2;
        else if (days >= 1) form = 3;
        else return 0;

        // A time span's parts carry the span's sign; none is printed, so a negative span shows its size.
        var total = Math.Abs(ms);
        var n = 0;
        if (form == 3) n = Digits(into, n, total / 86_400_000, 2);
        if (form >= 2) n = Separated(into, n, form == 3, total / 3_600_000 % 24);
        if (form >= 1) n = Separated(into, n, form >= 2, total / 60_000 % 60);
        n = Separated(into, n, form >= 1, total / 1000 % 60);
        into[n++] = '.';
        return fractionDigits == 3 ? Digits(into, n, total % 1000, 3) : Digits(into, n, total % 1000 / 10, 2);
    }

    private static int Separated(Span<char> into, int n, bool colon, long value)
    {
        if (colon) into[n++] = ':';
        return Digits(into, n, value, 2);
    }

    private static int Digits(Span<char> into, int n, long value, int atLeast) => DigitWriter.Write(into, n, value, atLeast);
}
