using Pounce.Host.Input;

namespace Pounce.Host.UI;

/// <summary>
/// Base of the widgets a player presses: button, toggle, slider, input field. A widget needs a
/// <see cref="UiRect"/> on its object, which is where it takes the pointer. The widget under the
/// pointer takes the press and its release, so the game never sees them (see <see cref="WidgetInput"/>).
/// Its look tints the object's <see cref="UiImage"/>: normal, hovered, pressed or not interactable.
/// </summary>
public abstract class UiWidget : Component
{
    /// <summary>Whether the widget answers the pointer and the keyboard. A widget that does not still takes presses over it.</summary>
    public bool Interactable = true;

    /// <summary>Tints of the widget's image for each look, multiplied into its colour.</summary>
    public Color NormalColor = Color.White;
    public Color HoveredColor = new(0.9f, 0.9f, 0.9f, 1f);
    public Color PressedColor = new(0.72f, 0.72f, 0.72f, 1f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);

    internal long Order { get; set; } = -1;

    public UiRect? Rect => GetComponent<UiRect>();

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>The keyboard's Enter and Space go to this widget.</summary>
    public bool HasFocus => Host.Widgets.Focused == this;

    /// <summary>Whether the pointer and keys reach it: interactable, enabled, on an active object.</summary>
    public bool IsUsable => Interactable && IsActiveAndEnabled;

    public WidgetLook Look => !Interactable ? WidgetLook.Disabled
        : IsPressed && IsHovered ? WidgetLook.Pressed
        : IsHovered ? WidgetLook.Hovered
        : WidgetLook.Normal;

    public Color Tint => Look switch
    {
        WidgetLook.Disabled => DisabledColor,
        WidgetLook.Pressed => PressedColor,
        WidgetLook.Hovered => HoveredColor,
        _ => NormalColor,
    };

    protected internal override void OnEnabled() => Host.Widgets.Add(this);

    protected internal override void OnDisabled()
    {
        IsHovered = IsPressed = false;
        Host.Widgets.Remove(this);
    }

    /// <summary>The pointer went down on the widget, at a point of the canvas.</summary>
    internal virtual void PointerDown(System.Numerics.Vector2 canvasPoint) { }

    /// <summary>Every frame the pointer stays down after going down on the widget.</summary>
    internal virtual void PointerHeld(System.Numerics.Vector2 canvasPoint) { }

    /// <summary>The pointer came up over the widget it went down on.</summary>
    internal virtual void Clicked() { }

    /// <summary>Enter or Space while the widget has the focus.</summary>
    internal virtual void Submit() => Clicked();

    /// <summary>Left (-1) or right (+1) while the widget has the focus; true if it used the key.</summary>
    internal virtual bool Step(int direction) => false;

    /// <summary>The focus came or went.</summary>
    internal virtual void FocusChanged(bool focused) { }

    /// <summary>The keys of this frame while focused; true if the widget took the keyboard for itself (text entry).</summary>
    internal virtual bool TakesKeys(Keyboard keyboard) => false;
}
