using System.Numerics;
using Pounce.Host;
using Pounce.Host.Physics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;

namespace Pounce.Bench;

/// <summary>
/// A world built like the game's tower: a floor, a tower of thin ledges above it (each ledge its
/// own object with a static body and a box, as the scenes have them), cat-sized capsules on the
/// floor (every other one jumping), and optionally a row of boxes that fall asleep on the floor.
/// </summary>
internal readonly record struct TowerWorld(int Ledges, int SleepingBoxes)
{
    public const int Cats = 20;
    public const int JumpPeriod = 50;
    public const int LedgesPerRow = 25;
    public const float Dt = 0.02f;
    public static readonly Vector2 Gravity = new(0, -9.81f);
    public static readonly Vector2 FloorSize = new(120f, 2f);
    public static readonly Vector2 LedgeSize = new(2.4f, 0.3f);
    public static readonly Vector2 CatSize = new(0.6f, 0.8f);
    public static readonly Vector2 BoxSize = new(0.5f, 0.5f);
    public static readonly Vector2 JumpImpulse = new(0f, 9f);
    public const float CatGravityScale = 5f;
    public const float Friction = 0.4f;

    /// <summary>The floor's centre: its top is at y = 0.</summary>
    public static Vector2 Floor => new(0f, -FloorSize.Y / 2);

    /// <summary>Ledges start well above the jumps, in rows 3 units apart, like the tower's floors.</summary>
    public static Vector2 Ledge(int i) => new((i % LedgesPerRow) * 4.4f - 54f + (i / LedgesPerRow % 2) * 2f, 6f + (i / LedgesPerRow) * 3f);

    public static Vector2 Cat(int i) => new(i * 2f + 2f, CatSize.Y / 2 + 0.005f);

    public static Vector2 Box(int i) => new(-57f + i * 0.55f, BoxSize.Y / 2 + 0.005f);

    /// <summary>Every other cat jumps once per period, staggered.</summary>
    public static bool Jumps(int cat, long frame) => cat % 2 == 0 && frame % JumpPeriod == cat * JumpPeriod / Cats;

    public override string ToString() =>
        SleepingBoxes > 0 ? $"{Ledges:N0} ledges + {SleepingBoxes} sleeping boxes" : $"{Ledges:N0} ledges";
}

/// <summary>The tower built from host objects and stepped by whole host frames, one fixed step each.</summary>
internal sealed class HostTower : IDisposable
{
    private readonly GameHost host;
    private readonly Body[] cats = new Body[TowerWorld.Cats];
    private readonly List<Body> boxes = new();
    private long frame;

    public HostTower(TowerWorld w)
    {
        host = new GameHost(new HostOptions { LogToConsole = false, LogToFile = false });
        var ground = new PhysicsMaterial { Name = "Ground", Friction = TowerWorld.Friction };
        StaticBox("Floor", TowerWorld.Floor, TowerWorld.FloorSize, ground);
        for (var i = 0; i < w.Ledges; i++) StaticBox("Ledge " + i, TowerWorld.Ledge(i), TowerWorld.LedgeSize, ground);
        for (var i = 0; i < TowerWorld.Cats; i++)
        {
            var o = host.CreateObject("Cat " + i, new Vector3(TowerWorld.Cat(i), 0));
            o.Tag = "Player";
            o.Layer = 9;
            var body = o.AddComponent<Body>();
            body.SleepingAllowed = false;
            body.GravityScale = TowerWorld.CatGravityScale;
            body.Mass = 1;
            body.Material = ground;
            o.AddComponent<CapsuleCollider>().Size = TowerWorld.CatSize;
            o.AddComponent<ContactCounter>();
            cats[i] = body;
        }
        for (var i = 0; i < w.SleepingBoxes; i++)
        {
            var o = host.CreateObject("Box " + i, new Vector3(TowerWorld.Box(i), 0));
            o.Layer = 10;
            var body = o.AddComponent<Body>();
            body.Mass = 1;
            body.Material = ground;
            o.AddComponent<BoxCollider>().Size = TowerWorld.BoxSize;
            boxes.Add(body);
        }
    }

    private void StaticBox(string name, Vector2 at, Vector2 size, PhysicsMaterial material)
    {
        var o = host.CreateObject(name, new Vector3(at, 0));
        o.Tag = "Ground";
        o.Layer = 8;
        o.AddComponent<Body>().Type = BodyType.Static;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = material;
    }

    /// <summary>Off: every cat stands still, so no step has anything to sweep.</summary>
    public bool Jumping { get; set; } = true;

    public void Frame()
    {
        for (var i = 0; i < cats.Length; i++)
            if (Jumping && TowerWorld.Jumps(i, frame)) cats[i].AddImpulse(TowerWorld.JumpImpulse);
        host.Frame(TowerWorld.Dt);
        frame++;
    }

    public int Sleeping => boxes.Count(b => b.IsSleeping);

    public long Contacts => cats.Sum(c => c.GetComponent<ContactCounter>()!.Count);

    public float Checksum() => cats.Sum(c => c.GameObject.Position.X + c.GameObject.Position.Y);

    public void Dispose() => host.Dispose();
}

/// <summary>
/// The same tower straight in the engine, stepped as a program using it alone would: the cats'
/// gravity added by hand (the engine has no per-body scale), only fast cats swept, the boxes under
/// the engine's own gravity. The floor and ledges are fixtures of one static body, in world space,
/// as the host keeps every static shape.
/// </summary>
internal sealed class BareTower
{
    private readonly AWorld world = new(new AVector2(TowerWorld.Gravity.X, TowerWorld.Gravity.Y));
    private ABody? statics;
    private readonly ABody[] cats = new ABody[TowerWorld.Cats];
    private readonly List<ABody> boxes = new();
    private long frame;

    public BareTower(TowerWorld w)
    {
        StaticBox(TowerWorld.Floor, TowerWorld.FloorSize);
        for (var i = 0; i < w.Ledges; i++) StaticBox(TowerWorld.Ledge(i), TowerWorld.LedgeSize);
        var r = TowerWorld.CatSize.X / 2;
        var straight = TowerWorld.CatSize.Y - TowerWorld.CatSize.X;
        for (var i = 0; i < TowerWorld.Cats; i++)
        {
            var p = TowerWorld.Cat(i);
            var b = world.CreateBody(new AVector2(p.X, p.Y), 0, ABodyType.Dynamic);
            b.FixedRotation = true;
            b.IgnoreGravity = true;
            b.SleepingAllowed = false;
            b.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(r, straight / 2), 1)).Friction = TowerWorld.Friction;
            b.CreateFixture(new CircleShape(r, 0.5f) { Position = new AVector2(0, straight / 2) }).Friction = TowerWorld.Friction;
            b.CreateFixture(new CircleShape(r, 0.5f) { Position = new AVector2(0, -straight / 2) }).Friction = TowerWorld.Friction;
            b.Mass = 1;
            cats[i] = b;
        }
        for (var i = 0; i < w.SleepingBoxes; i++)
        {
            var p = TowerWorld.Box(i);
            var b = world.CreateBody(new AVector2(p.X, p.Y), 0, ABodyType.Dynamic);
            b.FixedRotation = true;
            var s = TowerWorld.BoxSize;
            b.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(s.X / 2, s.Y / 2), 1)).Friction = TowerWorld.Friction;
            b.Mass = 1;
            boxes.Add(b);
        }
    }

    private void StaticBox(Vector2 at, Vector2 size)
    {
        if (statics == null)
        {
            statics = world.CreateBody(AVector2.Zero, 0, ABodyType.Static);
            statics.IgnoreCCD = true;
        }
        var corners = PolygonTools.CreateRectangle(size.X / 2, size.Y / 2, new AVector2(at.X, at.Y), 0);
        statics.CreateFixture(new PolygonShape(corners, 1)).Friction = TowerWorld.Friction;
    }

    public void Frame()
    {
        const float dt = TowerWorld.Dt;
        var g = new AVector2(TowerWorld.Gravity.X, TowerWorld.Gravity.Y);
        for (var i = 0; i < cats.Length; i++)
        {
            var b = cats[i];
            if (TowerWorld.Jumps(i, frame))
            {
                var impulse = new AVector2(TowerWorld.JumpImpulse.X, TowerWorld.JumpImpulse.Y);
                b.ApplyLinearImpulse(ref impulse);
            }
            var v = b.LinearVelocity + g * TowerWorld.CatGravityScale * dt;
            b.LinearVelocity = v;
            b.IsBullet = v.LengthSquared() * dt * dt > 0.05f * 0.05f;
        }
        world.Step(dt);
        frame++;
    }

    public int Sleeping => boxes.Count(b => !b.Awake);

    public float Checksum() => cats.Sum(c => c.Position.X + c.Position.Y);
}
