using Pounce.Host;
using Pounce.Host.Physics;

namespace Pounce.Game.Level;

/// <summary>
/// A surface that keeps what touches it: the touching object becomes its child (keeping its world
/// position) and the surface rests while touched and falls again once a contact ends. What touched
/// it stays its child. An object that is no longer alive, or whose parenting would make a loop in
/// the hierarchy (this surface itself or one of its ancestors), is left where it is.
/// </summary>
public sealed class stickyTarget : Component
{
    private Body? rb;

    protected override void OnStart() => rb = GetComponent<Body>();

    protected override void OnContactBegin(Contact contact)
    {
        Attach(contact.GameObject);
        if (rb != null) rb.GravityScale = 0;
    }

    protected override void OnContactEnd(Contact contact)
    {
        Attach(contact.GameObject);
        if (rb != null) rb.GravityScale = 1;
    }

    private void Attach(GameObject other)
    {
        if (!other.IsLive || other.IsDestroyed) return;
        for (var p = GameObject; p != null; p = p.Parent)
            if (p == other) return;
        other.SetParent(GameObject);
    }
}
