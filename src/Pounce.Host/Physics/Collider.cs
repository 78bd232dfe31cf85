using System.Numerics;

namespace Pounce.Host.Physics;

/// <summary>A collision shape on its object, taking the object's layer. A trigger reports overlaps and does not collide.</summary>
public abstract class Collider : Component
{
    public Vector2 Offset;
    public bool IsTrigger;

    /// <summary>The material when the body sets none.</summary>
    public PhysicsMaterial? Material;

    public Body? AttachedBody => GameObject.GetComponent<Body>();
}
