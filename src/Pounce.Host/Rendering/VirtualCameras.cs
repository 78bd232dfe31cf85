using System.Numerics;
using Pounce.Host.Time;

namespace Pounce.Host.Rendering;

/// <summary>
/// Drives the main camera from the virtual cameras, once a frame after the timed sequences, so the
/// frame is drawn, and the next frame's pointer is converted, through the view as it now stands.
///
/// The main camera takes the active virtual camera's place and size. When another one becomes
/// active, the view eases from where it was to the new one over <see cref="BlendTime"/> seconds;
/// the first one seen is taken at once. With no active virtual camera the main camera is left
/// where the scene or the game put it. Shakes are added on top, whichever way the camera moves.
/// </summary>
public sealed class VirtualCameras : IFrameSystem
{
    private const int MaxImpulses = 8;

    private readonly GameHost host;
    private readonly List<VirtualCamera> cameras = new();
    private readonly Impulse[] impulses = new Impulse[MaxImpulses];
    private VirtualCamera? current;
    private Vector2 blendFromCenter;
    private float blendFromSize;
    private float blendElapsed = float.MaxValue;
    private Vector2 shakeApplied;
    private int impulseSeed;

    private struct Impulse
    {
        public float Amplitude, Duration, Frequency, Age, Phase;
    }

    internal VirtualCameras(GameHost host) => this.host = host;

    /// <summary>Seconds the view takes to move from one active virtual camera to the next.</summary>
    public float BlendTime { get; set; } = 0.8f;

    /// <summary>Scales every shake (1 as fired; lower softens them all).</summary>
    public float ShakeStrength { get; set; } = 1f;

    /// <summary>The active virtual camera: the first enabled one on an active object, or null.</summary>
    public VirtualCamera? Active
    {
        get
        {
            for (var i = 0; i < cameras.Count; i++)
                if (cameras[i].IsActiveAndEnabled) return cameras[i];
            return null;
        }
    }

    /// <summary>Whether the view is still easing towards a newly active virtual camera.</summary>
    public bool IsBlending => current != null && blendElapsed < BlendTime;

    /// <summary>The shake added to the main camera this frame.</summary>
    public Vector2 ShakeOffset => shakeApplied;

    internal void Register(VirtualCamera camera) => cameras.Add(camera);

    internal void Unregister(VirtualCamera camera)
    {
        cameras.Remove(camera);
        if (current == camera) current = null;
    }

    internal void AddImpulse(float amplitude, float duration, float frequency)
    {
        if (amplitude <= 0 || duration <= 0) return;
        // A full table drops the shake closest to its end.
        var slot = 0;
        var leastLeft = float.MaxValue;
        for (var i = 0; i < MaxImpulses; i++)
        {
            var left = impulses[i].Duration - impulses[i].Age;
            if (left < leastLeft)
            {
                leastLeft = left;
                slot = i;
            }
        }
        impulseSeed++;
        impulses[slot] = new Impulse { Amplitude = amplitude, Duration = duration, Frequency = frequency, Age = 0, Phase = impulseSeed * 2.3999632f };
    }

    public void Advance(Clock clock)
    {
        var main = host.MainCamera;
        if (main == null) return;
        var active = Active;
        if (active == null && current == null && shakeApplied == Vector2.Zero && !AnyImpulse()) return;
        var o = main.GameObject;
        var position = o.Position;
        // What the scene or the game made of the camera, without last frame's shake.
        var center = position.XY() - shakeApplied;
        var size = main.OrthographicSize;

        if (active != current)
        {
            if (current != null && active != null && BlendTime > 0)
            {
                blendFromCenter = center;
                blendFromSize = size;
                blendElapsed = 0;
            }
            else
            {
                blendElapsed = float.MaxValue;
            }
            current = active;
        }
        if (active != null)
        {
            center = active.Center;
            size = active.OrthographicSize;
            if (blendElapsed < BlendTime)
            {
                blendElapsed += clock.DeltaTime;
                var k = Math.Clamp(blendElapsed / BlendTime, 0f, 1f);
                k = k * k * (3f - 2f * k);
                center = Vector2.Lerp(blendFromCenter, center, k);
                size = blendFromSize + (size - blendFromSize) * k;
            }
        }

        shakeApplied = Shake(clock.DeltaTime) * ShakeStrength;
        o.Position = new Vector3(center + shakeApplied, position.Z);
        main.OrthographicSize = size;
    }

    private bool AnyImpulse()
    {
        for (var i = 0; i < MaxImpulses; i++)
            if (impulses[i].Age < impulses[i].Duration) return true;
        return false;
    }

    private Vector2 Shake(float dt)
    {
        var sum = Vector2.Zero;
        for (var i = 0; i < MaxImpulses; i++)
        {
            ref var s = ref impulses[i];
            if (s.Age >= s.Duration) continue;
            s.Age += dt;
            var left = Math.Clamp(1f - s.Age / s.Duration, 0f, 1f);
            var a = s.Amplitude * left * left;
            var w = s.Age * s.Frequency * MathF.Tau;
            sum += new Vector2(MathF.Sin(w + s.Phase), MathF.Sin(w * 1.31f + s.Phase * 1.7f)) * a;
        }
        return sum;
    }
}
