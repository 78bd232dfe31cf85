namespace Pounce.Host.UI;

/// <summary>
/// One movement of a clip: a property of a target going from a value (or from where it stands)
/// to another, starting <see cref="Delay"/> seconds into the clip and lasting <see cref="Duration"/>.
/// </summary>
public sealed class ClipTrack
{
    /// <summary>The object driven; the clip player's own object when not set.</summary>
    public GameObject? Target;
    public ClipProperty Property;

    /// <summary>Where the value starts; where it stands when not given.</summary>
    public float? From;
    public float To;
    public float Delay;
    public float Duration;
    public Ease Ease = Ease.Linear;

    internal bool Running;
    internal bool Begun;
    internal float Elapsed;
    internal float Start;
}
