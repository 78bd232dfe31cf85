using System.Numerics;

namespace Pounce.Host.Rendering;

/// <summary>One moment of a <see cref="WorldClip"/>: the object's scale, its sprite's alpha and its light's intensity, each relative to how the scene set them.</summary>
public sealed class ClipKey
{
    public float Time;
    public Vector2 Scale = Vector2.One;
    public float Alpha = 1f;
    public float Light = 1f;
}
