using Pounce.Host;
using Pounce.Host.UI;

namespace Pounce.Game.Flow;

/// <summary>
/// A slider of the options that stands for one of the player's choices (<see cref="setting"/>,
/// named as <see cref="GameSettings"/> names it): it starts at the kept value, through its own
/// change, so whatever listens to the slider hears it; moving it keeps the new value.
/// </summary>
public sealed class SettingSlider : Component
{
    public UiSlider? slider;
    public string setting = "";

    protected override void OnStart()
    {
        if (slider == null || setting.Length == 0)
        {
            Host.Log.Error($"{GameObject.Path}: SettingSlider needs its slider and the name of its setting; the slider keeps nothing");
            Enabled = false;
            return;
        }
        slider.SetValue(Host.Settings.Number(setting, slider.Value));
    }

    /// <summary>Bound to the slider's value change.</summary>
    public void OnSliderChange(float value)
    {
        if (Enabled && setting.Length > 0) Host.Settings.SetNumber(setting, value);
    }
}
