namespace Pounce.Host.Rendering;

/// <summary>
/// The styles a scene may dress its sprites in, by name (case aside): <see cref="SpriteStyle.Plain"/>
/// and those the game registers when it sets up its scenes. A scene file naming any other is a
/// mistake, reported with the names that are there.
/// </summary>
public sealed class SpriteStyles
{
    private readonly List<SpriteStyle> all = [SpriteStyle.Plain];
    private readonly Dictionary<string, SpriteStyle> byName = new(StringComparer.OrdinalIgnoreCase) { [SpriteStyle.Plain.Name] = SpriteStyle.Plain };

    /// <summary>Every style, <see cref="SpriteStyle.Plain"/> first, then in the order registered.</summary>
    public IReadOnlyList<SpriteStyle> All => all;

    /// <summary>
    /// Adds a style by name, or gives back the one of that name already there. A name is a word
    /// a scene file can write: letters, digits and underscores, not starting with a digit.
    /// </summary>
    public SpriteStyle Register(string name)
    {
        if (name.Length == 0 || char.IsDigit(name[0]) || !name.All(c => char.IsLetterOrDigit(c) || c == '_'))
            throw new ArgumentException($"a style's name is a word of letters, digits and underscores that does not start with a digit, not '{name}'", nameof(name));
        if (byName.TryGetValue(name, out var style)) return style;
        style = new SpriteStyle(name, all.Count);
        all.Add(style);
        byName[name] = style;
        return style;
    }

    /// <summary>The style of this name, case aside, or null.</summary>
    public SpriteStyle? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>The names, for a message that lists the choices.</summary>
    public string Names => string.Join(", ", all.Select(s => s.Name));
}
