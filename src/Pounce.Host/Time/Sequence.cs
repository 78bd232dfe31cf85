using System.Collections;

namespace Pounce.Host.Time;

/// <summary>
/// A timed sequence: a routine that runs over several frames. See <see cref="Component.StartSequence"/>
/// for the rules it follows.
/// </summary>
public sealed class Sequence
{
    private readonly IEnumerator routine;
    private long lastStepFrame;
    private bool realTimeWait;
    private double resumeAt;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        this.routine = routine;
    }

    public Component Owner { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal void Stop() => IsDone = true;

    /// <summary>Runs one step: up to the next wait or the end.</summary>
    internal void Step(Clock clock)
    {
        if (IsDone) return;
        lastStepFrame = clock.FrameCount;
        bool more;
        try
        {
            more = routine.MoveNext();
        }
        catch
        {
            IsDone = true;
            throw;
        }
        if (!more)
        {
            IsDone = true;
            return;
        }
        switch (routine.Current)
        {
            case Wait.TimeWait t:
                realTimeWait = t.RealTime;
                resumeAt = (t.RealTime ? clock.RealTime : clock.Time) + t.Duration;
                break;
            default:
                // null, NextFrame or anything else: the next frame.
                realTimeWait = false;
                resumeAt = double.NegativeInfinity;
                break;
        }
    }

    /// <summary>Whether the sequence may advance in this frame: never twice in one frame, and only once its wait is over.</summary>
    internal bool IsDue(Clock clock)
    {
        if (IsDone || clock.FrameCount <= lastStepFrame) return false;
        var now = realTimeWait ? clock.RealTime : clock.Time;
        return now >= resumeAt;
    }
}
