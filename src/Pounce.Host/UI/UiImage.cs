namespace Pounce.Host.UI;

/// <summary>A filled rectangle (or image) in a user interface rectangle; drawn while enabled.</summary>
public sealed class UiImage : Component
{
    public Color Color = Color.White;

    /// <summary>Image file under the game's content folder; empty for a plain rectangle.</summary>
    public string Image = "";

    /// <summary>Corner rounding as a fraction of the shorter side (0 square, 0.5 pill).</summary>
    public float Roundness;
}
