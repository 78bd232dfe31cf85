using System.Numerics;

namespace Pounce.Game.Audio;

/// <summary>
/// Decides which of the cat's contacts are heard, and how loud. A contact that begins is a sound
/// only when the cat ran into the surface fast enough (its speed towards it just before the step
/// that made the contact): a graze, a slide onto a ledge or the small bounces after a landing are
/// silent, and the contacts that a single landing makes with neighbouring boxes, or a bounce a
/// few frames on, fall within <see cref="RepeatSeconds"/> of the first and are not heard again.
/// A heard impact's level grows with its speed, from quiet at <see cref="QuietSpeed"/> to full at
/// <see cref="FullSpeed"/>.
/// </summary>
public sealed class ImpactSound
{
    /// <summary>Below this speed towards a surface (units a second) a contact makes no sound.</summary>
    public float QuietSpeed = 2f;

    /// <summary>At and above this speed an impact plays at full level.</summary>
    public float FullSpeed = 14f;

    /// <summary>The gain of an impact just over <see cref="QuietSpeed"/>.</summary>
    public float QuietLevel = 0.3f;

    /// <summary>A second impact sound within this many seconds of the last is dropped.</summary>
    public float RepeatSeconds = 0.08f;

    private Vector2 approach;
    private double lastHeard = double.NegativeInfinity;

    /// <summary>The gain of the impact heard last (0..1).</summary>
    public float Level { get; private set; }

    /// <summary>Every physics step, before the world moves: the cat's velocity going into the step.</summary>
    public void Track(Vector2 velocity) => approach = velocity;

    /// <summary>
    /// A contact began at game time <paramref name="now"/>; <paramref name="normal"/> points from the
    /// cat towards the surface. True when it is to be heard, with <see cref="Level"/> set for it.
    /// </summary>
    public bool Hit(Vector2 normal, double now)
    {
        var speed = Vector2.Dot(approach, normal);
        if (!(speed >= QuietSpeed) || now - lastHeard < RepeatSeconds) return false;
        lastHeard = now;
        var t = Math.Clamp((speed - QuietSpeed) / Math.Max(1e-3f, FullSpeed - QuietSpeed), 0f, 1f);
        Level = QuietLevel + (1f - QuietLevel) * t;
        return true;
    }
}
