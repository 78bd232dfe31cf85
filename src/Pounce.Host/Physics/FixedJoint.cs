namespace Pounce.Host.Physics;

/// <summary>Welds this object's body to another body, keeping their current relative placement.</summary>
public sealed class FixedJoint : Component
{
    public Body? ConnectedBody;
}
