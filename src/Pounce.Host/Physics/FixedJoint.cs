namespace Pounce.Host.Physics;

/// <summary>
/// Welds this object's body to <see cref="ConnectedBody"/>, keeping the relative placement they have
/// when the joint takes hold (at the next physics step after it is added or relinked). With no
/// connected body the object is welded to its place in the world. This object's body is the
/// nearest <see cref="Body"/> on it or up its parents, or else its first collider standing as a
/// static shape. The two welded bodies stop colliding with each other unless
/// <see cref="EnableCollision"/> is set, so a contact between them ends.
/// </summary>
public sealed class FixedJoint : Component
{
    private Body? connectedBody;
    private bool enableCollision;

    internal nkast.Aether.Physics2D.Dynamics.Joints.Joint? Aether;
    internal bool Dirty;
    internal bool Registered;

    public Body? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (connectedBody == value) return;
            connectedBody = value;
            if (Registered) Host.Physics.Joints.MarkDirty(this);
        }
    }

    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            if (enableCollision == value) return;
            enableCollision = value;
            if (Registered) Host.Physics.Joints.MarkDirty(this);
        }
    }

    /// <summary>Whether the weld currently holds.</summary>
    public bool IsHolding => Aether != null;

    internal override void Attach()
    {
        if (GameObject.IsLive) Host.Physics.Joints.Add(this);
    }

    internal override void Detach() => Host.Physics.Joints.Remove(this);

    protected internal override void OnEnabled()
    {
        if (Registered) Host.Physics.Joints.MarkDirty(this);
    }

    protected internal override void OnDisabled()
    {
        if (Registered) Host.Physics.Joints.Drop(this);
    }

    protected override void ResetCopy()
    {
        Aether = null;
        Dirty = Registered = false;
    }
}
