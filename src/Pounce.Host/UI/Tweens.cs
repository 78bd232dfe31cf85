
namespace Pounce.Host.UI;

/// <summary>
/// Slides panel rectangles: the anchored X or Y of a <see cref="UiRect"/> from where it stands to a
/// value over a duration of game time, shaped by an ease, then an optional completion action.
/// Tweens advance at the end of each frame, after the timed sequences.
///
/// One rectangle has at most one tween per axis: a new one replaces the running one from the
/// point it has reached, and the replaced tween's completion never runs. So a quick second click
/// cannot fire a stale completion over a panel that has since been opened again.
/// </summary>
public sealed class Tweens
{
    private readonly List<Tween> running = new();
    private readonly List<Action> completions = new();

    private readonly GameHost host;

    internal Tweens(GameHost host) => this.host = host;

    public int Count => running.Count;

    /// <summary>Starts moving <paramref name="rect"/>'s anchored <paramref name="axis"/> to <paramref name="to"/>.</summary>
    public void Move(UiRect rect, Axis axis, float to, float seconds, Ease ease, Action? onComplete = null)
    {
        for (var i = 0; i < running.Count; i++)
        {
            if (running[i].Rect != rect || running[i].Axis != axis) continue;
            running.RemoveAt(i);
            break;
        }
        var from = axis == Axis.X ? rect.AnchoredPosition.X : rect.AnchoredPosition.Y;
        running.Add(new Tween(rect, axis, from, to, MathF.Max(0, seconds), ease, onComplete));
    }

    public void MoveX(UiRect rect, float to, float seconds, Ease ease, Action? onComplete = null) =>
        Move(rect, Axis.X, to, seconds, ease, onComplete);

    public void MoveY(UiRect rect, float to, float seconds, Ease ease, Action? onComplete = null) =>
        Move(rect, Axis.Y, to, seconds, ease, onComplete);

    /// <summary>Whether a tween is moving this rectangle along this axis.</summary>
    public bool IsMoving(UiRect rect, Axis axis)
    {
        foreach (var t in running)
            if (t.Rect == rect && t.Axis == axis) return true;
        return false;
    }

    /// <summary>Ends every tween of a rectangle where it stands, without their completions.</summary>
    public void Stop(UiRect rect) => running.RemoveAll(t => t.Rect == rect);

    internal void Advance(float dt)
    {
        for (var i = running.Count - 1; i >= 0; i--)
        {
            var t = running[i];
            if (t.Rect.IsDestroyed || t.Rect.GameObject is { IsDestroyed: true })
            {
                running.RemoveAt(i);
                continue;
            }
            t.Elapsed += dt;
            var done = t.Elapsed >= t.Seconds;
            var p = done ? 1f : Easing.Apply(t.Ease, t.Elapsed / t.Seconds);
            var value = t.From + (t.To - t.From) * p;
            var at = t.Rect.AnchoredPosition;
            if (t.Axis == Axis.X) at.X = value;
            else at.Y = value;
            t.Rect.AnchoredPosition = at;
            if (done)
            {
                running.RemoveAt(i);
                if (t.OnComplete != null) completions.Add(t.OnComplete);
            }
            else running[i] = t;
        }
        // Completions run after every tween has moved, so one that starts a new tween does not
        // disturb this pass; they run in the order the tweens were started.
        for (var i = completions.Count - 1; i >= 0; i--)
        {
            try { completions[i](); }
            catch (Exception e) when (!host.ThrowOnComponentErrors)
            {
                host.Log.Error($"a tween's completion failed: {e.GetType().Name}: {e.Message}");
            }
        }
        completions.Clear();
    }

    private struct Tween(UiRect rect, Axis axis, float from, float to, float seconds, Ease ease, Action? onComplete)
    {
        public readonly UiRect Rect = rect;
        public readonly Axis Axis = axis;
        public readonly float From = from;
        public readonly float To = to;
        public readonly float Seconds = seconds;
        public readonly Ease Ease = ease;
        public readonly Action? OnComplete = onComplete;
        public float Elapsed;
    }
}
