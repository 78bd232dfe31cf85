/*
 * Checks how the view moves: the follow cameras gliding to a resting cat and chasing a falling
 * one, the stillness during a drag, the hand-over between virtual cameras, and the shake. Each
 * test builds its own CatRig, sets the cat's position, velocity and flags by hand, steps frames
 * and reads the camera's position. AimingUnderAFollowingCamera and HandOver prepare the longer
 * set-ups and leave it to the calling test to dispose the rig.
 */
using System.Numerics;
using Pounce.Game.Level;
using Pounce.Game.Tests.Player;
using Pounce.Host;
using Pounce.Host.Rendering;
using Pounce.Host.Testing;

namespace Pounce.Game.Tests.Level;

/// <summary>
/// The same collection name as WinScreenTests, so xUnit does not run the two classes side by side.
/// </summary>
[Collection("save state")]
public sealed class CameraTests
{
    // The rig's camera sits at the origin, 10 units high; the cat floats where it is put (no gravity).

    [Theory]
    [InlineData(2f, 1f / 60, 0.1f)]      // 3 units away, 2/60 of the gap closed
    [InlineData(30f, 1f / 20, 3f)]       // speed x frame time of 1.5: there in one frame
    [InlineData(60f, 1f / 60, 3f)]       // exactly 1
    public void A_resting_cat_is_glided_to_at_speed(float speed, float frameTime, float expectedY)
    {
        using var rig = new CatRig(catAt: new Vector3(1, 3, 0));
        rig.Host.FrameTime = frameTime;
        // The fall speed differs from the speed on purpose: using it by mistake would move the
        // view only 0.05 in the first case instead of 0.1.
        var follow = (CameraFollow)rig.Camera.GameObject.AddComponent(new CameraFollow { speed = speed, fallSpeed = 1 });
        rig.Host.Step(1);
        Assert.Equal(expectedY, rig.Camera.GameObject.Position.Y, 4);
        // The cat stands at x 1, yet the view keeps its own x: only the height is followed.
        Assert.Equal(0f, rig.Camera.GameObject.Position.X);
        Assert.False(follow.hasHit);
    }

    [Fact]
    public void A_rising_cat_does_not_move_the_view_until_it_rests()
    {
        using var rig = new CatRig();
        rig.Camera.GameObject.AddComponent(new CameraFollow { speed = 2, fallSpeed = 8 });
        rig.Pc.isGrounded = false;
        // Without gravity the cat keeps rising at 12 units a second. The view reaches 5 units up
        // from the origin, so past 6 the cat is out of sight and the camera still must not move.
        rig.Body.Velocity = new Vector2(0, 12);
        rig.Host.Step(60);
        Assert.True(rig.Cat.Position.Y > 6); // out through the top
        Assert.Equal(0f, rig.Camera.GameObject.Position.Y);

        rig.Body.Velocity = Vector2.Zero;
        rig.Pc.isGrounded = true;
        // One frame at rest is enough to begin the glide.
        rig.Host.Step(1);
        Assert.True(rig.Camera.GameObject.Position.Y > 0);
    }

    /// <summary>
    /// The view is 10 units high and centred on 0, so the viewport height is (y + 5) / 10. The two
    /// cases lie close on either side of the limit.
    /// </summary>
    [Theory]
    [InlineData(-4.9f, true)]   // viewport y 0.01: below the limit
    [InlineData(-4.7f, false)]  // viewport y 0.03: inside the view, falling alone does nothing
    public void A_falling_cat_below_the_limit_is_chased_until_it_rests(float catY, bool chased)
    {
        using var rig = new CatRig(catAt: new Vector3(0, catY, 0));
        var follow = (CameraFollow)rig.Camera.GameObject.AddComponent(new CameraFollow { speed = 2, fallSpeed = 6 });
        rig.Pc.isGrounded = false;
        rig.Anim.SetBool("Falling", true);
        rig.Host.Step(1);
        var first = rig.Camera.GameObject.Position.Y;
        // The chase uses the fall speed: 6/60 of the gap in a frame, so from 0 towards -4.9 the
        // view moves to -0.49.
        Assert.Equal(chased ? catY * 6f / 60 : 0f, first, 4);
        Assert.Equal(chased, follow.hasHit);

        // Back inside the view the chase goes on, now towards the cat's new height.
        rig.Cat.Position = new Vector3(0, 2, 0);
        rig.Host.Step(1);
        // The same share of the new gap: -0.49 + 2.49 × 0.1 = -0.241. The cat is well inside the
        // view by now, so being chased is a state that lasts and not a test made afresh in each
        // frame.
        if (chased) Assert.Equal(first + (2 - first) * 6f / 60, rig.Camera.GameObject.Position.Y, 4);
        else Assert.Equal(0f, rig.Camera.GameObject.Position.Y);

        rig.Pc.isGrounded = true;
        rig.Anim.SetBool("Falling", false);
        // Landing ends the chase, and a single grounded frame has to clear both flags.
        rig.Host.Step(1);
        Assert.False(follow.hasHit);
        Assert.False(follow.falling);
    }

    [Fact]
    public void CameraFollow2_chases_once_the_falling_cat_has_crossed_the_camera_bottom_box()
    {
        using var rig = new CatRig(catAt: new Vector3(0, -3.5f, 0));
        var follow = (CameraFollow2)rig.Camera.GameObject.AddComponent(new CameraFollow2 { speed = 2, fallSpeed = 6 });
        // Real gravity here, unlike the other tests, because the falling flag and the hit on the
        // box have to come from the cat's own movement.
        rig.Host.Physics.Gravity = new Vector2(0, -9.81f);
        rig.Pc.isGrounded = false;
        rig.Body.Velocity = new Vector2(0, -1);

        // Falling inside the view: no chase yet.
        rig.Host.Until("the cat's falling flag", () => rig.Anim.GetBool("Falling"), 10);
        rig.Host.Step(1);
        Assert.False(rig.Pc.hasHitBottom);
        Assert.Equal(0f, rig.Camera.GameObject.Position.Y);

        // Through the box at y -5 for real.
        rig.Host.Until("the falling cat to reach the camera's bottom box", () => rig.Pc.hasHitBottom, 120);
        // Taken at the moment of the hit, so that the comparison covers just the one frame that
        // follows it.
        var before = rig.Camera.GameObject.Position.Y;
        rig.Host.Step(1);
        Assert.True(follow.falling);
        Assert.True(rig.Camera.GameObject.Position.Y < before);

        // Stops the cat by hand in mid-air and declares it grounded; the hit has to be forgotten
        // within one frame.
        rig.Host.Physics.Gravity = Vector2.Zero;
        rig.Body.Velocity = Vector2.Zero;
        rig.Pc.isGrounded = true;
        rig.Host.Step(1);
        Assert.False(rig.Pc.hasHitBottom);
    }

    [Fact]
    public void While_a_drag_is_held_the_view_and_the_aim_stay_still()
    {
        using var rig = AimingUnderAFollowingCamera();
        Assert.True(rig.Pgm.isDragging);
        var view = rig.Camera.GameObject.Position;
        var force = rig.Pgm.force;

        // The cat rests at 3 while the view has hardly left 0, so a camera that went on following
        // would have moved clearly in this time.
        rig.Host.Step(150); // 2.5 s with the pointer held still
        Assert.Equal(view, rig.Camera.GameObject.Position);
        Assert.Equal(force, rig.Pgm.force);
    }

    // A release while the cat is off the ground is not a jump, so the drag is never ended; the
    // view must not stay frozen on it once nothing is held.
    [Fact]
    public void A_drag_let_go_while_the_cat_is_in_the_air_does_not_freeze_the_view()
    {
        using var rig = AimingUnderAFollowingCamera();
        var view = rig.Camera.GameObject.Position;

        rig.Pc.playerRb2D.Velocity = new Vector2(0, 4); // knocked off the ground mid-aim
        rig.Host.Step(2);
        Assert.False(rig.Pc.isGrounded);
        rig.Pointer.ReleaseNow();
        // Puts the cat back without velocity, so that there is again a resting cat above the view
        // for the camera to glide to.
        rig.Cat.Position = new Vector3(0, 3, 0); // and down again on its ledge
        rig.Pc.playerRb2D.Velocity = Vector2.Zero;
        rig.Host.Step(150);
        Assert.True(rig.Pgm.isDragging); // the drag itself stays as it was
        Assert.NotEqual(view, rig.Camera.GameObject.Position);
    }

    /// <summary>A cat resting at (0, 3) under a following camera, with a drag pressed on it and pulled down.</summary>
    private static CatRig AimingUnderAFollowingCamera()
    {
        var rig = new CatRig(catAt: new Vector3(0, 3, 0));
        rig.Camera.GameObject.AddComponent(new CameraFollow { speed = 2, fallSpeed = 6 });
        // One frame before the press lets the camera begin its glide, so the drag starts with the
        // view still short of the cat.
        rig.Host.Step(1);
        rig.Pointer.PressAt(new Vector2(0, 3));
        rig.Pointer.HoldAt(new Vector2(0, 2));
        // The press and the pull are taken up in this frame; callers may rely on the drag being
        // under way.
        rig.Host.Step(1);
        return rig;
    }

    private static (CatRig Rig, VirtualCamera Tower, VirtualCamera Wide, CameraManager Switch) HandOver()
    {
        var rig = new CatRig(catAt: new Vector3(0, 0, 0));
        var host = rig.Host;
        var tower = (VirtualCamera)host.CreateObject("Tower Cam", new Vector3(0, 0, 0)).AddComponent(new VirtualCamera { OrthographicSize = 5 });
        var wideObject = host.CreateObject("Wide Room Cam", new Vector3(0, 20, 0));
        var wide = (VirtualCamera)wideObject.AddComponent(new VirtualCamera { OrthographicSize = 9 });
        // Switched off before the first frame, so the tower camera is the only active one when the
        // manager looks for the current camera.
        wideObject.SetActive(false);
        // Centred at height 4 and 1 high, so it reaches from 3.5 to 4.5 and the cat at 0 starts
        // outside it.
        var area = LevelParts.Area(host, "Wide Room Door", new Vector2(0, 4), new Vector2(4, 1));
        var manager = (CameraManager)area.AddComponent(new CameraManager { cameraToSwitch = wideObject });
        host.Step(1);
        return (rig, tower, wide, manager);
    }

    [Fact]
    public void Entering_a_camera_area_hands_the_view_over_with_a_glide()
    {
        var (rig, tower, wide, manager) = HandOver();
        using var _ = rig;
        var host = rig.Host;
        Assert.Same(tower.GameObject, manager.activeCamera);
        Assert.Equal(5f, rig.Camera.OrthographicSize);

        // With no gravity in the rig the cat stays where it is put, inside the area, for the rest
        // of the test.
        rig.Cat.Position = new Vector3(0, 4, 0);
        host.Until("the wide camera to switch on", () => wide.GameObject.ActiveSelf, 5);
        Assert.False(tower.GameObject.ActiveSelf);
        Assert.Same(wide, host.VirtualCameras.Active);

        host.Step(10);
        var midway = rig.Camera.GameObject.Position.Y;
        // Ten frames in, position and size must both lie strictly between the two cameras: a cut
        // would already show 20 and 9.
        Assert.InRange(midway, 0.01f, 19.99f);
        Assert.InRange(rig.Camera.OrthographicSize, 5.001f, 8.999f);
        host.Step(60);
        Assert.Equal(20f, rig.Camera.GameObject.Position.Y, 4);
        Assert.Equal(9f, rig.Camera.OrthographicSize);

        // Staying inside an area whose camera is already active changes nothing.
        host.Step(20);
        Assert.True(wide.GameObject.ActiveSelf);
        Assert.Same(wide.GameObject, manager.activeCamera);
    }

    [Fact]
    public void With_no_active_virtual_camera_the_hand_over_does_nothing()
    {
        var (rig, tower, wide, manager) = HandOver();
        using var _ = rig;
        // The wide camera is off from the start, so this leaves no virtual camera on, and the
        // frame after it lets the manager find none.
        tower.GameObject.SetActive(false);
        rig.Host.Step(1);
        var view = rig.Camera.GameObject.Position;

        rig.Cat.Position = new Vector3(0, 4, 0);
        rig.Host.Step(5);
        Assert.False(wide.GameObject.ActiveSelf);
        Assert.Null(manager.activeCamera);
        Assert.Equal(view, rig.Camera.GameObject.Position);
    }

    [Fact]
    public void A_shake_moves_the_view_and_dies_away_back_to_where_it_was()
    {
        var (rig, tower, _, _) = HandOver();
        using var __ = rig;
        var source = (CameraImpulseSource)rig.Host.CreateObject("Shaker").AddComponent(new CameraImpulseSource { Amplitude = 0.5f, Duration = 0.5f, Frequency = 10 });
        source.GenerateImpulse();
        var most = 0f;
        // These 20 frames lie within the half second of the shake. The greatest distance is kept
        // because in a single frame the view may swing close to the centre.
        for (var i = 0; i < 20; i++)
        {
            rig.Host.Step(1);
            most = MathF.Max(most, (rig.Camera.GameObject.Position.XY() - tower.Center).Length());
        }
        Assert.InRange(most, 0.1f, 0.75f);
        rig.Host.Step(20);
        // Ten frames past the end the match must be exact, so the shake may leave no drift behind.
        Assert.Equal(tower.Center, rig.Camera.GameObject.Position.XY());
    }
}
