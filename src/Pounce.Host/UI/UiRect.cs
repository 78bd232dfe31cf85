using System.Numerics;

namespace Pounce.Host.UI;

/// <summary>
/// A rectangle of a user interface, placed against its parent's rectangle (or the canvas):
/// anchors are fractions of the parent (0,0 bottom-left, 1,1 top-right); the anchored position is
/// the offset of the pivot from the anchor point; size adds to the anchors' span.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 Size = new(100, 100);

    /// <summary>The rectangle in canvas units: bottom-left corner and size, y up.</summary>
    public (Vector2 Min, Vector2 Size) CanvasRect()
    {
        var parentRect = GameObject.Parent?.GetComponent<UiRect>();
        var (parentMin, parentSize) = parentRect != null
            ? parentRect.CanvasRect()
            : (Vector2.Zero, FindCanvas()?.Size ?? new Vector2(1080, 1920));
        var anchorMin = parentMin + parentSize * AnchorMin;
        var anchorMax = parentMin + parentSize * AnchorMax;
        var size = anchorMax - anchorMin + Size;
        var pivotPoint = anchorMin + (anchorMax - anchorMin) * Pivot + AnchoredPosition;
        return (pivotPoint - size * Pivot, size);
    }

    public Canvas? FindCanvas()
    {
        for (var o = GameObject; o != null; o = o.Parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }
}
