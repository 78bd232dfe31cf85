namespace Pounce.Host.Input;

/// <summary>A backend for the keyboard: the window's keys, or a script in a headless run.</summary>
public interface IKeyboardSource
{
    /// <summary>Called once at the start of every frame, right after the pointer.</summary>
    KeyboardSample Sample(long frame);
}
