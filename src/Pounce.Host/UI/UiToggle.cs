namespace Pounce.Host.UI;

/// <summary>
/// A toggle: a click flips <see cref="isOn"/> and calls its value-changed listeners with the new
/// value. The object named by <see cref="Checkmark"/> is shown while it is on.
/// </summary>
public sealed class UiToggle : UiWidget
{
    public bool isOn = true;

    public GameObject? Checkmark;

    public List<UiEvent> OnValueChanged = new();

    /// <summary>Sets the value; listeners hear of a change only.</summary>
    public void SetIsOn(bool value, bool notify = true)
    {
        if (isOn == value) return;
        isOn = value;
        Checkmark?.SetActive(value);
        if (notify) UiEvent.InvokeAll(OnValueChanged, flag: value);
    }

    protected internal override void OnStart() => Checkmark?.SetActive(isOn);

    internal override void Clicked()
    {
        if (IsUsable) SetIsOn(!isOn);
    }
}
