namespace Pounce.Game.Audio;

/// <summary>
/// One slot of the event hub with no payload. Subscriptions are kept in order; removing one takes
/// away the most recent equal pair (same object, same handler), and a raise walks the list as it
/// stood when the raise began, so handlers that subscribe or unsubscribe only affect the next raise.
/// </summary>
public sealed class GameEvent
{
    // A multicast delegate is an immutable ordered list with exactly these rules, and raising it
    // allocates nothing.
    private Action? handlers;

    public void Subscribe(Action handler) => handlers += handler;

    public void Unsubscribe(Action handler) => handlers -= handler;

    /// <summary>Calls every subscriber in order; with none, nothing happens.</summary>
    public void Raise() => handlers?.Invoke();

    public bool HasSubscribers => handlers != null;

    internal void Clear() => handlers = null;
}
