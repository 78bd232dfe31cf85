using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Pounce.Host.Physics;

/// <summary>
/// Turns the engine's touching contacts into the game's begin/persist/end and enter/stay/leave
/// callbacks, once per pair of colliders however many fixtures each is made of.
///
/// After each step the touching contacts are walked and counted per collider pair; a pair seen now
/// and not before begins, seen in both persists, seen before and not now ends. The events go into a
/// reusable buffer and are delivered only after the engine's step has returned, so handlers may do
/// anything (destroy, disable colliders, add joints, set velocities). Pairs keep the order in which
/// they began, so delivery order follows the engine's deterministic contact order, never hash order.
///
/// The engine leaves a contact alone while neither of its bodies is both awake and moving (a box
/// asleep on a ledge): its touching state and manifold stay as they were. Contacts left alone for
/// the whole step are not walked; their pairs carry over from the last step through the contact
/// they were last seen by. Whatever can turn such a
/// contact into something else (a collider switched to a trigger or back, switched off, moved or
/// reshaped while static) wakes the bodies on it, so the engine and the walk look at it again.
///
/// Resting pairs nobody can hear are set aside: a box asleep on a ledge has nothing to report, so
/// its pair costs nothing per step until one of its bodies wakes, or something that could change
/// what the pair means happens (see <see cref="Unsettle"/>); then it is looked at as before.
/// </summary>
internal sealed class ContactTracker
{
    private enum Kind : byte { Begin, Persist, End, Enter, Stay, Leave }

    private struct PendingEvent
    {
        public Kind Kind;
        public ColliderBinding A;
        public ColliderBinding B;
        public Vector2 Normal;
    }

    internal sealed class Pair
    {
        public long Key;
        public ColliderBinding A = null!;
        public ColliderBinding B = null!;
        public bool Trigger;
        public bool Begun;
        public int Seen;
        public Vector2 Normal;
        public bool HasNormal;
        /// <summary>The engine contact the pair was last seen touching through.</summary>
        public AContact? Through;
        /// <summary>When the pair began, counted: pairs are kept and delivered in this order.</summary>
        public long Order;
        /// <summary>Set aside while resting unheard; the bodies whose waking brings it back.</summary>
        public bool Parked;
        public Body? ParkedOnA;
        public Body? ParkedOnB;
    }

    private readonly GameHost host;
    private readonly Dictionary<long, Pair> byKey = new();
    private readonly List<Pair> pairs = new();
    private readonly List<Pair> parked = new();
    private long nextOrder;
    private bool unsettled;
    private readonly Stack<Pair> spare = new();
    private readonly Contact contact = new();
    private PendingEvent[] events = new PendingEvent[64];
    private int eventCount;
    private bool dispatching;

    internal ContactTracker(GameHost host) => this.host = host;

    /// <summary>Counts steps; bodies stamped with the current value touched something solid in it.</summary>
    internal int Stamp { get; private set; }

    /// <summary>
    /// Whether the engine may have updated this body's contacts in the step just taken: it updates
    /// those of awake moving bodies, and a body that fell asleep during the step was awake when they were.
    /// </summary>
    private bool Updated(ABody b) =>
        (b.Awake && b.BodyType != ABodyType.Static) || (b.Tag is Body body && body.AwakeAtStep == StepCount);

    /// <summary>The world's count of steps, the current one included.</summary>
    internal int StepCount;

    /// <summary>
    /// Something changed that could end or change a resting pair without waking its bodies
    /// (shapes leaving an engine body, a body switched off or changing type, layers, listeners):
    /// every pair set aside is looked at again after the next step.
    /// </summary>
    internal void Unsettle() => unsettled = parked.Count > 0;

    /// <summary>
    /// Reads the touching contacts after a step and records the transitions. <paramref name="stepped"/>
    /// holds the moving bodies that were awake when the step began, in the order they came into
    /// the world; the bodies the step woke are added to it here.
    /// </summary>
    internal void Collect(List<Body> stepped)
    {
        var stamp = ++Stamp;
        var write = 0;
        for (var i = 0; i < stepped.Count; i++)
        {
            var b = stepped[i];
            if (b.VisitStamp == stamp) continue;
            b.VisitStamp = stamp;
            stepped[write++] = b;
        }
        if (write < stepped.Count) stepped.RemoveRange(write, stepped.Count - write);

        var awakeAtStart = stepped.Count;
        var pairsBefore = pairs.Count;
        var woke = ReadContacts(stepped, stamp, findWoken: true);
        if (stepped.Count > awakeAtStart)
        {
            // The step woke some bodies. Contacts are read in the order the bodies came into the
            // world, so the pairs that began are read again in that order, as if those bodies
            // had been awake all along.
            for (var i = pairsBefore; i < pairs.Count; i++) Release(pairs[i]);
            pairs.RemoveRange(pairsBefore, pairs.Count - pairsBefore);
            stepped.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
            stamp = ++Stamp;
            woke = ReadContacts(stepped, stamp, findWoken: false);
        }
        if (woke || unsettled) BringBackParked(stamp);
        Sweep(stamp);
    }

    /// <summary>
    /// Only contacts of bodies that took part in the step can have changed: those bodies' contact
    /// lists are walked rather than the world's, so resting piles cost nothing per step. A contact
    /// between two such bodies is met twice; the pair's stamp takes it once. Within a step the
    /// engine wakes a body only through a contact or joint with one it is solving, so following
    /// those finds every body the step woke without looking at any that slept through; each is
    /// added to the list and walked in turn. True when a body with pairs set aside is among them.
    /// </summary>
    private bool ReadContacts(List<Body> stepped, int stamp, bool findWoken)
    {
        var woke = false;
        for (var m = 0; m < stepped.Count; m++)
        {
            var b = stepped[m];
            var ab = b.Aether;
            if (ab == null || ab.World == null) continue;
            var updated = Updated(ab);
            if (updated && b.ParkedPairs > 0) woke = true;
            for (var e = ab.ContactList; e != null; e = e.Next)
            {
                if (findWoken) Reach(e.Other, stepped, stamp);
                if (updated) Visit(e.Contact, stamp);
            }
            if (findWoken)
                for (var j = ab.JointList; j != null; j = j.Next) Reach(j.Other, stepped, stamp);
        }
        return woke;
    }

    private static void Reach(ABody other, List<Body> stepped, int stamp)
    {
        if (other.Tag is not Body ob || ob.VisitStamp == stamp) return;
        if (!other.Awake || other.BodyType == ABodyType.Static || other.World == null) return;
        ob.VisitStamp = stamp;
        stepped.Add(ob);
    }

    /// <summary>Pairs set aside whose bodies woke (or all, once something unsettled them) go back to be looked at.</summary>
    private void BringBackParked(int stamp)
    {
        var all = unsettled;
        unsettled = false;
        var write = 0;
        var before = pairs.Count;
        for (var i = 0; i < parked.Count; i++)
        {
            var p = parked[i];
            if (all || p.Seen == stamp || MayHaveChanged(p))
            {
                Unpark(p);
                pairs.Add(p);
            }
            else parked[write++] = p;
        }
        if (write < parked.Count) parked.RemoveRange(write, parked.Count - write);
        if (pairs.Count > before) pairs.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    private bool MayHaveChanged(Pair p)
    {
        var ha = p.A.HostBody;
        var hb = p.B.HostBody;
        return ha == null || hb == null || Updated(ha) || Updated(hb);
    }

    private void Park(Pair p)
    {
        p.Parked = true;
        p.ParkedOnA = p.A.HostBody?.Tag as Body;
        p.ParkedOnB = p.B.HostBody?.Tag as Body;
        if (p.ParkedOnA != null) p.ParkedOnA.ParkedPairs++;
        if (p.ParkedOnB != null) p.ParkedOnB.ParkedPairs++;
        parked.Add(p);
    }

    private static void Unpark(Pair p)
    {
        p.Parked = false;
        if (p.ParkedOnA != null) p.ParkedOnA.ParkedPairs--;
        if (p.ParkedOnB != null) p.ParkedOnB.ParkedPairs--;
        p.ParkedOnA = p.ParkedOnB = null;
    }

    private void Visit(AContact c, int stamp)
    {
        if (!c.IsTouching) return;
        var fa = c.FixtureA;
        var fb = c.FixtureB;
        if (!Updated(fa.Body) && !Updated(fb.Body)) return;
        if (fa.Tag is not ColliderBinding ca || fb.Tag is not ColliderBinding cb) return;
        if (ca == cb || !ca.Participating || !cb.Participating) return;
        // Trigger contacts are kept out of the solver by switching them off, so only solid ones must be on.
        var trigger = ca.Collider.IsTrigger || cb.Collider.IsTrigger;
        if (!trigger && !c.Enabled) return;
        if (!trigger)
        {
            if (fa.Body.Tag is Body ba) ba.TouchStamp = stamp;
            if (fb.Body.Tag is Body bb) bb.TouchStamp = stamp;
        }
        var aFirst = ca.Id < cb.Id;
        var first = aFirst ? ca : cb;
        var second = aFirst ? cb : ca;
        var key = ((long)first.Id << 33) | ((long)second.Id << 1) | (trigger ? 1L : 0L);
        // A collider mostly meets the same other one step after step (a cat on its ledge, through
        // each part of its shape): the pair either side met last spares the lookup.
        var pair = second.LastPair;
        if (pair == null || pair.Key != key || pair.A != first)
        {
            pair = first.LastPair;
            if (pair == null || pair.Key != key || pair.A != first)
                pair = byKey.TryGetValue(key, out var known) ? known : null;
        }
        if (pair == null)
        {
            pair = spare.Count > 0 ? spare.Pop() : new Pair();
            pair.Key = key;
            pair.A = first;
            pair.B = second;
            pair.Trigger = trigger;
            pair.Begun = false;
            pair.Seen = stamp - 1;
            pair.Order = ++nextOrder;
            byKey.Add(key, pair);
            pairs.Add(pair);
        }
        if (first.LastPair != pair) first.LastPair = pair;
        if (second.LastPair != pair) second.LastPair = pair;
        if (pair.Seen == stamp) return;
        pair.Seen = stamp;
        pair.Through = c;
        pair.HasNormal = false;
        // The normal is only worked out for pairs someone can hear.
        if (!trigger && (Heard(first) || Heard(second))) SetNormal(pair, c);
    }

    /// <summary>Pairs not met this step: resting ones go on, the others end.</summary>
    private void Sweep(int stamp)
    {
        var write = 0;
        for (var i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            var resting = p.Seen != stamp && StillResting(p);
            if (resting) p.Seen = stamp;
            var heard = Heard(p.A) || Heard(p.B);
            if (p.Seen == stamp)
            {
                if (heard)
                {
                    if (!p.Trigger && !p.HasNormal) SetNormal(p, p.Through!);
                    Add(p.Trigger ? (p.Begun ? Kind.Stay : Kind.Enter) : (p.Begun ? Kind.Persist : Kind.Begin), p.A, p.B, p.Normal);
                }
                p.Begun = true;
                // Resting and unheard: nothing to report until a body wakes.
                if (resting && !heard && (p.A.HostBody!.Tag is Body || p.B.HostBody!.Tag is Body)) Park(p);
                else
                {
                    // Most pairs stay where they are: storing them again would only cost.
                    if (write != i) pairs[write] = p;
                    write++;
                }
            }
            else
            {
                if (heard) Add(p.Trigger ? Kind.Leave : Kind.End, p.A, p.B, Vector2.Zero);
                Release(p);
            }
        }
        if (write < pairs.Count) pairs.RemoveRange(write, pairs.Count - write);
    }

    /// <summary>
    /// Whether any component could hear this collider's contacts: one on its object or on the object
    /// of the body it moves with. A listener added later has not started yet, so cannot hear this step.
    /// </summary>
    private static bool Heard(ColliderBinding b) =>
        b.Collider.GameObject.ContactListeners > 0 || b.HostComponent is { GameObject.ContactListeners: > 0 };

    private static void SetNormal(Pair p, AContact c)
    {
        c.GetWorldManifold(out AVector2 n, out _);
        // The normal points from the engine's fixture A to B; pairs keep the lower collider id first.
        var aFirst = c.FixtureA.Tag == p.A;
        p.Normal = aFirst ? new Vector2(n.X, n.Y) : new Vector2(-n.X, -n.Y);
        p.HasNormal = true;
    }

    /// <summary>A pair not walked this step: the engine left its contact untouched, so it goes on as it was.</summary>
    private bool StillResting(Pair p)
    {
        var ha = p.A.HostBody;
        var hb = p.B.HostBody;
        if (ha == null || hb == null || Updated(ha) || Updated(hb)) return false;
        return p.Through is { IsTouching: true } k && Joins(k, p);
    }

    private static bool Joins(AContact k, Pair p)
    {
        var a = k.FixtureA?.Tag;
        var b = k.FixtureB?.Tag;
        return (a == p.A && b == p.B) || (a == p.B && b == p.A);
    }

    /// <summary>
    /// Ends every pair of a collider that stopped colliding (disabled, deactivated, destroyed). The
    /// ends are delivered in the running delivery if there is one, else after the next step.
    /// </summary>
    internal void EndPairsOf(ColliderBinding c)
    {
        EndPairsOf(c, pairs);
        EndPairsOf(c, parked);
    }

    private void EndPairsOf(ColliderBinding c, List<Pair> pairs)
    {
        var write = 0;
        for (var i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (p.A != c && p.B != c)
            {
                pairs[write++] = p;
                continue;
            }
            if (p.Begun && (Heard(p.A) || Heard(p.B))) Add(p.Trigger ? Kind.Leave : Kind.End, p.A, p.B, Vector2.Zero);
            Release(p);
        }
        if (write < pairs.Count) pairs.RemoveRange(write, pairs.Count - write);
    }

    private void Release(Pair p)
    {
        if (p.Parked) Unpark(p);
        byKey.Remove(p.Key);
        p.A = p.B = null!;
        p.Through = null;
        spare.Push(p);
    }

    private void Add(Kind kind, ColliderBinding a, ColliderBinding b, Vector2 normal)
    {
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        events[eventCount++] = new PendingEvent { Kind = kind, A = a, B = b, Normal = normal };
    }

    /// <summary>Delivers the buffered events to both sides; events added meanwhile are delivered too.</summary>
    internal void Dispatch()
    {
        if (dispatching) return;
        dispatching = true;
        try
        {
            for (var i = 0; i < eventCount; i++)
            {
                var e = events[i];
                Deliver(e.Kind, e.A, e.B, e.Normal);
                Deliver(e.Kind, e.B, e.A, -e.Normal);
            }
        }
        finally
        {
            Array.Clear(events, 0, eventCount);
            eventCount = 0;
            dispatching = false;
        }
    }

    private void Deliver(Kind kind, ColliderBinding ownBinding, ColliderBinding otherBinding, Vector2 normal)
    {
        var own = ownBinding.Collider;
        var other = otherBinding.Collider;
        var o = own.GameObject;
        if (own.IsDestroyed || o.DestroyPending) return;
        DeliverTo(o, kind, own, other, normal);
        // A collider on a child also reports to the object of the body it moves with.
        var body = ownBinding.HostComponent;
        if (body != null && body.GameObject != o && !body.IsDestroyed && !body.GameObject.DestroyPending)
            DeliverTo(body.GameObject, kind, own, other, normal);
    }

    private void DeliverTo(GameObject o, Kind kind, Collider own, Collider other, Vector2 normal)
    {
        if (o.ContactListeners == 0) return;
        var components = o.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            // Stop as soon as an earlier handler destroyed this object.
            if (o.DestroyPending) return;
            var c = components[i];
            // Only components that override a contact callback listen (the host's own parts never do).
            if ((c.Callbacks & Component.CallbackMask.Contacts) == 0 || !c.IsStarted || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Begin: c.OnContactBegin(Prepare(own, other, normal)); break;
                    case Kind.Persist: c.OnContactPersist(Prepare(own, other, normal)); break;
                    case Kind.End: c.OnContactEnd(Prepare(own, other, normal)); break;
                    case Kind.Enter: c.OnTriggerEnter(other); break;
                    case Kind.Stay: c.OnTriggerStay(other); break;
                    case Kind.Leave: c.OnTriggerLeave(other); break;
                }
            }
            catch (Exception e) when (host.Report(c, "contact callback", e)) { }
        }
    }

    private Contact Prepare(Collider own, Collider other, Vector2 normal)
    {
        contact.Own = own;
        contact.Collider = other;
        contact.Normal = normal;
        return contact;
    }
}
