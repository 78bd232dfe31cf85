namespace Pounce.Host.UI;

/// <summary>
/// Text in a user interface rectangle; drawn while enabled, at a step of the type scale.
/// Text that changes every frame (a clock) goes in through <see cref="SetText"/>, which copies the
/// characters and makes no string; <see cref="Text"/> makes one only when it is read.
/// </summary>
public sealed class UiText : Component
{
    private UiTextBuffer text = new();

    public string Text
    {
        get => text.Text;
        set => text.Text = value;
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> Chars => text.Chars;

    /// <summary>Shows these characters; allocates nothing once the buffer has grown to the longest text shown.</summary>
    public void SetText(ReadOnlySpan<char> value) => text.Set(value);

    public Color Color = Color.White;
    public TextSize Size = TextSize.Body;

    /// <summary>The line height in canvas units.</summary>
    public float FontSize => TypeScale.Units(Size);
    public TextAlign Align = TextAlign.Center;

    // A copy owns its characters: writing the copy's text must not change the original's.
    protected override void ResetCopy() => text = text.Clone();
}
