namespace Pounce.Host.Time;

/// <summary>
/// The host's clock. It only moves when the host runs a frame, so a test decides how much time passes.
/// </summary>
public sealed class Clock
{
    /// <summary>Seconds of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started, as of the current frame's start.</summary>
    public double Time { get; private set; }

    /// <summary>Real (unscaled) seconds since the host started, as of the current frame's start.</summary>
    public double RealTime { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>The longest frame the game is told about; a stall of the machine is not a leap in the game.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;

    public long FrameCount { get; private set; }

    internal void Advance(float realSeconds)
    {
        if (!(realSeconds >= 0)) realSeconds = 0;
        UnscaledDeltaTime = realSeconds;
        RealTime += realSeconds;
        DeltaTime = MathF.Min(realSeconds, MaxDeltaTime) * TimeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
