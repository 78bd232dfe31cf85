namespace Pounce.Host.Rendering;

/// <summary>How much of a far layer shows with the camera at one height.</summary>
public sealed class FadeStop
{
    public float Height;
    public float Alpha = 1f;
}
