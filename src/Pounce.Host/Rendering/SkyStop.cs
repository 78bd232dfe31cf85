namespace Pounce.Host.Rendering;

/// <summary>The sky's colours at one height of the camera: at the top of the view and at its bottom.</summary>
public sealed class SkyStop
{
    public float Height;
    public Color Top = new(0.1f, 0.1f, 0.2f);
    public Color Bottom = new(0.2f, 0.2f, 0.3f);
}
