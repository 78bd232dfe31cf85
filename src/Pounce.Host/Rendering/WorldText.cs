namespace Pounce.Host.Rendering;

/// <summary>Text drawn in the world at its object's position, centred; <see cref="Size"/> is the line height in world units.</summary>
public sealed class WorldText : Drawable
{
    public WorldText() : base(DrawKind.Text) { }

    private string text = "";
    private float size = 0.5f;
    private int sortingOrder = 10;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text) return;
            // Only the length decides how much of the world the text can cover.
            var refile = value.Length != text.Length;
            text = value;
            if (refile) Refile();
        }
    }

    public Color Color = Color.White;

    /// <summary>Lines longer than this many world units wrap at spaces, centred on the object; 0 keeps one line.</summary>
    public float WrapWidth;

    public float Size
    {
        get => size;
        set
        {
            if (value.Equals(size)) return;
            size = value;
            Refile();
        }
    }

    /// <summary>
    /// The line height drawn, in pixels, at this many pixels per world unit on a play area this
    /// many pixels high. A wide view would shrink a hint past reading: no world text goes below
    /// the type scale's smallest step.
    /// </summary>
    public float PixelHeight(float pixelsPerUnit, float screenHeight) =>
        MathF.Max(Size * pixelsPerUnit * MathF.Abs(GameObject.WorldScale.Y), UI.TypeScale.SmallestPixels(screenHeight));

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (value == sortingOrder) return;
            sortingOrder = value;
            Refile();
        }
    }
}
