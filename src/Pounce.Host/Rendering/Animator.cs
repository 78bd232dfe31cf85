namespace Pounce.Host.Rendering;

/// <summary>
/// An animation controller: named boolean flags that the game sets, mapped to poses by the scene.
/// A flag that was never set reads false.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, bool> flags = new(StringComparer.Ordinal);

    /// <summary>Poses in priority order; the first whose flag is on is shown.</summary>
    public List<AnimatorPose> Poses = new();

    public bool GetBool(string name) => flags.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value) => flags[name] = value;

    public IReadOnlyDictionary<string, bool> Flags => flags;

    /// <summary>The pose to show now, or null for the plain look.</summary>
    public AnimatorPose? CurrentPose
    {
        get
        {
            foreach (var pose in Poses)
                if (GetBool(pose.Flag)) return pose;
            return null;
        }
    }

    internal override void Attach() => Host.Drawing.AnimatorChanged(this);
    protected internal override void OnEnabled() => Host.Drawing.AnimatorChanged(this);
    protected internal override void OnDisabled() => Host.Drawing.AnimatorChanged(this);
    internal override void Detach() => Host.Drawing.AnimatorChanged(this);

    // A copy starts from the template's flags but owns its own table.
    protected override void ResetCopy() => flags = new Dictionary<string, bool>(flags, StringComparer.Ordinal);
}
