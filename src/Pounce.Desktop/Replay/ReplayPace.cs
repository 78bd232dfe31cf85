namespace Pounce.Desktop.Replay;

/// <summary>
/// Paces a replay shown in a window by its recorded frames' own lengths: each shown frame, the
/// wall clock's time since the last one, times the speed, is what is due, and recorded frames are
/// played until it is spent; so 1x is the climb's own speed whatever the display's rate and
/// whatever rate it was recorded at (a 144 Hz climb plays two or three frames a 60 Hz frame). A
/// frame that overshoots what was due is owed by the next. A frame the game did not run (it was
/// paused) takes no time: a pause passes in a moment. The frames played per shown frame are
/// bounded: a machine that cannot keep up lets the rest go rather than run ever further behind,
/// and a stall of the window (dragged, covered) counts only a little.
/// </summary>
internal sealed class ReplayPace
{
    /// <summary>The most recorded frames of play one shown frame steps.</summary>
    public const int MostPlayedPerShown = 64;

    /// <summary>The most frames of a pause one shown frame passes through (they cost next to nothing).</summary>
    public const int MostPausedPerShown = 100_000;

    /// <summary>The most wall-clock time one shown frame counts.</summary>
    public const double MostWallSeconds = 0.25;

    private double due;

    /// <summary>
    /// Plays what is due after <paramref name="wallSeconds"/> more of the wall clock at this
    /// speed; <paramref name="step"/> plays one recorded frame and gives its length (0 for a
    /// paused one), or null at the end. How many frames were played.
    /// </summary>
    public int Advance(double wallSeconds, float speed, Func<float?> step)
    {
        due += Math.Clamp(wallSeconds, 0, MostWallSeconds) * speed;
        int played = 0, paused = 0;
        while (due > 0 && played < MostPlayedPerShown && paused < MostPausedPerShown)
        {
            if (step() is not { } length)
            {
                due = 0;
                break;
            }
            if (length > 0)
            {
                due -= length;
                played++;
            }
            else paused++;
        }
        // Behind: what is left is let go, not carried.
        if (due > 0) due = 0;
        return played + paused;
    }

    /// <summary>Nothing is due any more (a seek, a pause of the watcher).</summary>
    public void Reset() => due = 0;
}
