namespace Pounce.Game.Audio;

/// <summary>An event hub slot that hands one value to its subscribers; same rules as <see cref="GameEvent"/>.</summary>
public sealed class GameEvent<T>
{
    private Action<T>? handlers;

    public void Subscribe(Action<T> handler) => handlers += handler;

    public void Unsubscribe(Action<T> handler) => handlers -= handler;

    public void Raise(T value) => handlers?.Invoke(value);

    public bool HasSubscribers => handlers != null;

    internal void Clear() => handlers = null;
}
