namespace Pounce.Host.Time;

/// <summary>
/// What a timed sequence yields to pause. Waits are plain descriptions, so a routine may keep one
/// in a field and yield it again without allocating. Yielding null is the same as <see cref="NextFrame"/>.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resume at the next frame.</summary>
    public static readonly Wait NextFrame = new FrameWait();

    /// <summary>Resume at the first frame at least this many seconds of scaled game time later.</summary>
    public static Wait Seconds(float seconds) => new TimeWait(seconds, realTime: false);

    /// <summary>Resume at the first frame at least this many seconds of real time later (ignores the time scale).</summary>
    public static Wait RealSeconds(float seconds) => new TimeWait(seconds, realTime: true);

    internal sealed class FrameWait : Wait { }

    internal sealed class TimeWait(float seconds, bool realTime) : Wait
    {
        public float Duration { get; } = seconds;
        public bool RealTime { get; } = realTime;
    }
}
