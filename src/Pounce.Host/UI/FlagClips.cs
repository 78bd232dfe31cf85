using System.Numerics;
using Pounce.Host.Rendering;

namespace Pounce.Host.UI;

/// <summary>
/// Plays timed clips chosen by the flags of an animation controller, for user interface and
/// world objects alike: when a flag turns on (or off) the clips for that change play, moving,
/// scaling, fading, showing or hiding the objects their tracks drive. A clip that starts takes its
/// targets and properties over from any other clip driving them. Clips are scene data:
/// <code>
/// { "type": "FlagClips", "Clips": [ { "Flag": "Start", "Tracks": [
///   { "Target": "Canvas/Title", "Property": "Y", "To": 400, "Duration": 0.6, "Ease": "InBack" } ] } ] }
/// </code>
/// </summary>
public sealed class FlagClips : Component
{
    /// <summary>The controller whose flags choose the clips; the one on this object when not set.</summary>
    public Animator? Animator;

    public List<AnimationClip> Clips = new();

    private bool[] seen = Array.Empty<bool>();
    private readonly Dictionary<GameObject, Faded> faded = new();

    /// <summary>The parts of a faded target with their own opacity, and the share now shown.</summary>
    private sealed class Faded
    {
        public readonly List<(Component Part, float Alpha)> Parts = new();
        public float Share = 1;
    }

    protected internal override void OnStart()
    {
        Animator ??= GetComponent<Animator>();
        seen = new bool[Clips.Count];
        for (var i = 0; i < Clips.Count; i++)
        {
            seen[i] = Animator?.GetBool(Clips[i].Flag) ?? false;
            foreach (var t in Clips[i].Tracks)
                if (t.Property == ClipProperty.Alpha) FadedOf(t.Target ?? GameObject);
        }
        for (var i = 0; i < Clips.Count; i++)
            if (Clips[i].AtStart) Play(Clips[i]);
        Advance(0);
    }

    protected internal override void OnFrame()
    {
        for (var i = 0; i < Clips.Count; i++)
        {
            var clip = Clips[i];
            var now = Animator?.GetBool(clip.Flag) ?? false;
            if (now == seen[i]) continue;
            seen[i] = now;
            if (now == clip.When) Play(clip);
        }
        Advance(Clock.DeltaTime);
    }

    /// <summary>Plays a clip from its start.</summary>
    public void Play(AnimationClip clip)
    {
        foreach (var track in clip.Tracks)
        {
            foreach (var other in Clips)
            {
                // Tracks of one clip take turns by their delays; only another clip's track is cut.
                if (other == clip) continue;
                foreach (var t in other.Tracks)
                    if (t.Running && t != track && (t.Target ?? GameObject) == (track.Target ?? GameObject) && t.Property == track.Property)
                        t.Running = false;
            }
            track.Running = true;
            track.Begun = false;
            track.Elapsed = 0;
        }
    }

    /// <summary>Whether any track of any clip is still playing.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var c in Clips)
                foreach (var t in c.Tracks)
                    if (t.Running) return true;
            return false;
        }
    }

    private void Advance(float dt)
    {
        for (var c = 0; c < Clips.Count; c++)
        {
            var tracks = Clips[c].Tracks;
            for (var i = 0; i < tracks.Count; i++)
            {
                var t = tracks[i];
                if (!t.Running) continue;
                t.Elapsed += dt;
                if (t.Elapsed < t.Delay) continue;
                var target = t.Target ?? GameObject;
                if (!t.Begun)
                {
                    t.Begun = true;
                    t.Start = t.From ?? Read(target, t.Property);
                }
                var into = t.Elapsed - t.Delay;
                var done = into >= t.Duration;
                var p = done ? 1f : Easing.Apply(t.Ease, into / t.Duration);
                Write(target, t.Property, t.Start + (t.To - t.Start) * p);
                if (done) t.Running = false;
            }
        }
    }

    private float Read(GameObject target, ClipProperty property)
    {
        var rect = target.GetComponent<UiRect>();
        return property switch
        {
            ClipProperty.X => rect?.AnchoredPosition.X ?? target.LocalPosition.X,
            ClipProperty.Y => rect?.AnchoredPosition.Y ?? target.LocalPosition.Y,
            ClipProperty.Scale => target.LocalScale.X,
            ClipProperty.Alpha => FadedOf(target).Share,
            _ => target.ActiveSelf ? 1 : 0,
        };
    }

    private void Write(GameObject target, ClipProperty property, float value)
    {
        var rect = target.GetComponent<UiRect>();
        switch (property)
        {
            case ClipProperty.X:
                if (rect != null) rect.AnchoredPosition = rect.AnchoredPosition with { X = value };
                else target.LocalPosition = target.LocalPosition with { X = value };
                break;
            case ClipProperty.Y:
                if (rect != null) rect.AnchoredPosition = rect.AnchoredPosition with { Y = value };
                else target.LocalPosition = target.LocalPosition with { Y = value };
                break;
            case ClipProperty.Scale:
                target.LocalScale = new Vector3(value, value, target.LocalScale.Z);
                break;
            case ClipProperty.Alpha:
                var f = FadedOf(target);
                f.Share = value;
                foreach (var (part, alpha) in f.Parts) SetAlpha(part, alpha * Math.Clamp(value, 0, 1));
                break;
            case ClipProperty.Active:
                target.SetActive(value != 0);
                break;
        }
    }

    private Faded FadedOf(GameObject target)
    {
        if (faded.TryGetValue(target, out var f)) return f;
        f = new Faded();
        Collect(target, f.Parts);
        faded[target] = f;
        return f;
    }

    private static void Collect(GameObject o, List<(Component, float)> parts)
    {
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case UiImage i: parts.Add((c, i.Color.A)); break;
                case UiText t: parts.Add((c, t.Color.A)); break;
                case Sprite s: parts.Add((c, s.Color.A)); break;
                case WorldText w: parts.Add((c, w.Color.A)); break;
            }
        }
        foreach (var child in o.Children) Collect(child, parts);
    }

    private static void SetAlpha(Component part, float alpha)
    {
        switch (part)
        {
            case UiImage i: i.Color = i.Color with { A = alpha }; break;
            case UiText t: t.Color = t.Color with { A = alpha }; break;
            case Sprite s: s.Color = s.Color with { A = alpha }; break;
            case WorldText w: w.Color = w.Color with { A = alpha }; break;
        }
    }
}
