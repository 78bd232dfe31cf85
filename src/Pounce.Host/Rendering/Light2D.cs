using System.Numerics;

namespace Pounce.Host.Rendering;

/// <summary>
/// A 2D light over the world (never over the user interface). Once a scene has any enabled light,
/// the world is drawn lit: each point takes the sum of the lights that reach it, times the
/// sprites' colours, so where the lights add up to 1 sprites keep their own colours and with only a
/// global light of 0.1 the world is dark but for its point lights. Sums above 1 brighten, up to 2.
/// A scene without lights is drawn unlit. Switched on and off with <see cref="Component.Enabled"/>.
/// </summary>
public sealed class Light2D : Component
{
    public LightKind Kind = LightKind.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;

    /// <summary>Point lights: how far the light reaches, in world units.</summary>
    public float Radius = 3f;

    /// <summary>Point lights: how the light fades with distance, (1 - d / radius) to this power.</summary>
    public float Falloff = 1f;

    /// <summary>Global lights: the band they light, centred on their object; zero for everywhere.</summary>
    public Vector2 Size;

    /// <summary>Global lights with a band: world units over which the band's top and bottom edges fade.</summary>
    public float Feather;

    protected internal override void OnEnabled() => Host.Lights.Add(this);
    protected internal override void OnDisabled() => Host.Lights.Remove(this);
    internal override void Detach() => Host.Lights.Remove(this);
}
