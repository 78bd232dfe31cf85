namespace Pounce.Host.Rendering;

/// <summary>
/// How a rectangle sprite (or an interface image) is dressed when it is drawn, by name.
/// <see cref="Plain"/> fills it with its colour; the others are the game's own, registered in
/// a <see cref="SpriteStyles"/> before its scenes are read, and a renderer paints each one it
/// knows by its name (one it does not know is drawn plain). One value stands for each name in
/// its registry, so two styles are the same exactly when they are the same value.
/// </summary>
public sealed class SpriteStyle
{
    /// <summary>No style: the sprite is filled with its colour.</summary>
    public static readonly SpriteStyle Plain = new("Plain", 0);

    internal SpriteStyle(string name, int id)
    {
        Name = name;
        Id = id;
    }

    /// <summary>The name scene files give the style.</summary>
    public string Name { get; }

    /// <summary>The style's place in its registry (<see cref="Plain"/> is 0), for a renderer's own tables.</summary>
    public int Id { get; }

    public override string ToString() => Name;
}
