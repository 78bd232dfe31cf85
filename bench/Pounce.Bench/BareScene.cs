using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Pounce.Bench;

/// <summary>
/// The same level built directly in Aether, in the same world the host builds (every platform a
/// fixture of one shared static body), stepped the way the host steps it: per-body gravity
/// added by hand, only fast bodies swept (static boxes ignore the sweep, fast capsules are marked
/// bullets: the host's rule), then the engine step. With sweepAll every contact with a static box
/// is swept in every step (the engine's default).
/// </summary>
internal sealed class BareScene
{
    private readonly World world = new(new Vector2(Layout.Gravity.X, Layout.Gravity.Y));
    private readonly Body[] cats = new Body[Layout.Cats];
    private readonly bool jumping;
    private readonly bool sweepAll;
    private long frame;

    public BareScene(bool jumping, bool sweepAll)
    {
        this.jumping = jumping;
        this.sweepAll = sweepAll;
        // Every platform a fixture of one static body, in world space, as the host builds them.
        var ground = world.CreateBody(Vector2.Zero, 0, BodyType.Static);
        ground.IgnoreCCD = !sweepAll;
        for (var i = 0; i < Layout.Columns * Layout.Rows; i++)
        {
            var p = Layout.Platform(i);
            var box = PolygonTools.CreateRectangle(Layout.PlatformSize.X / 2, Layout.PlatformSize.Y / 2, new Vector2(p.X, p.Y), 0);
            var f = ground.CreateFixture(new PolygonShape(box, 0));
            f.Friction = 0.4f;
        }
        for (var i = 0; i < Layout.Cats; i++)
        {
            var p = Layout.Cat(i);
            var b = world.CreateBody(new Vector2(p.X, p.Y), 0, BodyType.Dynamic);
            b.FixedRotation = true;
            b.IgnoreGravity = true;
            b.SleepingAllowed = false;
            var r = Layout.CatSize.X / 2;
            var straight = Layout.CatSize.Y - Layout.CatSize.X;
            b.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(r, straight / 2), 1)).Friction = 0.4f;
            b.CreateFixture(new CircleShape(r, 0.5f) { Position = new Vector2(0, straight / 2) }).Friction = 0.4f;
            b.CreateFixture(new CircleShape(r, 0.5f) { Position = new Vector2(0, -straight / 2) }).Friction = 0.4f;
            b.Mass = 1;
            cats[i] = b;
        }
    }

    public void Frame()
    {
        const float dt = Layout.Dt;
        var g = new Vector2(Layout.Gravity.X, Layout.Gravity.Y);
        for (var i = 0; i < cats.Length; i++)
        {
            var b = cats[i];
            if (Layout.Jumps(jumping, i, frame))
            {
                var impulse = new Vector2(Layout.JumpImpulse.X, Layout.JumpImpulse.Y);
                b.ApplyLinearImpulse(ref impulse);
            }
            var v = b.LinearVelocity + g * Layout.CatGravityScale * dt;
            b.LinearVelocity = v;
            if (!sweepAll) b.IsBullet = v.LengthSquared() * dt * dt > 0.05f * 0.05f;
        }
        world.Step(dt);
        frame++;
    }

    public float Checksum()
    {
        var sum = 0f;
        foreach (var c in cats) sum += c.Position.X + c.Position.Y;
        return sum;
    }
}
