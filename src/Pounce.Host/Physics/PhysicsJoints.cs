using nkast.Aether.Physics2D.Dynamics.Joints;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Pounce.Host.Physics;

/// <summary>
/// The world's welds. A joint is (re)built at the step after anything it hangs on changed: it was
/// added, relinked, re-enabled, or one of its bodies left or came back to the world. The engine
/// drops the joints of a body it removes; ours are rebuilt on what remains. A weld whose body is
/// out of the world (switched off) lets go, and takes hold again, at the placement the two have
/// then, once both are back.
/// </summary>
internal sealed class PhysicsJoints
{
    private readonly AWorld world;
    private readonly List<FixedJoint> joints = new();
    private readonly List<FixedJoint> dirty = new();
    private ABody? anchor;

    public PhysicsJoints(AWorld world) => this.world = world;

    public void Add(FixedJoint j)
    {
        if (j.Registered) return;
        j.Registered = true;
        joints.Add(j);
        MarkDirty(j);
    }

    public void Remove(FixedJoint j)
    {
        if (!j.Registered) return;
        Drop(j);
        j.Registered = false;
        joints.Remove(j);
    }

    public void MarkDirty(FixedJoint j)
    {
        if (j.Dirty || !j.Registered) return;
        j.Dirty = true;
        dirty.Add(j);
    }

    public void Drop(FixedJoint j)
    {
        if (j.Aether == null) return;
        if (world.JointList.Contains(j.Aether)) world.Remove(j.Aether);
        j.Aether = null;
    }

    /// <summary>Rebuilds the joints marked since the last step.</summary>
    public void Sync()
    {
        if (dirty.Count == 0) return;
        for (var i = 0; i < dirty.Count; i++)
        {
            var j = dirty[i];
            j.Dirty = false;
            if (j.Registered) Rebuild(j);
        }
        dirty.Clear();
    }

    /// <summary>An engine body is about to go: its joints are dropped and rebuilt later on what remains.</summary>
    public void ForgetJointsOn(ABody ab)
    {
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.Aether != null && (j.Aether.BodyA == ab || j.Aether.BodyB == ab))
            {
                Drop(j);
                MarkDirty(j);
            }
        }
    }

    /// <summary>An engine body came back to the world: the joints that could not hold without it are rebuilt.</summary>
    public void BodyReturned(ABody ab)
    {
        for (var i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.Aether != null || !j.IsActiveAndEnabled) continue;
            if (j.ConnectedBody?.Aether == ab || OwnEngineBody(j.GameObject) == ab) MarkDirty(j);
        }
    }

    private void Rebuild(FixedJoint j)
    {
        Drop(j);
        if (!j.IsActiveAndEnabled) return;
        var own = OwnEngineBody(j.GameObject);
        var other = j.ConnectedBody is { IsDestroyed: false } cb && EngineBodyOf(cb) is { World: not null } ob ? ob : null;
        if (j.ConnectedBody != null && other == null) return;
        other ??= Anchor();
        if (own == null || own == other || own.World == null) return;
        if (own.BodyType != ABodyType.Dynamic && other.BodyType != ABodyType.Dynamic) return;
        var at = other.Position;
        j.Aether = JointFactory.CreateWeldJoint(world, own, other, at, at, true);
        j.Aether.CollideConnected = j.EnableCollision;
        own.Awake = true;
        other.Awake = true;
    }

    private ABody? OwnEngineBody(GameObject o)
    {
        var b = Collider.FindBody(o);
        if (b?.Aether != null) return EngineBodyOf(b);
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider { Binding.HostBody: { } hb } && hb.BodyType == ABodyType.Static) return Anchor();
        return null;
    }

    /// <summary>
    /// The engine body a weld holds on to. Static shapes share one engine body in world space, so
    /// a weld to a static body (or shape) holds on to the world's fixed anchor instead: neither moves.
    /// </summary>
    private ABody? EngineBodyOf(Body b)
    {
        if (b.Type != BodyType.Static) return b.Aether;
        return b.InWorld && b.Aether != null ? Anchor() : null;
    }

    /// <summary>A static body changed (type, switched on or off): every weld is looked at again.</summary>
    public void MarkAllDirty()
    {
        for (var i = 0; i < joints.Count; i++)
        {
            if (joints[i].Aether == null && !joints[i].IsActiveAndEnabled) continue;
            MarkDirty(joints[i]);
        }
    }

    private ABody Anchor()
    {
        if (anchor != null) return anchor;
        anchor = world.CreateBody(AVector2.Zero, 0, ABodyType.Static);
        anchor.IgnoreCCD = true;
        return anchor;
    }
}
