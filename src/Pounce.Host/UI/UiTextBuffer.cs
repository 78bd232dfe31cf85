namespace Pounce.Host.UI;

/// <summary>
/// Characters of a text that changes often, such as a running clock: <see cref="Set"/> copies
/// new characters into a reused buffer, and the string form is made only when someone asks for
/// it (once per change), so writing the text every frame allocates nothing.
/// </summary>
public sealed class UiTextBuffer
{
    private char[] chars = [];
    private int length;
    private string? text = "";

    public UiTextBuffer() { }

    public UiTextBuffer(string text) => Text = text;

    /// <summary>The text as a string; made from the characters the first time it is asked for after a change.</summary>
    public string Text
    {
        get => text ??= new string(chars, 0, length);
        set
        {
            text = value ?? "";
            // The string is the text now; the buffer is filled again on the next Set.
            length = -1;
        }
    }

    /// <summary>The characters of the text, without making a string.</summary>
    public ReadOnlySpan<char> Chars => length < 0 ? text.AsSpan() : chars.AsSpan(0, length);

    public int Length => length < 0 ? text!.Length : length;

    /// <summary>Takes these characters as the text; nothing changes (and nothing is made) when they are the same.</summary>
    public void Set(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars)) return;
        if (chars.Length < value.Length) chars = new char[Math.Max(value.Length, Math.Max(16, chars.Length * 2))];
        value.CopyTo(chars);
        length = value.Length;
        text = null;
    }

    /// <summary>Whether the text is these characters.</summary>
    public bool Equals(ReadOnlySpan<char> value) => value.SequenceEqual(Chars);

    /// <summary>A buffer of its own holding the same text.</summary>
    public UiTextBuffer Clone()
    {
        var copy = new UiTextBuffer();
        if (length < 0) copy.Text = text!;
        else copy.Set(Chars);
        return copy;
    }

    public override string ToString() => Text;
}
