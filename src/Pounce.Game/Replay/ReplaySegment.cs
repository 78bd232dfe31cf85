namespace Pounce.Game.Replay;

/// <summary>
/// One launch of a replayed climb: what it started from (the seed, the number conventions, the
/// scene and the saved files as they were) and every frame it ran, from the first, with the
/// results it noted on the way.
/// </summary>
public sealed class ReplaySegment
{
    internal readonly ByteBuffer frames = new(1024);

    public int Launch { get; init; }
    public int Seed { get; init; }

    /// <summary>The number conventions the launch read and wrote its files with (its culture's name).</summary>
    public string Culture { get; init; } = "";

    /// <summary>The scene it started in; empty for the first of the build list.</summary>
    public string Scene { get; init; } = "";

    /// <summary>The frame at which this replay's climb began; 0 unless it began by a reset during the launch.</summary>
    public long ClimbStartFrame { get; init; }

    public LaunchFiles Files { get; init; } = new();

    public int FrameCount { get; internal set; }

    public int CheckpointCount { get; internal set; }

    /// <summary>Where the cat was by the clock in this launch, for a ghost; empty in a replay of format 1.</summary>
    public GhostTrack Track { get; } = new();

    /// <summary>Results noted during the launch, each after the frame it names (the win, the quit).</summary>
    public List<(long Frame, ClimbResult Result)> Results { get; } = new();

    /// <summary>The frames from the first, decoded one by one.</summary>
    public ReplayFrames Frames() => new(frames);
}
