using System.Numerics;

namespace Pounce.Host.Physics;

public enum CapsuleDirection { Vertical, Horizontal }

/// <summary>A capsule: a box with round ends along its long side.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector2 Size = new(0.5f, 1f);
    public CapsuleDirection Direction = CapsuleDirection.Vertical;
}
