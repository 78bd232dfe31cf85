using System.Numerics;

namespace Pounce.Host.Rendering;

/// <summary>
/// A short timed animation of a world object, between <see cref="Keys"/> in time order: its scale,
/// its sprite's alpha and its light's intensity, relative to the values the scene gave them.
/// With a <see cref="Flag"/> it plays from the start each time that flag of the nearest animator
/// (on the object or up its parents) turns on, and rests at its first key before; without one it
/// plays each time the object becomes active. A clip that was started plays to its end.
/// </summary>
public sealed class WorldClip : Component
{
    public string Flag = "";
    public List<ClipKey> Keys = new();
    public bool Loop;

    private Vector3 baseScale = Vector3.One;
    private float baseAlpha = 1f;
    private float baseIntensity = 1f;
    private Sprite? sprite;
    private Light2D? light;
    private Animator? animator;
    private bool flagWasOn;

    /// <summary>Seconds into the clip, or -1 when it is not playing.</summary>
    public float Time { get; private set; } = -1f;

    public bool IsPlaying => Time >= 0;

    protected internal override void OnCreated()
    {
        baseScale = GameObject.LocalScale;
        sprite = GameObject.GetComponent<Sprite>();
        light = GameObject.GetComponent<Light2D>();
        if (sprite != null) baseAlpha = sprite.Color.A;
        if (light != null) baseIntensity = light.Intensity;
        for (var p = GameObject; p != null && animator == null; p = p.Parent) animator = p.GetComponent<Animator>();
        if (Flag.Length > 0 && Keys.Count > 0) Apply(Keys[0]);
    }

    protected internal override void OnEnabled()
    {
        if (Flag.Length == 0) Play();
    }

    /// <summary>Starts the clip from its first key.</summary>
    public void Play()
    {
        if (Keys.Count == 0) return;
        Time = 0;
        Apply(Keys[0]);
    }

    protected internal override void OnFrame()
    {
        if (Flag.Length > 0 && animator != null)
        {
            var on = animator.GetBool(Flag);
            var rising = on && !flagWasOn;
            flagWasOn = on;
            // The frame that starts the clip shows its first key.
            if (rising)
            {
                Play();
                return;
            }
        }
        if (Time < 0 || Keys.Count == 0) return;
        Time += Clock.DeltaTime;
        var end = Keys[^1].Time;
        if (Time >= end)
        {
            if (Loop && end > 0) Time %= end;
            else
            {
                Apply(Keys[^1]);
                Time = -1;
                return;
            }
        }
        Evaluate(Time);
    }

    private void Evaluate(float t)
    {
        var i = 1;
        while (i < Keys.Count - 1 && Keys[i].Time < t) i++;
        var a = Keys[i - 1];
        var b = Keys[Math.Min(i, Keys.Count - 1)];
        var span = b.Time - a.Time;
        var k = span <= 0 ? 1f : Math.Clamp((t - a.Time) / span, 0f, 1f);
        ApplyValues(Vector2.Lerp(a.Scale, b.Scale, k), a.Alpha + (b.Alpha - a.Alpha) * k, a.Light + (b.Light - a.Light) * k);
    }

    private void Apply(ClipKey key) => ApplyValues(key.Scale, key.Alpha, key.Light);

    private void ApplyValues(Vector2 scale, float alpha, float lightFactor)
    {
        GameObject.LocalScale = new Vector3(baseScale.X * scale.X, baseScale.Y * scale.Y, baseScale.Z);
        if (sprite != null) sprite.Color = sprite.Color.WithAlpha(baseAlpha * alpha);
        if (light != null) light.Intensity = baseIntensity * lightFactor;
    }
}
