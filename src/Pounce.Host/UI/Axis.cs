namespace Pounce.Host.UI;

/// <summary>Which coordinate of an anchored position a tween moves.</summary>
public enum Axis { X, Y }
