/*
 * Draws widget decorations directly to the window with raylib, in pixels with y down. Draw finds
 * the object's UiWidget, chooses slider or field drawing by its concrete type, and adds the focus
 * ring last so it lies over them. Tinted is a separate path that only computes a colour and draws
 * nothing. Colours stay as float channels until ToRl clamps and converts them to bytes.
 */
using System.Numerics;

using Pounce.Host;
using Pounce.Host.UI;

using Raylib_cs;

using HostColor = Pounce.Host.Color;
using RlColor = Raylib_cs.Color;

namespace Pounce.Desktop.Rendering;

/// <summary>
/// Draws what a widget adds over its image: a slider's track, fill and handle, an input field's
/// text and caret, and the keyboard focus as a ring. Looks (hovered, pressed, disabled) reach the
/// image through <see cref="UiWidget.Tint"/>. Nothing here allocates.
/// </summary>
internal sealed class WidgetDrawer
{
    private static readonly RlColor FocusRing = new(255, 226, 122, 230);
    private static readonly RlColor Track = new(20, 22, 34, 200);

    private readonly GameHost host;
    private readonly TextDrawer text;

    public WidgetDrawer(GameHost host, TextDrawer text)
    {
        this.host = host;
        this.text = text;
    }

    /// <summary>The image colour of an object, tinted by the look of its widget if it has one.</summary>
    public static HostColor Tinted(GameObject o, HostColor color)
    {
        // The product is not clamped here: a channel of 0.8 under a tint of 0.5 gives 0.4, and a
        // tint above 1 can push a channel past 1.
        if (o.GetComponent<UiWidget>() is not { } w) return color;
        var t = w.Tint;
        return new HostColor(color.R * t.R, color.G * t.G, color.B * t.B, color.A * t.A);
    }

    public void Draw(GameObject o, Rectangle box, float scale)
    {
        if (o.GetComponent<UiWidget>() is not { } widget || !widget.Enabled) return;
        switch (widget)
        {
            case UiSlider slider: DrawSlider(slider, box); break;
            case UiInputField field: DrawField(field, box, scale); break;
        }
        var input = host.Widgets;
        if (input.FocusShown && input.Focused == widget)
        {
            // The ring grows outward from the box and its lines run inward from that larger edge.
            // At scale 1 that is 6 pixels out and 4 thick, leaving a gap of 2; the minimums keep
            // it visible at small scales.
            var pad = MathF.Max(3, 6 * scale);
            Raylib.DrawRectangleLinesEx(new Rectangle(box.X - pad, box.Y - pad, box.Width + 2 * pad, box.Height + 2 * pad), MathF.Max(2, 4 * scale), FocusRing);
        }
    }

    private static void DrawSlider(UiSlider slider, Rectangle box)
    {
        var t = slider.Tint;
        // For a box 40 high, the track is 12 high and starts 14 below the top, and the handle's
        // radius is 16.8.
        var height = box.Height * 0.3f;
        var track = new Rectangle(box.X, box.Y + (box.Height - height) / 2, box.Width, height);
        Raylib.DrawRectangleRounded(track, 1f, 8, Track);
        var fill = track with { Width = track.Width * slider.Fraction };
        if (fill.Width > 0) Raylib.DrawRectangleRounded(fill, 1f, 8, ToRl(slider.FillColor, t));
        var handle = new Vector2(track.X + track.Width * slider.Fraction, box.Y + box.Height / 2);
        Raylib.DrawCircleV(handle, box.Height * 0.42f, ToRl(slider.HandleColor, t));
    }

    private void DrawField(UiInputField field, Rectangle box, float scale)
    {
        var pad = 16 * scale;
        // A box narrower than both pads gets width 0 instead of a negative one.
        var inner = new Rectangle(box.X + pad, box.Y, MathF.Max(0, box.Width - 2 * pad), box.Height);
        var shown = field.IsEditing ? field.Shown : field.text;
        var color = field.TextColor;
        if (shown.Length == 0)
        {
            shown = field.Placeholder;
            color = new HostColor(color.R, color.G, color.B, color.A * 0.45f);
        }
        // White multiplies each channel by one, so this call only converts the colour; the
        // widget's tint does not reach the text.
        if (shown.Length > 0) text.Draw(shown, inner, field.FontSize * scale, ToRl(color, HostColor.White), TextAlign.Left, wrap: false);
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest, as the cast truncates: 0.5 becomes 128, and 1 gives 255.5,
    /// which still casts to 255.
    /// </summary>
    private static RlColor ToRl(HostColor c, HostColor tint) => new(
        (byte)(Math.Clamp(c.R * tint.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G * tint.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B * tint.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A * tint.A, 0f, 1f) * 255f + 0.5f));
}
