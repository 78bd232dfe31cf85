namespace Pounce.Host.UI;

/// <summary>A button: a click (or Enter or Space while focused) calls its listeners, if it is interactable.</summary>
public sealed class UiButton : UiWidget
{
    public List<UiEvent> OnClick = new();

    /// <summary>Presses the button as a click would.</summary>
    public void Click()
    {
        if (IsUsable) UiEvent.InvokeAll(OnClick);
    }

    internal override void Clicked() => Click();
}
