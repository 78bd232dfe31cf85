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
            case null or Wait.FrameWait:
                realTimeWait = false;
                resumeAt = double.NegativeInfinity;
                break;
            case var other:
                // A bare number or anything else is a mistake in the routine; guessing what it
                // meant would hide it, so the sequence ends and says why.
                IsDone = true;
                Owner.Host.Report(Owner, $"timed sequence {Name} yielded {Describe(other)}, which is not a wait (use Wait.NextFrame, Wait.Seconds or Wait.RealSeconds); the sequence is stopped");
                break;
        }
    }

    /// <summary>The routine's method name, as the compiler keeps it in the iterator's type name.</summary>
    public string Name
    {
        get
        {
            var type = routine.GetType().Name;
            var open = type.IndexOf('<');
            var close = type.IndexOf('>');
            return open == 0 && close > 1 ? type[1..close] : type;
        }
    }

    private static string Describe(object value) => value switch
    {
        string s => $"the text \"{s}\"",
        sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal
            => $"the number {((IFormattable)value).ToString(null, System.Globalization.CultureInfo.InvariantCulture)}",
        _ => $"a {value.GetType().Name}",
    };

    /// <summary>Whether the sequence may advance in this frame: never twice in one frame, and only once its wait is over.</summary>
    internal bool IsDue(Clock clock)
    {
        if (IsDone || clock.FrameCount <= lastStepFrame) return false;
        var now = realTimeWait ? clock.RealTime : clock.Time;
        return now >= resumeAt;
    }
}
