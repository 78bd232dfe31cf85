using System.Numerics;

namespace Pounce.Host.Rendering;

/// <summary>
/// A small mark at the edge of the view that shows where <see cref="Target"/> is while it is out
/// of sight: it sits just inside the edge nearest the target, on the line from the view's middle
/// towards it, and points at it. Drawn over the world, under the user interface, and only while
/// the target is outside the main camera's view. Switched on and off with <see cref="Component.Enabled"/>.
/// </summary>
public sealed class EdgeMarker : Component
{
    public GameObject? Target;

    public Color Color = new(1f, 0.85f, 0.45f, 0.9f);

    /// <summary>The mark's length, as a fraction of the view's height.</summary>
    public float Size = 0.03f;

    /// <summary>How far the mark's middle sits inside the view's edge, as a fraction of the view's height.</summary>
    public float Inset = 0.035f;

    /// <summary>
    /// Where the mark goes in the main camera's view this frame: false while the target is in view
    /// (or gone, or there is no camera). Otherwise <paramref name="at"/> is the mark's middle in
    /// viewport coordinates ((0, 0) bottom left, (1, 1) top right) and <paramref name="toward"/> the
    /// unit direction from it to the target, measured on the screen (x and y in the same pixels).
    /// </summary>
    public bool Place(out Vector2 at, out Vector2 toward)
    {
        at = default;
        toward = default;
        var camera = Host.MainCamera;
        if (Target is not { IsLive: true } target || !target.ActiveInHierarchy || camera == null) return false;
        var v = camera.WorldToViewport(target.Position);
        var p = new Vector2(v.X, v.Y);
        if (p.X >= 0 && p.X <= 1 && p.Y >= 0 && p.Y <= 1) return false;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;

        // Work in units of the view's height, so the inset is the same on every edge.
        var aspect = camera.HalfWidth / MathF.Max(camera.OrthographicSize, 1e-4f);
        var d = new Vector2((p.X - 0.5f) * aspect, p.Y - 0.5f);
        var halfX = MathF.Max(aspect * 0.5f - Inset, 0f);
        var halfY = MathF.Max(0.5f - Inset, 0f);
        // Along the line from the middle, as far as the inset edge allows.
        var sx = d.X == 0 ? float.MaxValue : halfX / MathF.Abs(d.X);
        var sy = d.Y == 0 ? float.MaxValue : halfY / MathF.Abs(d.Y);
        var s = MathF.Min(MathF.Min(sx, sy), 1f);
        var m = d * s;
        at = new Vector2(m.X / aspect + 0.5f, m.Y + 0.5f);
        // The target lies on along the same line, beyond the mark.
        toward = Vector2.Normalize(d);
        return true;
    }

    protected internal override void OnEnabled() => Host.Drawing.AddMarker(this);
    protected internal override void OnDisabled() => Host.Drawing.RemoveMarker(this);
    internal override void Detach() => Host.Drawing.RemoveMarker(this);
}
