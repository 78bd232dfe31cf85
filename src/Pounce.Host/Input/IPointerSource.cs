namespace Pounce.Host.Input;

/// <summary>A backend for the primary pointer: the mouse in a window, a script in a headless run.</summary>
public interface IPointerSource
{
    /// <summary>Called once at the start of every frame.</summary>
    PointerSample Sample(long frame);
}
