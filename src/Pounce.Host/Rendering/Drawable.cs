namespace Pounce.Host.Rendering;

/// <summary>
/// A part of the world that is drawn: it takes its place in the host's draw index when it joins
/// the world, is in the index while it is enabled on an active live object, and leaves it when it
/// stops being so.
/// </summary>
public abstract class Drawable : Component
{
    private readonly DrawKind kind;
    private DrawItem? drawItem;

    private protected Drawable(DrawKind kind) => this.kind = kind;

    /// <summary>This part's entry in the host's draw index.</summary>
    public DrawItem DrawItem => drawItem ??= new DrawItem(this, kind);

    /// <summary>Size, offset, order or text changed: the index files the part again.</summary>
    private protected void Refile()
    {
        if (drawItem is { Indexed: true }) Host.Drawing.Changed(drawItem);
    }

    internal override void Attach() => Host.Drawing.Attached(DrawItem);
    internal override void Detach() => Host.Drawing.Remove(DrawItem);
    protected internal override void OnEnabled() => Host.Drawing.Add(DrawItem);
    protected internal override void OnDisabled() => Host.Drawing.Remove(DrawItem);

    // A copy is drawn on its own.
    protected override void ResetCopy() => drawItem = null;
}
