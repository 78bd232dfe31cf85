namespace Pounce.Host.Rendering;

/// <summary>
/// How a trail looks: its colour and width at the head (the moving object) and at the tail, and a
/// texture: "" for a plain ribbon, "stripes" for bands of the two colours, "dots" for beads.
/// </summary>
public sealed class TrailMaterial
{
    public string Name = "";
    public Color StartColor = Color.White;
    public Color EndColor = new(1f, 1f, 1f, 0f);
    public float StartWidth = 0.3f;
    public float EndWidth = 0f;
    public string Texture = "";

    public override string ToString() => Name;
}
