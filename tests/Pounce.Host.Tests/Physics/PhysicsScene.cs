/*
 * Builds small worlds for the physics tests and records the contact callbacks they produce. A test
 * creates a host, adds static boxes with Ground and moving bodies with Faller, then advances time
 * with Steps. A ContactRecorder added to an object turns each callback it hears into a text entry,
 * in delivery order, which tests count or compare.
 */
using System.Numerics;
using Pounce.Host.Physics;
using Pounce.Host.Platform;

namespace Pounce.Host.Tests.Physics;

/// <summary>Small worlds for physics tests: one physics step per frame.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// Must equal the engine's step length, because tests that predict a velocity after one step
    /// multiply gravity by it.
    /// </summary>
    public const float Step = 0.02f;

    public static GameHost Create() => TestHost.Create();

    public static void Steps(this GameHost host, int steps)
    {
        for (var i = 0; i < steps; i++) host.Frame(Step);
    }

    /// <summary>A static box standing alone (no body), top at y = top when placed at the default height.</summary>
    public static GameObject Ground(this GameHost host, string name = "Ground", float y = 0, float width = 20, float height = 1, string tag = "Ground", int layer = 0)
    {
        var o = host.CreateObject(name, new Vector3(0, y, 0));
        o.Tag = tag;
        o.Layer = layer;
        // The box is centred on the object, so its top lies at y + height / 2, which is 0.5 with
        // the defaults.
        o.AddComponent<BoxCollider>().Size = new Vector2(width, height);
        return o;
    }

    /// <summary>
    /// Layer 9 is what ground queries leave out with ~(1 &lt;&lt; 9), so a faller on the default
    /// layer does not find itself.
    /// </summary>
    public static (GameObject Object, Body Body) Faller(this GameHost host, string name, Vector2 at, bool capsule = false, Vector2? size = null, string tag = "Player", int layer = 9)
    {
        var o = host.CreateObject(name, new Vector3(at, 0));
        o.Tag = tag;
        o.Layer = layer;
        var body = o.AddComponent<Body>();
        if (capsule) o.AddComponent<CapsuleCollider>().Size = size ?? new Vector2(0.6f, 0.8f);
        else o.AddComponent<BoxCollider>().Size = size ?? new Vector2(0.5f, 0.5f);
        return (o, body);
    }

    public static Vector2 XY(this GameObject o) => new(o.Position.X, o.Position.Y);
}

/// <summary>Writes down every contact and trigger callback it hears, as "Begin Ground" and so on.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<string> Log = new();
    /// <summary>
    /// Filled only on a begin, so index n here and in Owners belongs to the nth "Begin" entry, not
    /// to Log[n].
    /// </summary>
    public readonly List<Vector2> Normals = new();
    public readonly List<GameObject> Owners = new();
    public Action<Contact>? OnBegin;

    public int Count(string entry) => Log.Count(e => e == entry);

    protected internal override void OnContactBegin(Contact contact)
    {
        Log.Add("Begin " + contact.Tag);
        Normals.Add(contact.Normal);
        Owners.Add(contact.Own.GameObject);
        // Runs last, so a handler already finds this contact in the three lists.
        OnBegin?.Invoke(contact);
    }

    protected internal override void OnContactPersist(Contact contact) => Log.Add("Persist " + contact.Tag);
    protected internal override void OnContactEnd(Contact contact) => Log.Add("End " + contact.Tag);
    protected internal override void OnTriggerEnter(Collider other) => Log.Add("Enter " + other.GameObject.Tag);
    protected internal override void OnTriggerStay(Collider other) => Log.Add("Stay " + other.GameObject.Tag);
    protected internal override void OnTriggerLeave(Collider other) => Log.Add("Leave " + other.GameObject.Tag);
}
