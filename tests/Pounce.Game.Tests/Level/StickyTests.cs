using System.Numerics;
using Pounce.Game.Level;
using Pounce.Game.Player;
using Pounce.Game.Tests.Player;
using Pounce.Host;
using Pounce.Host.Physics;
using Pounce.Host.Testing;

namespace Pounce.Game.Tests.Level;

[Collection("save state")]
public sealed class StickyTests
{
    private static (CatRig Rig, GameObject Platform, StickyPlatform Sticky) CatOverStickyPlatform(int stickTime, int colliders = 1)
    {
        var rig = new CatRig(catAt: new Vector3(0, 3, 0));
        rig.Host.Physics.Gravity = new Vector2(0, -9.81f);
        // The cat's own gravity scales differ from 1, so a release to exactly 1 shows.
        rig.Pc.upGravityScale = 2;
        rig.Pc.downGravityScale = 5;
        var platform = LevelParts.Box(rig.Host, "Sticky Ledge", new Vector2(0, 0), new Vector2(4, 0.5f));
        // A second, narrower collider under the cat: both begin touching in the same step.
        for (var i = 1; i < colliders; i++) platform.AddComponent(new BoxCollider { Size = new Vector2(1, 0.5f) });
        var sticky = (StickyPlatform)platform.AddComponent(new StickyPlatform { pc = rig.Pc, player = rig.Cat, stickTime = stickTime });
        return (rig, platform, sticky);
    }

    [Fact]
    public void A_fast_falling_cat_is_stopped_where_it_touches_held_for_stickTime_and_let_go_at_gravity_scale_exactly_1()
    {
        var (rig, platform, sticky) = CatOverStickyPlatform(stickTime: 2);
        using var _ = rig;
        rig.Body.Velocity = new Vector2(0, -30);

        rig.Host.Until("the pad to make its joint", () => sticky.joint != null, 30);
        var caughtAt = rig.Host.Clock.Time;
        Assert.False(rig.Pc.isGrounded);
        rig.Host.Step(3);
        var held = rig.Cat.Position;
        // The capsule is 0.8 tall, the ledge's top at 0.25: it rests on the surface, not in it.
        Assert.InRange(held.Y, 0.6f, 0.75f);

        rig.Host.Until("the cat to land", () => rig.Pc.isGrounded, 200);
        Assert.Equal(2.0, rig.Host.Clock.Time - caughtAt, 1);
        Assert.Equal(held, rig.Cat.Position);
        Assert.Equal(Vector2.Zero, rig.Body.Velocity);
        Assert.Equal(1f, rig.Body.GravityScale);
        rig.Host.Step(1);
        Assert.Equal(0, LevelParts.HoldingJoints(platform));
    }

    [Fact]
    public void With_stickTime_0_the_release_comes_in_a_later_frame_and_other_objects_are_not_caught()
    {
        var (rig, platform, sticky) = CatOverStickyPlatform(stickTime: 0);
        using var _ = rig;
        var crate = LevelParts.Box(rig.Host, "Crate", new Vector2(1.5f, 1), new Vector2(0.4f, 0.4f), type: BodyType.Dynamic);
        crate.GetComponent<Body>()!.Velocity = new Vector2(0, -10);
        rig.Body.Velocity = new Vector2(0, -10);

        var frames = 0;
        while (sticky.joint == null && frames++ < 30) rig.Host.Step(1);
        Assert.False(rig.Pc.isGrounded); // the catch frame itself does not release
        rig.Host.Step(1);
        Assert.True(rig.Pc.isGrounded);
        Assert.Equal(1f, crate.GetComponent<Body>()!.GravityScale);
        Assert.NotSame(crate, sticky.joint!.ConnectedBody?.GameObject);
    }

    [Fact]
    public void Two_catches_at_once_leave_no_joint_behind_once_both_released()
    {
        var (rig, platform, sticky) = CatOverStickyPlatform(stickTime: 1, colliders: 2);
        using var _ = rig;
        rig.Body.Velocity = new Vector2(0, -10);
        rig.Host.Until("the pad to hold with two joints", () => LevelParts.HoldingJoints(platform) == 2, 30);

        rig.Host.Until("the cat to land", () => rig.Pc.isGrounded, 100);
        // Lifted clear before the next step, so nothing catches it again.
        rig.Cat.Position += new Vector3(0, 5, 0);
        rig.Host.Step(10);

        Assert.Equal(0, LevelParts.HoldingJoints(platform));
        Assert.True(rig.Body.Velocity.Y < -0.5f, $"the cat should fall freely, velocity {rig.Body.Velocity}");
    }

    [Fact]
    public void A_sticky_target_keeps_what_touched_it_rests_while_touched_and_falls_after()
    {
        using var rig = new CatRig(catAt: new Vector3(50, 50, 0));
        var host = rig.Host;
        var target = LevelParts.Box(host, "Crate", new Vector2(0, 0), new Vector2(1, 1), type: BodyType.Dynamic);
        var keeper = target.AddComponent<stickyTarget>();
        var body = target.GetComponent<Body>()!;
        var ball = LevelParts.Box(host, "Ball", new Vector2(3, 0), new Vector2(0.4f, 0.4f), type: BodyType.Dynamic);
        ball.GetComponent<Body>()!.Velocity = new Vector2(-10, 0);

        host.Until("the ball to stick to the target", () => ball.Parent == target, 30);
        Assert.Equal(0f, body.GravityScale);

        ball.GetComponent<Body>()!.Velocity = Vector2.Zero;
        ball.Position = new Vector3(6, 0, 0);
        host.Until("the released body's gravity to come back", () => body.GravityScale == 1f, 10);
        Assert.Same(target, ball.Parent);
        Assert.Equal(6f, ball.Position.X, 3);
    }

    [Fact]
    public void A_sticky_target_never_takes_its_own_parent_or_an_object_gone_from_the_world()
    {
        using var rig = new CatRig(catAt: new Vector3(50, 50, 0));
        var host = rig.Host;
        var holder = LevelParts.Box(host, "Holder", new Vector2(0, 0), new Vector2(1, 1), type: BodyType.Dynamic);
        var target = LevelParts.Box(host, "Crate", new Vector2(3, 0), new Vector2(1, 1), type: BodyType.Dynamic);
        target.SetParent(holder);
        target.AddComponent<stickyTarget>();
        target.GetComponent<Body>()!.Velocity = new Vector2(-10, 0);
        host.Until("the stuck object's gravity to switch off", () => target.GetComponent<Body>()!.GravityScale == 0f, 40);
        Assert.Same(holder, target.Parent);

        target.GetComponent<Body>()!.Velocity = Vector2.Zero;
        var doomed = LevelParts.Box(host, "Doomed", new Vector2(target.Position.X, 3), new Vector2(0.4f, 0.4f), type: BodyType.Dynamic);
        doomed.GetComponent<Body>()!.Velocity = new Vector2(0, -10);
        host.Until("the doomed object to stick to the target", () => doomed.Parent == target, 40);

        host.Objects.Destroy(doomed);
        host.Step(5);
        Assert.DoesNotContain(doomed, target.Children);
    }

    // The flight of a drag let go from where the cat is, frame by frame, relative to its start. The
    // release is put at the same phase of frames and physics steps, which otherwise moves a path by
    // up to a step.
    private static List<Vector2> Flight(CatRig rig, Vector2 pull)
    {
        while (rig.Host.Clock.FrameCount % 6 != 0) rig.Host.Step();
        var start = new Vector2(rig.Cat.Position.X, rig.Cat.Position.Y);
        rig.Drag(start, start + pull);
        var path = new List<Vector2>();
        for (var i = 0; i < 70; i++)
        {
            rig.Host.Step();
            path.Add(new Vector2(rig.Cat.Position.X, rig.Cat.Position.Y) - start);
        }
        return path;
    }

    // The catch comes in each phase of frames and physics steps: the hold's end, later in the
    // flight, lands on a frame with a step after it in some of them only.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_jump_from_a_sticky_pad_flies_as_the_same_jump_from_a_ledge(int phase)
    {
        var pull = new Vector2(0.5f, -0.9f);
        List<Vector2> fromLedge;
        using (var rig = new CatRig(catAt: new Vector3(0, 0.5f, 0)))
        {
            rig.Host.Physics.Gravity = new Vector2(0, -9.81f);
            // The cat's own gravity scales differ from 1, so a release to 1 in flight would show.
            rig.Pc.upGravityScale = 2;
            // A narrow ledge, so the flight passes it by and falls on freely, as the one from the pad.
            rig.Floor(top: -0.4f, width: 1.5f);
            rig.Host.Until("the cat to come to rest", () => rig.Pc.isGrounded && rig.Body.Velocity == Vector2.Zero, 300);
            rig.Host.Step(60);
            fromLedge = Flight(rig, pull);
        }

        using (var rig = new CatRig(catAt: new Vector3(0, 0, 0)))
        {
            rig.Host.Physics.Gravity = new Vector2(0, -9.81f);
            rig.Pc.upGravityScale = 2;
            // A wall pad to the cat's right. The hold would end a second after the catch, half way
            // through the flight: a hold a jump has ended must leave the flight alone then.
            var pad = LevelParts.Box(rig.Host, "Pad", new Vector2(0.8f, 0), new Vector2(0.3f, 2.4f), tag: "Sticky");
            var sticky = (StickyPlatform)pad.AddComponent(new StickyPlatform { pc = rig.Pc, player = rig.Cat, stickTime = 1 });
            rig.Host.Step(phase);
            rig.Body.Velocity = new Vector2(4, 0);
            rig.Host.Until("the pad's joint to hold", () => sticky.joint is { IsHolding: true }, 30);
            rig.Host.Step(25);
            Assert.True(rig.Pc.isGrounded, "a held cat can aim");
            var fromPad = Flight(rig, pull);

            Assert.True(fromPad[^1].Length() > 1, $"the jump from the pad went to {fromPad[^1]}");
            for (var i = 0; i < fromLedge.Count; i++)
                Assert.True(Vector2.Distance(fromLedge[i], fromPad[i]) < 0.05f, $"frame {i}: from the ledge {fromLedge[i]}, from the pad {fromPad[i]}");
            Assert.Equal(0, LevelParts.HoldingJoints(pad));
        }
    }

    // Time to aim: a cat caught on one of the tower's pads stays where it was caught, able to jump.
    [Theory]
    [InlineData("Sticky Pad 1", -0.6f)]
    [InlineData("Sticky Pad 2", 0.6f)]
    public void A_cat_caught_on_a_tower_pad_rests_there_for_three_seconds(string padName, float side)
    {
        using var run = GameScene.Start("ZerezErezu");
        var cat = run.Find("Player New");
        var pc = cat.GetComponent<PlayerController>()!;
        var pad = run.Find(padName);
        cat.Position = pad.Position + new Vector3(side, 0, 0);
        run.Step();
        pc.playerRb2D.Velocity = new Vector2(-side * 6, 0);
        run.Until("the cat to stick to the pad", () => pc.isSticking, 30);
        run.Step(2);
        var caught = cat.Position;
        for (var frame = 0; frame < 3 * 60; frame++)
        {
            run.Step();
            Assert.True(Vector3.Distance(caught, cat.Position) < 0.01f && pc.isGrounded,
                $"{frame} frames after the catch the cat is at {cat.Position}, caught at {caught}, grounded {pc.isGrounded}");
        }
    }
}
