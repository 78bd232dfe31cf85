namespace Pounce.Host.UI;

/// <summary>How a widget looks this frame, from what the pointer and the keyboard do to it.</summary>
public enum WidgetLook { Normal, Hovered, Pressed, Disabled }
