using System.Numerics;
using Pounce.Host.Input;

namespace Pounce.Host.UI;

/// <summary>
/// Hands the pointer and the keyboard to the widgets, every frame right after they are read and
/// before any component runs.
///
/// Pointer: the topmost widget under it (later canvases over earlier ones, later objects over
/// earlier ones) is hovered; a press on a widget belongs to it, and the press and its release are
/// taken from the game, so neither the drag input nor the intro's skip ever see them. A click is
/// a release over the widget the press went down on. Widgets that are not interactable still take
/// presses that land on them. A <see cref="UiBlocker"/> (a dimmed backdrop, an intro) hides the
/// widgets under it from the pointer without taking the press from the game.
///
/// Keyboard: Tab moves the focus to the next widget on screen (Shift+Tab back), Enter or Space
/// press the focused one, Left and Right move a focused slider, and an input field being edited
/// takes the typed characters. Keys a widget uses are taken from the rest of the frame. A widget
/// under a blocker is out of the keyboard's reach too: Tab passes it by and a focused one loses
/// the focus when a blocker comes over it, so no key presses a control the player cannot see.
///
/// Gamepad: the d-pad moves the focus like Tab (down and right forwards, up and left back; left
/// and right move a focused slider instead), and the bottom face button presses the focused
/// widget. While <see cref="PlayTakesKeys"/> is set, the game uses Space, the d-pad and the face
/// button to aim and jump: the d-pad then leaves the focus alone, and Space or the face button
/// press a widget only when Tab put the focus there (a widget clicked a moment ago keeps a
/// focus the player does not see, and must not take the jump).
/// </summary>
public sealed class WidgetInput
{
    private readonly GameHost host;
    private readonly List<UiWidget> widgets = new();
    private long nextOrder;
    private UiWidget? pressed;

    internal WidgetInput(GameHost host) => this.host = host;

    /// <summary>The widget that Enter and Space press, or null.</summary>
    public UiWidget? Focused { get; private set; }

    /// <summary>The focus was moved there by Tab (so it is drawn), not by the pointer.</summary>
    public bool FocusShown { get; private set; }

    /// <summary>The game is being played and aims with the keys and the pad (see the class comment).</summary>
    public bool PlayTakesKeys { get; set; }

    /// <summary>The widget under the pointer this frame, or null.</summary>
    public UiWidget? Hovered { get; private set; }

    internal void Add(UiWidget w)
    {
        if (w.Order < 0) w.Order = nextOrder++;
        var i = widgets.Count;
        while (i > 0 && widgets[i - 1].Order > w.Order) i--;
        widgets.Insert(i, w);
    }

    internal void Remove(UiWidget w)
    {
        widgets.Remove(w);
        if (pressed == w) pressed = null;
        if (Hovered == w) Hovered = null;
        if (Focused == w) Focus(null);
    }

    /// <summary>Gives the focus to a widget (or takes it away with null).</summary>
    public void Focus(UiWidget? widget, bool shown = false)
    {
        FocusShown = widget != null && shown;
        if (Focused == widget) return;
        var old = Focused;
        Focused = widget;
        old?.FocusChanged(false);
        widget?.FocusChanged(true);
    }

    internal void Advance()
    {
        if (Focused is { IsUsable: false } || (Focused != null && (!OnScreen(Focused) || IsUnderBlocker(Focused)))) Focus(null);
        Keys(host.Keyboard);
        Pad(host.Gamepad);
        PointerPass(host.Pointer);
    }

    private void Keys(Keyboard keyboard)
    {
        if (keyboard.WasPressed(Key.Tab))
        {
            keyboard.Consume(Key.Tab);
            var back = keyboard.IsDown(Key.LeftShift) || keyboard.IsDown(Key.RightShift);
            Focus(Next(back), shown: true);
            return;
        }
        var focused = Focused;
        if (focused == null) return;
        if (focused.TakesKeys(keyboard)) return;
        if (keyboard.WasPressed(Key.Enter) || (keyboard.WasPressed(Key.Space) && (!PlayTakesKeys || FocusShown)))
        {
            keyboard.Consume(Key.Enter);
            keyboard.Consume(Key.Space);
            focused.Submit();
            return;
        }
        if (keyboard.WasPressed(Key.Left) && focused.Step(-1)) keyboard.Consume(Key.Left);
        if (keyboard.WasPressed(Key.Right) && focused.Step(+1)) keyboard.Consume(Key.Right);
    }

    private void Pad(Gamepad pad)
    {
        if (!pad.Connected) return;
        var focused = Focused;
        if (pad.WasPressed(PadButton.South) && focused != null && (!PlayTakesKeys || FocusShown))
        {
            pad.Consume(PadButton.South);
            focused.Submit();
            return;
        }
        if (PlayTakesKeys) return;
        if (focused != null && pad.WasPressed(PadButton.DpadLeft) && focused.Step(-1)) pad.Consume(PadButton.DpadLeft);
        if (focused != null && pad.WasPressed(PadButton.DpadRight) && focused.Step(+1)) pad.Consume(PadButton.DpadRight);
        var forward = pad.WasPressed(PadButton.DpadDown) || pad.WasPressed(PadButton.DpadRight);
        var back = pad.WasPressed(PadButton.DpadUp) || pad.WasPressed(PadButton.DpadLeft);
        if (forward == back) return;
        pad.Consume(PadButton.DpadDown | PadButton.DpadRight | PadButton.DpadUp | PadButton.DpadLeft);
        Focus(Next(back), shown: true);
    }

    /// <summary>The next (or previous) usable widget on screen after the focused one, wrapping round.</summary>
    private UiWidget? Next(bool back)
    {
        var n = widgets.Count;
        if (n == 0) return null;
        var start = Focused != null ? widgets.IndexOf(Focused) : (back ? 0 : -1);
        for (var k = 1; k <= n; k++)
        {
            var i = ((start + (back ? -k : k)) % n + n) % n;
            var w = widgets[i];
            if (w.IsUsable && w is not UiBlocker && OnScreen(w) && !IsUnderBlocker(w)) return w;
        }
        return null;
    }

    private void PointerPass(Pointer pointer)
    {
        var screenPoint = pointer.Position;
        UiWidget? top = null;
        var topCanvas = int.MinValue;
        for (var i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            w.IsHovered = false;
            if (!w.IsActiveAndEnabled) continue;
            var rect = w.Rect;
            var canvas = rect?.FindCanvas();
            if (rect == null || canvas == null) continue;
            // A widget whose own image is switched off shows nothing to press.
            if (w.GetComponent<UiImage>() is { Enabled: false }) continue;
            var (min, size) = rect.CanvasRect();
            var p = screenPoint / canvas.Scale;
            if (p.X < min.X || p.Y < min.Y || p.X > min.X + size.X || p.Y > min.Y + size.Y) continue;
            // Later widgets in a canvas draw over earlier ones; canvases sort by their order.
            if (canvas.SortingOrder >= topCanvas)
            {
                top = w;
                topCanvas = canvas.SortingOrder;
            }
        }
        // A blocker stops the pointer reaching the widgets under it but leaves the press to the game.
        if (top is UiBlocker) top = null;
        Hovered = top;
        if (top != null) top.IsHovered = true;

        var took = false;
        if (pointer.WasPressed)
        {
            if (top != null)
            {
                pressed = top;
                top.IsPressed = true;
                took = true;
                if (top.IsUsable)
                {
                    Focus(top);
                    top.PointerDown(CanvasPoint(top, screenPoint));
                }
            }
            else if (Focused != null)
            {
                Focus(null);
            }
        }
        else if (pressed != null && pointer.IsDown && pressed.IsUsable)
        {
            pressed.PointerHeld(CanvasPoint(pressed, screenPoint));
        }

        if (pointer.WasReleased && pressed != null)
        {
            took = true;
            var w = pressed;
            pressed = null;
            w.IsPressed = false;
            if (w == top && w.IsUsable) w.Clicked();
        }
        else if (!pointer.IsDown && pressed != null)
        {
            // The release went missing (the window lost the pointer): nothing is pressed any more.
            pressed.IsPressed = false;
            pressed = null;
        }
        if (took) pointer.Consume();
    }

    /// <summary>
    /// Whether a shown blocker lies over the middle of the widget: one on a canvas drawn above the
    /// widget's, or one later in the same canvas (a question over its panel).
    /// </summary>
    public bool IsUnderBlocker(UiWidget w)
    {
        var rect = w.Rect;
        var canvas = rect?.FindCanvas();
        if (rect == null || canvas == null) return false;
        var (min, size) = rect.CanvasRect();
        var middle = (min + size * 0.5f) * canvas.Scale;
        for (var i = 0; i < widgets.Count; i++)
        {
            var b = widgets[i] as UiBlocker;
            if (b == null || b == w || !OnScreen(b)) continue;
            var bCanvas = b.Rect!.FindCanvas()!;
            var above = bCanvas.SortingOrder > canvas.SortingOrder || (bCanvas == canvas && b.Order > w.Order);
            if (!above) continue;
            var (bMin, bSize) = b.Rect.CanvasRect();
            var p = middle / bCanvas.Scale;
            if (p.X >= bMin.X && p.Y >= bMin.Y && p.X <= bMin.X + bSize.X && p.Y <= bMin.Y + bSize.Y) return true;
        }
        return false;
    }

    private static Vector2 CanvasPoint(UiWidget w, Vector2 screenPoint)
    {
        var canvas = w.Rect?.FindCanvas();
        return canvas != null ? screenPoint / canvas.Scale : screenPoint;
    }

    private static bool OnScreen(UiWidget w)
    {
        if (!w.IsActiveAndEnabled) return false;
        var rect = w.Rect;
        var canvas = rect?.FindCanvas();
        if (rect == null || canvas == null) return false;
        var (min, size) = rect.CanvasRect();
        var area = canvas.Size;
        return min.X < area.X && min.Y < area.Y && min.X + size.X > 0 && min.Y + size.Y > 0;
    }
}
