namespace Pounce.Host.Services;

/// <summary>
/// The player's choices as the game reads and writes them: numbers, flags and texts by name. The
/// game's menu and audio use it; the program keeps it between launches (the desktop in its
/// settings file) and looks at <see cref="Version"/> to see that something changed. A host without
/// a program's keeping (tests, tools) starts with nothing, so every choice is at its default.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, float> numbers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> flags = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    /// <summary>Goes up by one with every change of a value.</summary>
    public int Version { get; private set; }

    public float Number(string name, float fallback) => numbers.TryGetValue(name, out var v) ? v : fallback;

    public bool Flag(string name, bool fallback = false) => flags.TryGetValue(name, out var v) ? v : fallback;

    public string Text(string name, string fallback = "") => texts.TryGetValue(name, out var v) ? v : fallback;

    public void SetNumber(string name, float value)
    {
        if (numbers.TryGetValue(name, out var was) && was.Equals(value)) return;
        numbers[name] = value;
        Version++;
    }

    public void SetFlag(string name, bool value)
    {
        if (flags.TryGetValue(name, out var was) && was == value) return;
        flags[name] = value;
        Version++;
    }

    public void SetText(string name, string value)
    {
        if (texts.TryGetValue(name, out var was) && was == value) return;
        texts[name] = value;
        Version++;
    }
}
