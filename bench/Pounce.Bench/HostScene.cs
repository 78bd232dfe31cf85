/*
 * Rebuilds the benchmark level from host objects, so that whole host frames can be timed against
 * the bare engine. The constructor lays the platforms, then the cats, and keeps the cats' bodies
 * in index order. Each frame applies the jumps that are due and then steps the host. Contact
 * callbacks land in a counter component on each cat, which is summed on request.
 */
using System.Numerics;
using Pounce.Host;
using Pounce.Host.Physics;

namespace Pounce.Bench;

/// <summary>The level built from host objects, stepped by whole host frames.</summary>
internal sealed class HostScene : IDisposable
{
    private readonly GameHost host;
    private readonly Body[] cats = new Body[Layout.Cats];
    private readonly bool jumping;
    /// <summary>
    /// Frames stepped so far, counted from 0; it sets the jump schedule, so it has to advance once
    /// per step as in the bare scene.
    /// </summary>
    private long frame;

    public HostScene(bool jumping)
    {
        this.jumping = jumping;
        host = new GameHost(new HostOptions { LogToConsole = false, LogToFile = false });
        var ground = new PhysicsMaterial { Name = "Ground", Friction = 0.4f };
        for (var i = 0; i < Layout.Columns * Layout.Rows; i++)
        {
            var o = host.CreateObject("Platform " + i, new Vector3(Layout.Platform(i), 0));
            o.Tag = "Ground";
            o.Layer = 8;
            // Platforms get a collider and no Body component; only the cats carry one.
            var box = o.AddComponent<BoxCollider>();
            box.Size = Layout.PlatformSize;
            box.Material = ground;
        }
        for (var i = 0; i < Layout.Cats; i++)
        {
            var o = host.CreateObject("Cat " + i, new Vector3(Layout.Cat(i), 0));
            o.Tag = "Player";
            o.Layer = 9;
            var body = o.AddComponent<Body>();
            body.SleepingAllowed = false;
            body.GravityScale = Layout.CatGravityScale;
            body.Material = ground;
            o.AddComponent<CapsuleCollider>().Size = Layout.CatSize;
            o.AddComponent<ContactCounter>();
            cats[i] = body;
        }
    }

    public long Contacts
    {
        get
        {
            // Totals run from construction, so warm-up frames count too. The lookup cannot be null
            // while the constructor adds a counter to every cat.
            long n = 0;
            foreach (var c in cats) n += c.GetComponent<ContactCounter>()!.Count;
            return n;
        }
    }

    public void Frame()
    {
        // Impulses go in before the step so that this frame's step moves the cat. Cat 1, for
        // example, jumps on frames 3, 63 and 123 (1 * 60 / 20 = 3).
        for (var i = 0; i < cats.Length; i++)
            if (Layout.Jumps(jumping, i, frame)) cats[i].AddImpulse(Layout.JumpImpulse);
        host.Frame(Layout.Dt);
        frame++;
    }

    public float Checksum()
    {
        var sum = 0f;
        foreach (var c in cats) sum += c.GameObject.Position.X + c.GameObject.Position.Y;
        return sum;
    }

    public void Dispose() => host.Dispose();
}

/// <summary>Stands for the game's contact handlers: it only counts.</summary>
internal sealed class ContactCounter : Component
{
    public long Count;

    protected override void OnContactBegin(Contact contact) => Count++;
    protected override void OnContactPersist(Contact contact) => Count++;
    protected override void OnContactEnd(Contact contact) => Count++;
}
