using Pounce.Host;
using Pounce.Host.UI;
using SaveManagement;

namespace Pounce.Game.Flow;

/// <summary>
/// The run clock on "Timer": counts the time the cat has been played, across launches, and shows
/// it as "ss.ff", "mm:ss.ff", "hh:mm:ss.ff" or "dd:hh:mm:ss.ff", the hundredths cut off, never
/// rounded up. It counts only while the menu says the cat is being played and the tower is not
/// completed, and its display is shown only on those frames (unless the menu's timer toggle hid it).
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

    // The run time is kept in double precision: a 32-bit float gaining 1/60 s a frame drifts
    // badly after a few hours. `time` mirrors it; a write to `time` by anyone else wins.
    private double runTime;
    private float mirrored;

    private readonly char[] text = new char[32];
    private int textLength = -1;

    protected override void OnStart()
    {
        time = Unlockdata.getTotalTimeStat();
        runTime = time;
        mirrored = time;
        mm = Host.Objects.FindByName("Menu Manager")?.GetComponent<MenuManager>();
    }

    protected override void OnFrame()
    {
        if (mm is not { playing: true } || mm.hasCompletedTheGame)
        {
            mainTimerBackground?.SetActive(false);
            return;
        }
        mainTimerBackground?.SetActive(showDisplay);
        if (!time.Equals(mirrored)) runTime = time;
        runTime += Clock.DeltaTime;
        time = (float)runTime;
        mirrored = time;
        DisplayTime(time);
    }

    /// <summary>Writes <paramref name="timeToDisplay"/> into the clock's text, in the form its size calls for.</summary>
    public void DisplayTime(float timeToDisplay)
    {
        var length = Format(timeToDisplay, text, out minutes, out hours, out days);
        // Times that fit no form (negative, not a number, beyond a time span) leave the text as it is.
        if (length == 0 || mainTimerText == null) return;
        if (length == textLength && text.AsSpan(0, length).SequenceEqual(mainTimerText.Chars)) return;
        textLength = length;
        mainTimerText.SetText(text.AsSpan(0, length));
    }

    /// <summary>
    /// Formats a run time into <paramref name="into"/> and returns its length, or 0 when the time
    /// fits none of the four forms. The time is first rounded to whole milliseconds, and both the
    /// form (by whole minutes, hours and days) and the digits come from that one value: choosing
    /// the form from the unrounded time would show 59.9996 s as "00.00", its minute lost.
    /// </summary>
    internal static int Format(float t, Span<char> into, out float minutes, out float hours, out float days)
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
        return Digits(into, n, total % 1000 / 10, 2);
    }

    private static int Separated(Span<char> into, int n, bool colon, long value)
    {
        if (colon) into[n++] = ':';
        return Digits(into, n, value, 2);
    }

    private static int Digits(Span<char> into, int n, long value, int atLeast)
    {
        var count = 1;
        for (var v = value / 10; v > 0; v /= 10) count++;
        if (count < atLeast) count = atLeast;
        for (var i = count - 1; i >= 0; i--)
        {
            into[n + i] = (char)('0' + value % 10);
            value /= 10;
        }
        return n + count;
    }
}
