namespace Pounce.Host.UI;

/// <summary>Text in a user interface rectangle; drawn while enabled. Font size is in canvas units.</summary>
public sealed class UiText : Component
{
    public string Text = "";
    public Color Color = Color.White;
    public float FontSize = 48;
    public TextAlign Align = TextAlign.Center;
}
