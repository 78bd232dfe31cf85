namespace Pounce.Host.Rendering;

/// <summary>
/// The sky, drawn behind everything else in the view: a gradient from <see cref="SkyStop.Top"/>
/// to <see cref="SkyStop.Bottom"/> whose colours follow the camera's height, blended between the
/// nearest <see cref="Stops"/> and held past the first and the last.
/// </summary>
public sealed class Sky : Component
{
    /// <summary>Colour stops by world height (any order in the file; kept lowest first).</summary>
    public List<SkyStop> Stops = new();

    /// <summary>Backgrounds draw lowest first.</summary>
    public int SortingOrder = -100;

    /// <summary>The colours for a camera at <paramref name="height"/>.</summary>
    public (Color Top, Color Bottom) ColorsAt(float height)
    {
        var stops = Stops;
        if (stops.Count == 0) return (default, default);
        if (!(height > stops[0].Height)) return (stops[0].Top, stops[0].Bottom);
        for (var i = 1; i < stops.Count; i++)
        {
            var high = stops[i];
            if (height > high.Height) continue;
            var low = stops[i - 1];
            var span = high.Height - low.Height;
            var t = span > 0 ? (height - low.Height) / span : 1f;
            return (Blend.Lerp(low.Top, high.Top, t), Blend.Lerp(low.Bottom, high.Bottom, t));
        }
        var last = stops[^1];
        return (last.Top, last.Bottom);
    }

    protected internal override void OnCreated() => Stops.Sort(static (a, b) => a.Height.CompareTo(b.Height));

    protected internal override void OnEnabled() => Host.Drawing.AddBackground(this);
    protected internal override void OnDisabled() => Host.Drawing.RemoveBackground(this);
    internal override void Detach() => Host.Drawing.RemoveBackground(this);
}
