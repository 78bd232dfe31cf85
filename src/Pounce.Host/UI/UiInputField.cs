using Pounce.Host.Input;

namespace Pounce.Host.UI;

/// <summary>
/// A one-line text field. A click (or Enter while focused) starts editing: the field takes the
/// keyboard, typed characters go in at the caret, Backspace and Delete remove, Left, Right, Home
/// and End move the caret; Enter, Escape, Tab or a press elsewhere end the editing. Value-changed
/// listeners get the text after every change, end-edit listeners when the editing ends.
/// </summary>
public sealed class UiInputField : UiWidget
{
    public string text = "";
    public InputContentType ContentType = InputContentType.Standard;

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit;

    /// <summary>Shown, dimmed, while the field is empty and not being edited.</summary>
    public string Placeholder = "";

    public Color TextColor = Color.White;
    public TextSize Size = TextSize.Body;

    /// <summary>The line height in canvas units.</summary>
    public float FontSize => TypeScale.Units(Size);

    public List<UiEvent> OnValueChanged = new();
    public List<UiEvent> OnEndEdit = new();

    /// <summary>Where typed characters go: a position from 0 to the text's length.</summary>
    public int Caret { get; private set; }

    public bool IsEditing { get; private set; }

    /// <summary>The text as drawn while editing, with the caret as a bar; made when the text or the caret changes.</summary>
    public string Shown { get; private set; } = "";

    /// <summary>Sets the text as if typed over the old: filtered by the content type and cut to the limit.</summary>
    public void SetText(string value, bool notify = true)
    {
        Span<char> buffer = stackalloc char[Math.Min(value.Length, 256)];
        var n = 0;
        foreach (var ch in value)
        {
            if (n == buffer.Length || (CharacterLimit > 0 && n == CharacterLimit)) break;
            if (Accepts(ch, n, buffer[..n])) buffer[n++] = ch;
        }
        var filtered = new string(buffer[..n]);
        Caret = Math.Clamp(Caret, 0, filtered.Length);
        if (filtered == text) { RefreshShown(); return; }
        text = filtered;
        RefreshShown();
        if (notify) UiEvent.InvokeAll(OnValueChanged, text: text);
    }

    private bool Accepts(char ch, int at, ReadOnlySpan<char> before)
    {
        if (char.IsControl(ch)) return false;
        if (ContentType == InputContentType.Standard) return true;
        if (char.IsAsciiDigit(ch)) return true;
        return ch == '-' && at == 0 && before.IndexOf('-') < 0;
    }

    internal override void Clicked()
    {
        if (IsUsable && !IsEditing) Host.Widgets.Focus(this);
    }

    internal override void Submit()
    {
        if (!IsUsable) return;
        if (IsEditing) EndEdit();
        else BeginEdit();
    }

    internal override void FocusChanged(bool focused)
    {
        if (focused && IsUsable) BeginEdit();
        else if (!focused && IsEditing) EndEdit();
    }

    private void BeginEdit()
    {
        IsEditing = true;
        Caret = text.Length;
        Host.Keyboard.TextFocus = this;
        RefreshShown();
    }

    /// <summary>Stops editing and tells the end-edit listeners.</summary>
    public void EndEdit()
    {
        if (!IsEditing) return;
        IsEditing = false;
        if (Host.Keyboard.TextFocus == this) Host.Keyboard.TextFocus = null;
        RefreshShown();
        UiEvent.InvokeAll(OnEndEdit, text: text);
    }

    protected internal override void OnDisabled()
    {
        EndEdit();
        base.OnDisabled();
    }

    internal override bool TakesKeys(Keyboard keyboard)
    {
        if (!IsEditing) return false;
        if (keyboard.WasPressed(Key.Enter) || keyboard.WasPressed(Key.Escape))
        {
            keyboard.Consume(Key.Enter);
            keyboard.Consume(Key.Escape);
            EndEdit();
            return true;
        }
        var typed = keyboard.Typed;
        var changed = false;
        foreach (var ch in typed)
        {
            if (CharacterLimit > 0 && text.Length >= CharacterLimit) break;
            if (!Accepts(ch, Caret, text.AsSpan(0, Caret))) continue;
            if (ContentType == InputContentType.IntegerNumber && ch != '-' && Caret == 0 && text.StartsWith('-')) continue;
            text = text.Insert(Caret, ch.ToString());
            Caret++;
            changed = true;
        }
        if (keyboard.WasPressed(Key.Backspace) && Caret > 0)
        {
            text = text.Remove(Caret - 1, 1);
            Caret--;
            changed = true;
        }
        if (keyboard.WasPressed(Key.Delete) && Caret < text.Length)
        {
            text = text.Remove(Caret, 1);
            changed = true;
        }
        var moved = false;
        if (keyboard.WasPressed(Key.Left) && Caret > 0) { Caret--; moved = true; }
        if (keyboard.WasPressed(Key.Right) && Caret < text.Length) { Caret++; moved = true; }
        if (keyboard.WasPressed(Key.Home)) { Caret = 0; moved = true; }
        if (keyboard.WasPressed(Key.End)) { Caret = text.Length; moved = true; }
        if (changed || moved) RefreshShown();
        if (changed) UiEvent.InvokeAll(OnValueChanged, text: text);
        // Space types into the field rather than pressing it.
        keyboard.Consume(Key.Space);
        return true;
    }

    private void RefreshShown() => Shown = IsEditing ? text.Insert(Caret, "|") : text;
}
