namespace Pounce.Host.UI;

/// <summary>A timed clip that plays when its animator flag turns to <see cref="When"/> (or at the start).</summary>
public sealed class AnimationClip
{
    public string Flag = "";

    /// <summary>The clip plays when the flag turns on (true) or off (false).</summary>
    public bool When = true;

    /// <summary>The clip plays once on the first frame, whatever the flag (the look before anything happens).</summary>
    public bool AtStart;

    public List<ClipTrack> Tracks = new();
}
