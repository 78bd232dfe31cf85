namespace Pounce.Host.Input;

/// <summary>
/// What a keyboard backend reports for one frame. The lists are the backend's own buffers, read
/// during <see cref="Keyboard"/>'s frame start and not kept, so a backend can reuse them.
/// </summary>
public readonly record struct KeyboardSample(IReadOnlyList<Key> Pressed, IReadOnlyList<Key> Released, IReadOnlyList<Key> Held, string? Typed);
