using System.Numerics;

namespace Pounce.Host.Physics;

public sealed class BoxCollider : Collider
{
    public Vector2 Size = Vector2.One;
}
