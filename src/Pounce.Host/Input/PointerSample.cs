using System.Numerics;

namespace Pounce.Host.Input;

/// <summary>What a pointer backend reports for one frame: window pixels, y down.</summary>
public readonly record struct PointerSample(bool Down, bool Pressed, bool Released, Vector2 WindowPosition);
