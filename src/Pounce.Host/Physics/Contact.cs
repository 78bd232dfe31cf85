using System.Numerics;

namespace Pounce.Host.Physics;

/// <summary>
/// One contact between two colliders as seen from one side: the other collider and its object.
/// The other object may already be destroyed when a handler runs. The host reuses one instance for
/// every delivery: read what you need inside the handler, do not keep it.
/// </summary>
public sealed class Contact
{
    /// <summary>This side's collider.</summary>
    public Collider Own { get; internal set; } = null!;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other object's tag.</summary>
    public string Tag => Collider.GameObject.Tag;

    /// <summary>Unit normal pointing from this side towards the other (zero when the contact has just ended).</summary>
    public Vector2 Normal { get; internal set; }
}
