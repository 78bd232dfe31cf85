using System.Numerics;
using Pounce.Host.UI;

namespace Pounce.Host.Input;

/// <summary>Where on the screen an object stands, for a script that clicks it by its path.</summary>
public static class PointerTargets
{
    /// <summary>
    /// The screen pixel (play area, y up) at the middle of the live, shown object at this path
    /// ("Menu Canvas/Start Button"): a widget's rectangle, or a world object through the main
    /// camera; null when there is none.
    /// </summary>
    public static Vector2? ScreenPointOf(GameHost host, string path)
    {
        GameObject? found = null;
        foreach (var o in host.Objects.All)
            if (o.ActiveInHierarchy && !o.DestroyPending && o.Path == path)
            {
                found = o;
                break;
            }
        if (found == null) return null;
        if (found.GetComponent<UiRect>() is { } rect && rect.FindCanvas() is { } canvas)
        {
            var (min, size) = rect.CanvasRect();
            return (min + size / 2) * canvas.Scale;
        }
        if (host.MainCamera is not { } camera) return null;
        var p = camera.WorldToScreen(found.Position);
        return new Vector2(p.X, p.Y);
    }
}
