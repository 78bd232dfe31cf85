using Pounce.Host.Input;

namespace Pounce.Host.Testing;

/// <summary>
/// A keyboard the test presses by hand. Each call says what happens at the start of the next frame;
/// held keys stay held until released.
/// </summary>
public sealed class TestKeyboard : IKeyboardSource
{
    private readonly GameHost host;
    private readonly List<Key> pressedNext = new();
    private readonly List<Key> releasedNext = new();
    private readonly List<Key> held = new();
    private readonly List<Key> pressedOut = new();
    private readonly List<Key> releasedOut = new();
    private string? typedNext;

    /// <summary>Becomes the host's keyboard source.</summary>
    public TestKeyboard(GameHost host)
    {
        this.host = host;
        host.Keyboard.Source = this;
    }

    /// <summary>The key goes down in the next frame and stays down.</summary>
    public void Press(Key key)
    {
        if (held.Contains(key)) return;
        held.Add(key);
        pressedNext.Add(key);
    }

    /// <summary>The key goes up in the next frame.</summary>
    public void Release(Key key)
    {
        if (!held.Remove(key)) return;
        releasedNext.Add(key);
    }

    /// <summary>Down and up within the next frame, and runs it.</summary>
    public void Tap(Key key)
    {
        pressedNext.Add(key);
        releasedNext.Add(key);
        host.Step();
    }

    /// <summary>Characters typed in the next frame, and runs it.</summary>
    public void Type(string text)
    {
        typedNext = text;
        host.Step();
    }

    KeyboardSample IKeyboardSource.Sample(long frame)
    {
        pressedOut.Clear();
        pressedOut.AddRange(pressedNext);
        releasedOut.Clear();
        releasedOut.AddRange(releasedNext);
        pressedNext.Clear();
        releasedNext.Clear();
        var typed = typedNext;
        typedNext = null;
        return new KeyboardSample(pressedOut, releasedOut, held, typed);
    }
}
