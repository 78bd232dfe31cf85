using System.Numerics;

using Pounce.Host.Rendering;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// Eases each animator from the pose it showed to the pose it shows now, over the new pose's
/// blend time. The animator only names a pose; how far the drawing has moved toward it is
/// drawing state, so it lives here, keyed by animator.
/// </summary>
internal sealed class PoseBlender
{
    internal sealed class State
    {
        public AnimatorPose? Target;
        public bool Started;
        public float Blend;
        public float Elapsed;
        public long Frame = -1;
        public Vector2 FromScale = Vector2.One, FromOffset;
        public float FromTilt;
        public Vector2 Scale = Vector2.One, Offset;
        public float Tilt;
    }

    private const float DefaultBlend = 0.06f;
    private const int SweepEvery = 300;

    private readonly Dictionary<Animator, State> states = new(ReferenceEqualityComparer.Instance);
    private long sweepCountdown = SweepEvery;

    /// <summary>The eased pose of an animator for this frame; advanced once per frame however many sprites ask.</summary>
    public State Get(Animator animator, long frame, float deltaTime)
    {
        if (!states.TryGetValue(animator, out var s))
        {
            s = new State();
            states[animator] = s;
        }
        if (s.Frame != frame)
        {
            s.Frame = frame;
            Advance(s, animator.CurrentPose, deltaTime);
        }
        return s;
    }

    internal static void Advance(State s, AnimatorPose? pose, float deltaTime)
    {
        if (!s.Started)
        {
            // An animator seen for the first time shows its pose at once: nothing to ease from.
            s.Started = true;
            s.Target = pose;
            s.Elapsed = float.MaxValue;
        }
        else if (!ReferenceEquals(pose, s.Target))
        {
            s.FromScale = s.Scale;
            s.FromOffset = s.Offset;
            s.FromTilt = s.Tilt;
            // Leaving every pose eases back at the speed of the pose being left.
            s.Blend = (pose ?? s.Target)?.Blend ?? DefaultBlend;
            s.Target = pose;
            s.Elapsed = 0;
        }
        else if (s.Elapsed < float.MaxValue)
        {
            s.Elapsed += deltaTime;
        }

        var targetScale = pose?.Scale ?? Vector2.One;
        var targetOffset = pose?.Offset ?? Vector2.Zero;
        var targetTilt = pose?.Tilt ?? 0f;
        var k = s.Blend <= 0 ? 1f : Math.Clamp(s.Elapsed / s.Blend, 0f, 1f);
        k = k * k * (3f - 2f * k);
        s.Scale = Vector2.Lerp(s.FromScale, targetScale, k);
        s.Offset = Vector2.Lerp(s.FromOffset, targetOffset, k);
        s.Tilt = s.FromTilt + (targetTilt - s.FromTilt) * k;
    }

    /// <summary>Forgets animators that are gone, now and then.</summary>
    public void EndFrame()
    {
        if (--sweepCountdown > 0) return;
        sweepCountdown = SweepEvery;
        foreach (var (animator, _) in states)
            if (!animator.GameObject.IsLive) states.Remove(animator);
    }
}
