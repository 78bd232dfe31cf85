using Pounce.Game.Flow;
using Pounce.Game.Player;
using Pounce.Host;
using System.Numerics;
using Pounce.Host.Input;
using Pounce.Host.Physics;
using Pounce.Host.Rendering;
using Pounce.Host.UI;
using SaveManagement;
using Pounce.Host.Time;
using Pounce.Host.Testing;

namespace Pounce.Game.Tests.Player;

[Collection("save state")] // the cat writes the process-wide statistics
public sealed class PracticeSceneTests
{
    [Fact]
    public void Frames_of_resting_and_of_aiming_allocate_nothing()
    {
        using var run = GameScene.Start("Practice");
        var host = run.Host;
        var pointer = new ScriptedPointer();
        host.Pointer.Source = pointer;
        // The run clock's text changes once a second; that is the clock's business, not the cat's.
        host.Objects.FindByName("Menu Manager")!.GetComponent<MenuManager>()!.playing = false;
        host.Step(120);
        var input = host.Objects.FindByName("Player New")!.GetComponent<PlayerGameManager>()!;

        Assert.Equal(0, AllocatedOver(host, 60));

        pointer.Add(host.Clock.FrameCount, ScriptedPointer.Kind.Press, 270, 600);
        for (var i = 1; i <= 10; i++) pointer.Add(host.Clock.FrameCount + i, ScriptedPointer.Kind.Move, 270 + i, 600 + 6 * i);
        host.Step(20);
        Assert.True(input.isDragging);
        Assert.True(input.force.Y > 0);

        Assert.Equal(0, AllocatedOver(host, 60));
    }

    // Full strength is a pull of the cap or more; straight down flings the cat straight up, the
    // highest a jump goes.
    [Fact]
    public void The_preview_of_a_full_strength_jump_reaches_the_top_of_its_arc()
    {
        using var run = GameScene.Start("Practice");
        var cat = run.Find("Player New");
        var at = new Vector2(cat.Position.X, cat.Position.Y);
        run.Pointer.PressAt(at);
        run.Pointer.HoldAt(at + new Vector2(0, -3));

        var heights = run.Get<Trajectory>("Trajectory").Dots.Select(d => d.Position.Y).ToList();
        var highest = heights.IndexOf(heights.Max());
        Assert.True(highest < heights.Count - 1, $"the dots still climb at the last one ({heights.Count} dots)");
    }

    // The dots are where the cat will be: up to the top of the flight and down again past it,
    // where the cat falls under its much heavier falling gravity. A drag up and down again onto the floor of
    // the practice scene, followed by the real jump through the physics step.
    [Fact]
    public void The_dots_lie_on_the_cats_real_flight_before_and_after_its_top()
    {
        using var run = GameScene.Start("Practice");
        run.Step(60);
        var cat = run.Find("Player New");
        var trajectory = run.Get<Trajectory>("Trajectory");
        var at = new Vector2(cat.Position.X, cat.Position.Y);
        run.Pointer.PressAt(at);
        run.Pointer.HoldAt(at + new Vector2(0.05f, -0.6f)); // a hop: up and back down onto the floor
        run.Step(2);
        var dots = trajectory.Dots.Select(d => new Vector2(d.Position.X, d.Position.Y)).ToList();
        var spacing = trajectory.dotSpacing;
        var start = run.Host.Clock.Time;
        run.Pointer.ReleaseNow();

        var flight = new List<(double T, Vector2 P)>();
        var pc = cat.GetComponent<PlayerController>()!;
        for (var f = 0; f < 240 && !(flight.Count > 10 && pc.isGrounded); f++)
        {
            run.Step(1);
            flight.Add((run.Host.Clock.Time - start, new Vector2(cat.Position.X, cat.Position.Y)));
        }
        var topAt = flight.MinBy(p => -p.P.Y).T;
        // Where the cat was at a time of its flight, or null once it has ended.
        Vector2? CatAt(double t)
        {
            var k = flight.FindIndex(p => p.T >= t);
            if (k <= 0 || (pc.isGrounded && k >= flight.Count - 3)) return null;
            var (t0, p0) = flight[k - 1];
            var (t1, p1) = flight[k];
            return Vector2.Lerp(p0, p1, (float)((t - t0) / (t1 - t0)));
        }
        // The jump leaves a moment after the release (its impulse goes in at a physics step): the
        // flight's own start is the one that fits its first dots best.
        var lag = Enumerable.Range(0, 21).Select(n => n * 0.005)
            .MinBy(l => Enumerable.Range(0, 3).Sum(i => CatAt((i + 1) * spacing + l) is { } c ? Vector2.Distance(c, dots[i]) : 99));
        var checkedPast = 0;
        for (var i = 0; i < dots.Count; i++)
        {
            var t = (i + 1) * spacing;
            if (CatAt(t + lag) is not { } there) break;
            Assert.True(Vector2.Distance(there, dots[i]) < 0.2f, $"dot {i} at {dots[i]}, the cat at {there} {t:0.00} s into the flight");
            if (t + lag > topAt + 0.1) checkedPast++;
        }
        Assert.True(checkedPast >= 2, $"only {checkedPast} dots past the top of the flight were checked (top at {topAt:0.00} s, flight {flight.Count} frames, lag {lag}, ends at {flight[^1].P})");
    }

    [Fact]
    public void A_cat_leaving_the_sticky_patch_flies_in_its_flight_pose()
    {
        using var run = GameScene.Start("Practice");
        var cat = run.Find("Player New");
        var anim = cat.GetComponent<Animator>()!;
        var patch = run.Find("Sticky Patch");
        cat.Position = patch.Position - new Vector3(0.5f, 0, 0);
        cat.GetComponent<Body>()!.Velocity = new Vector2(2, 0);
        Assert.True(run.RunUntil(() => cat.GetComponent<PlayerController>()!.isSticking, 30), "the patch never caught the cat");
        Assert.True(anim.GetBool("Splat"));
        run.Step(30);

        var at = new Vector2(cat.Position.X, cat.Position.Y);
        run.Pointer.Drag(at, at + new Vector2(0.6f, -0.8f)); // flings it up and away to the left
        run.Step(6);
        Assert.True(cat.GetComponent<Body>()!.Velocity.Y > 0);
        Assert.Equal("Jumping", anim.CurrentPose?.Flag);
        run.Until("the cat to start falling", () => cat.GetComponent<Body>()!.Velocity.Y < 0, 120);
        run.Step(2);
        Assert.Equal("Falling", anim.CurrentPose?.Flag);
    }

    // The camera keeps a climbing cat in the lower part of the screen with the ledges to aim at
    // above it, and stops at the summit, where the resting cat stands high on the screen: the
    // banner belongs under the cat in both.
    [Theory]
    [InlineData("start")]
    [InlineData("climbing")]
    [InlineData("summit")]
    public void The_zone_banner_stays_below_the_cat(string where)
    {
        using var run = GameScene.Start("Practice");
        var cat = run.Find("Player New");
        if (where == "climbing") cat.Position = run.Find("Ledge 4").Position + new Vector3(0, 0.8f, 0);
        if (where == "summit") cat.Position = run.Find("Top Ledge").Position + new Vector3(0, 0.8f, 0);
        run.Step(300);
        Assert.True(cat.GetComponent<PlayerController>()!.isGrounded);

        var camera = run.Host.MainCamera!;
        var feet = camera.WorldToScreen(cat.Position - new Vector3(0, 0.55f, 0));
        var banner = cat.GetComponent<PlayerController>()!.zoneBackground.GetComponent<UiRect>()!;
        var (min, size) = banner.CanvasRect();
        var scale = banner.FindCanvas()!.Scale;
        var bannerTop = (min.Y + size.Y) * scale;
        Assert.True(bannerTop < feet.Y, $"the banner reaches {bannerTop:0} px, the cat's feet stand at {feet.Y:0} px");
    }

    private static long AllocatedOver(GameHost host, int frames)
    {
        host.Step(5); // warm every path first
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
