namespace Pounce.Host.Rendering;

/// <summary>Text drawn in the world at its object's position, centred; <see cref="Size"/> is the line height in world units.</summary>
public sealed class WorldText : Component
{
    public string Text = "";
    public Color Color = Color.White;
    public float Size = 0.5f;
    public int SortingOrder = 10;
}
