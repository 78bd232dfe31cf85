using System.Numerics;
using SaveManagement;

namespace Pounce.Game.Tests.Player;

[Collection("save state")] // the event hub and the statistics are process-wide
public sealed class PlayerGameManagerTests
{
    public static TheoryData<string, Vector2, bool, Vector2> Drags => new()
    {
        // Drag from the cat's place (0, 0) to a world point; the force flings against the drag.
        { "straight down", new Vector2(0, -1), true, new Vector2(0, 10) },
        { "down and left", new Vector2(-0.6f, -0.8f), true, new Vector2(6, 8) },
        { "down and right, short", new Vector2(0.3f, -0.4f), true, new Vector2(-3, 4) },
        { "far down: capped at 15", new Vector2(0, -3), true, new Vector2(0, 15) },
        { "far down-left: capped along the drag", new Vector2(-3, -4), true, new Vector2(9, 12) },
        { "level", new Vector2(1, 0), false, Vector2.Zero },
        { "above", new Vector2(-0.5f, 1), false, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_released_drag_counts_and_only_a_drag_ending_below_its_start_jumps(string name, Vector2 to, bool jumps, Vector2 expectedForce)
    {
        using var rig = new CatRig();
        rig.Drag(Vector2.Zero, to);

        Assert.Equal(1, Unlockdata.totalJumpCountStat);
        Assert.Equal(jumps ? 1 : 0, rig.Menu.totalJumpCount);
        Assert.Equal(jumps ? 1 : 0, rig.Sounds);
        AssertClose(expectedForce, rig.Pgm.force, name);
        AssertClose(expectedForce, rig.Body.Velocity, name);
        Assert.Equal(jumps, rig.Anim.GetBool("Jumping"));
        Assert.False(rig.Pgm.isDragging);
        Assert.False(rig.Anim.GetBool("prepToJump"));
        Assert.Equal(Vector2.Zero, rig.Pgm.startPoint);
        Assert.Equal(Vector2.Zero, rig.Pgm.endPoint);

        // Hidden, and laid out from far below for the next drag's first frames.
        Assert.False(rig.Trajectory.dotsParent.ActiveSelf);
        var first = rig.Trajectory.Dots[0].Position;
        Assert.Equal(expectedForce.X * 0.05f, first.X, 3);
        Assert.Equal(-10 + expectedForce.Y * 0.05f, first.Y, 3);
    }

    // The release is handled before the drag step of its frame: where the pointer lets go does
    // not count, the last drag frame does.
    [Theory]
    [InlineData(0.5f, -1.5f)]
    [InlineData(0f, 1f)] // let go above the start: still the jump that was aimed
    public void The_release_flings_as_the_last_drag_frame_aimed_not_where_the_pointer_lets_go(float x, float y)
    {
        using var rig = new CatRig();
        rig.PressAndPullDown();
        rig.Pointer.MoveTo(new Vector2(x, y));
        rig.Pointer.ReleaseNow();

        AssertClose(new Vector2(0, 10), rig.Body.Velocity, "jump");
        Assert.Equal(1, rig.Menu.totalJumpCount);
    }

    [Fact]
    public void The_cat_unsquishes_only_when_it_stands_neither_aiming_nor_jumping()
    {
        using var rig = new CatRig();
        rig.Floor(top: -0.4f); // just after the release the feet box still finds it: standing, but jumping
        Assert.True(rig.Anim.GetBool("Unsquish"));
        rig.Pointer.PressAt(Vector2.Zero);
        rig.Anim.SetBool("Unsquish", false);
        rig.Pointer.HoldAt(new Vector2(0, -1));
        Assert.False(rig.Anim.GetBool("Unsquish")); // aiming
        rig.Pointer.ReleaseNow();
        rig.Host.Step(2);
        Assert.False(rig.Anim.GetBool("Unsquish")); // flying, still near the floor
        rig.Host.Step(10);
        rig.Body.Velocity = new Vector2(0, -1); // high up and falling: "Jumping" goes off
        rig.Host.Step(2);
        Assert.False(rig.Anim.GetBool("Jumping"));
        Assert.False(rig.Anim.GetBool("Unsquish"));

        rig.Anim.SetBool("Jumping", true);
        rig.Body.Velocity = Vector2.Zero; // stopped dead with the jump pose on: grounded again
        rig.Host.Step(2);
        Assert.True(rig.Pc.isGrounded);
        Assert.True(rig.Anim.GetBool("Unsquish"));
    }

    [Fact]
    public void When_created_it_unsquishes_the_linked_cat_and_then_drives_the_cat_on_its_own_object()
    {
        using var rig = new CatRig();
        rig.Anim.SetBool("Unsquish", true);
        var other = rig.Host.CreateObject("Other Cat");
        var ownAnim = other.AddComponent<Host.Rendering.Animator>();
        ownAnim.SetBool("Unsquish", true);
        var own = other.AddComponent<Game.Player.PlayerController>();

        var input = (Game.Player.PlayerGameManager)other.AddComponent(new Game.Player.PlayerGameManager { playerController = rig.Pc, trajectory = rig.Trajectory });

        Assert.False(rig.Anim.GetBool("Unsquish"));
        Assert.True(ownAnim.GetBool("Unsquish"));
        Assert.Same(own, input.playerController);
    }

    [Theory]
    [InlineData("the cat", "trajectory")]
    [InlineData("another object", "a PlayerController on the same object, trajectory")]
    [InlineData("an empty world", "a PlayerController on the same object, trajectory, a main camera")]
    public void Without_its_links_dragging_is_switched_off_with_one_clear_line(string where, string missing)
    {
        using var rig = new CatRig();
        using var bare = Pounce.Host.Testing.HeadlessHost.Create();
        var host = where == "an empty world" ? bare : rig.Host;
        var errors = new List<string>();
        host.Log.Written += (level, message) => { if (level == Host.Platform.LogLevel.Error) errors.Add(message); };
        var o = where == "the cat" ? rig.Cat : host.CreateObject("Other Cat");
        if (where != "the cat") o.AddComponent<Host.Rendering.Animator>();
        var input = (Game.Player.PlayerGameManager)o.AddComponent(new Game.Player.PlayerGameManager());
        host.Step(3);

        Assert.False(input.Enabled);
        var message = Assert.Single(errors, e => e.Contains("PlayerGameManager"));
        Assert.Equal($"{o.Path}: PlayerGameManager is missing {missing}; dragging is switched off", message);
    }

    [Fact]
    public void The_sticking_aim_pose_left_by_a_drag_that_came_unstuck_goes_when_the_cat_sticks_again()
    {
        using var rig = new CatRig();
        var goo = rig.Thing("Goo Area", "Sticky", trigger: true);
        rig.Touch(goo);
        rig.Pointer.PressAt(Vector2.Zero);
        Assert.True(rig.Anim.GetBool("StickingPrepJump"));
        rig.Untouch(goo); // unstuck during the drag, still standing
        rig.Pointer.HoldAt(new Vector2(1, 0));
        rig.Pointer.ReleaseNow(); // level: no jump; the release puts the plain aim pose off
        Assert.True(rig.Anim.GetBool("StickingPrepJump"));

        // Neither airborne, nor held but not standing (as a sticky platform holds it), puts it off.
        rig.Pc.isGrounded = false;
        rig.Host.Frame(0.005f);
        rig.Pc.isSticking = true;
        rig.Host.Frame(0.005f);
        Assert.True(rig.Anim.GetBool("StickingPrepJump"));

        rig.Touch(goo);
        Assert.False(rig.Anim.GetBool("StickingPrepJump"));
    }

    [Fact]
    public void The_aim_pose_left_by_a_drag_that_got_stuck_holds_the_squash_until_the_cat_comes_unstuck()
    {
        using var rig = new CatRig();
        var goo = rig.Thing("Goo Area", "Sticky", trigger: true);
        rig.Pointer.PressAt(Vector2.Zero);
        rig.Touch(goo); // caught during the drag
        rig.Pointer.HoldAt(new Vector2(1, 0));
        rig.Pointer.ReleaseNow(); // level: no jump; the release puts the sticking aim pose off
        Assert.True(rig.Anim.GetBool("prepToJump"));
        rig.Anim.SetBool("Unsquish", false);
        rig.PhysicsStep();
        Assert.False(rig.Anim.GetBool("Unsquish"));

        rig.Untouch(goo);
        Assert.False(rig.Anim.GetBool("prepToJump"));
        Assert.True(rig.Anim.GetBool("Unsquish"));
    }

    [Fact]
    public void A_press_and_release_in_one_frame_is_a_drag_of_no_length_and_makes_no_jump()
    {
        using var rig = new CatRig();
        rig.Drag(Vector2.Zero, new Vector2(0, -1)); // leaves a force of (0, 10) behind
        rig.Host.Step(3);
        rig.Body.Velocity = Vector2.Zero;
        rig.Pc.isGrounded = true;
        rig.Anim.SetBool("Jumping", false);

        rig.Pointer.Press(new Vector2(0, 2));
        rig.Pointer.Release();
        rig.Host.Step();

        Assert.Equal(2, Unlockdata.totalJumpCountStat); // a handled release counts, jump or not
        Assert.Equal(1, rig.Menu.totalJumpCount);
        Assert.Equal(Vector2.Zero, rig.Body.Velocity);
        Assert.False(rig.Pgm.isDragging);
        Assert.False(rig.Trajectory.dotsParent.ActiveSelf);
    }

    [Fact]
    public void While_dragging_the_preview_shows_and_follows_and_the_aim_flag_is_on()
    {
        using var rig = new CatRig();
        rig.Pointer.PressAt(Vector2.Zero);
        Assert.True(rig.Pgm.isDragging);
        Assert.True(rig.Trajectory.dotsParent.ActiveSelf);
        Assert.True(rig.Anim.GetBool("prepToJump"));
        Assert.Equal(Vector2.Zero, rig.Pgm.force); // end point equals start point on the press frame

        rig.Pointer.HoldAt(new Vector2(0, -1));
        AssertClose(new Vector2(0, 10), rig.Pgm.force, "pulled one unit down");
        Assert.Equal(0, rig.Trajectory.Dots[0].Position.X, 3);
        Assert.Equal(0.5f, rig.Trajectory.Dots[0].Position.Y, 3);
    }

    [Fact]
    public void A_release_while_airborne_is_ignored_and_the_drag_goes_on()
    {
        using var rig = new CatRig();
        rig.PressAndPullDown();

        rig.Pc.isGrounded = false; // slid off an edge during the drag
        rig.Pointer.ReleaseNow();
        rig.Host.Step(1);

        Assert.True(rig.Pgm.isDragging);
        Assert.True(rig.Anim.GetBool("prepToJump"));
        Assert.Equal(0, Unlockdata.totalJumpCountStat);
        Assert.Equal(Vector2.Zero, rig.Body.Velocity);

        // Standing again, a new press restarts the drag from its own start point.
        rig.Pc.isGrounded = true;
        rig.Pointer.PressAt(new Vector2(1, 1));
        AssertClose(new Vector2(1, 1), rig.Pgm.startPoint, "new start");
    }

    [Fact]
    public void An_open_menu_panel_freezes_the_drag_and_its_release_is_missed()
    {
        using var rig = new CatRig();
        rig.PressAndPullDown();
        rig.Pgm.isMenuOpen = true;
        rig.Body.Type = Host.Physics.BodyType.Kinematic;
        rig.Cat.Position = new Vector3(0, 2, 0);
        rig.Pointer.ReleaseNow();
        rig.Host.Step(1);
        Assert.Equal(0f, Unlockdata.maxHeightStat); // nothing at all runs while a panel is open
        rig.Cat.Position = Vector3.Zero;
        rig.Pgm.isMenuOpen = false;
        rig.Host.Step(2);

        Assert.True(rig.Pgm.isDragging);
        Assert.Equal(0, Unlockdata.totalJumpCountStat);
        Assert.Equal(0, rig.Menu.totalJumpCount);
    }

    [Fact]
    public void The_height_statistic_follows_the_cat_up_and_never_down()
    {
        using var rig = new CatRig();
        rig.Body.Type = Host.Physics.BodyType.Kinematic;
        rig.Cat.Position = new Vector3(0, 3, 0);
        rig.Host.Step(1);
        rig.Cat.Position = new Vector3(0, 1, 0);
        rig.Host.Step(1);
        Assert.Equal(3f, Unlockdata.maxHeightStat);
    }

    internal static void AssertClose(Vector2 expected, Vector2 actual, string what)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");
    }
}
