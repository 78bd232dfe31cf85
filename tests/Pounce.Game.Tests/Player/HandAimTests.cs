/*
 * Plays keyboard and gamepad input into a CatRig and checks the aim, the preview dots and the jump
 * that come out. Tests set up a TestKeyboard or TestGamepad on the rig's host, give it presses or
 * leans, and let frames run so that the game reads them. They then compare rig.Pgm, rig.Trajectory
 * and rig.Body with the numbers a pointer drag would give. An aim has to be under way before the
 * jump key or button can fling the cat, and it begins only while the cat is grounded.
 */
using System.Numerics;
using Pounce.Game.Player;
using Pounce.Host.Input;
using Pounce.Host.Testing;
using SaveManagement;
using static Pounce.Game.Tests.Player.PlayerGameManagerTests;

namespace Pounce.Game.Tests.Player;

/// <summary>Aiming with the keys and with a pad: the same jump as a drag, from the cat.</summary>
[Collection("save state")]
public sealed class HandAimTests
{
    /// <summary>
    /// The expected force is ten times the drag. The starting aim of 0.75 gives 7.5, a full step
    /// adds 0.1 of drag or 1 of force, and a fine step adds 0.01 of drag, so "l l" ends at -0.2.
    /// Ten steps down would pass zero, but the upward drag stops at 0.01, which leaves a force of
    /// 0.1.
    /// </summary>
    public static TheoryData<string, string, Vector2> KeyAims => new()
    {
        // Keys tapped one a frame (S = Space, a lower-case arrow is tapped with Shift held);
        // a first aim starts straight up at half strength, 0.75 units of drag.
        { "Space shows the aim, Space again jumps", "S S", new Vector2(0, 7.5f) },
        { "an arrow starts the aim and steps it", "U S", new Vector2(0, 8.5f) },
        { "right three steps", "R R R S", new Vector2(3, 7.5f) },
        { "left, fine", "l l S", new Vector2(-0.2f, 7.5f) },
        { "up past the greatest drag is capped at 15", "U U U U U U U U U U S", new Vector2(0, 15) },
        { "capped along the aim", "R R R R R R R R R R U U U U S", Cap(1.0f, 1.15f) },
        { "down to the floor still jumps, barely", "D D D D D D D D D D S", new Vector2(0, 0.1f) },
        { "held at the greatest drag, so one step down is softer at once", "U U U U U U U U U U D S", new Vector2(0, 14) },
    };

    /// <summary>
    /// Shortens an aim to the greatest force of 15 and keeps its direction. Ten steps right and
    /// four up give (1.0, 1.15), about 1.52 long, so both parts shrink by the same factor instead
    /// of y alone being cut.
    /// </summary>
    private static Vector2 Cap(float x, float y) => Vector2.Normalize(new Vector2(x, y)) * 15;

    [Theory]
    [MemberData(nameof(KeyAims))]
    public void Keys_aim_from_the_cat_and_Space_jumps_as_the_same_drag_would(string name, string taps, Vector2 expectedForce)
    {
        using var rig = new CatRig();
        var keys = new TestKeyboard(rig.Host);
        foreach (var t in taps.Split(' '))
        {
            var fine = char.IsLower(t[0]);
            if (fine) keys.Press(Key.LeftShift);
            // The case of the letter has already chosen fine or full steps, so it is folded away
            // here. Any letter not listed, R included, becomes the right arrow.
            keys.Tap(t.ToUpperInvariant() switch { "S" => Key.Space, "U" => Key.Up, "D" => Key.Down, "L" => Key.Left, _ => Key.Right });
            if (fine) keys.Release(Key.LeftShift);
            // The check is skipped after Space, because the same key both opens an aim and ends it
            // by jumping.
            if (t != "S") Assert.True(rig.Trajectory.dotsParent.ActiveSelf, $"{name}: the dots show while aiming");
        }

        AssertClose(expectedForce, rig.Pgm.force, name);
        AssertClose(expectedForce, rig.Body.Velocity, name);
        // The statistic is static, so an exact count of 1 holds only if each case starts from zero
        // and no other test jumps meanwhile.
        Assert.Equal(1, Unlockdata.totalJumpCountStat);
        Assert.Equal(1, rig.Menu.totalJumpCount);
        Assert.Equal(1, rig.Sounds);
        Assert.True(rig.Anim.GetBool("Jumping"));
        Assert.False(rig.Pgm.isDragging);
        Assert.False(rig.Pgm.aimingByHand);
        Assert.False(rig.Trajectory.dotsParent.ActiveSelf);
    }

    [Fact]
    public void The_dots_of_a_keyed_aim_lie_where_a_drag_from_the_cat_puts_them_and_the_next_aim_starts_from_the_last()
    {
        using var rig = new CatRig();
        var keys = new TestKeyboard(rig.Host);
        keys.Tap(Key.Right);
        keys.Tap(Key.Right);
        var first = rig.Trajectory.Dots[0].Position;
        // A dot lies where the cat would be after a short flight: drag times 10 is the speed, and
        // the first dot is 0.05 s along. Two steps right give 0.2 of drag, so x is 0.1.
        Assert.Equal(0.2f * 10 * 0.05f, first.X, 4);
        Assert.Equal(0.75f * 10 * 0.05f, first.Y, 4);

        // The cat moved while aiming (a slide): the aim goes with it.
        rig.Cat.Position = new Vector3(2, 1, 0);
        keys.Tap(Key.Up);
        AssertClose(new Vector2(2, 1), rig.Pgm.startPoint, "from the cat");
        // The end point is the start point minus the aim, as a drag pulls away from the jump. The
        // aim is (0.2, 0.85) after the step up.
        AssertClose(new Vector2(2 - 0.2f, 1 - 0.85f), rig.Pgm.endPoint, "opposite the aim");
        keys.Press(Key.Left); // a step and the jump in one frame: the step counts
        keys.Press(Key.Space);
        rig.Host.Step(1);
        keys.Release(Key.Left);
        keys.Release(Key.Space);
        AssertClose(new Vector2(1, 8.5f), rig.Body.Velocity, "jump");

        // The cat is put back at rest on the ground by hand, since the next Space may only open an
        // aim from there.
        rig.Body.Velocity = Vector2.Zero;
        rig.Pc.isGrounded = true;
        keys.Tap(Key.Space);
        AssertClose(new Vector2(0.1f, 0.85f), rig.Pgm.aim, "the next aim starts where the last one flew");
    }

    [Fact]
    public void A_held_arrow_repeats_at_the_same_rate_whatever_the_frame_rate()
    {
        int StepsAfter(float frameTime, float seconds)
        {
            using var rig = new CatRig();
            var keys = new TestKeyboard(rig.Host);
            keys.Press(Key.Right);
            rig.Host.Frame(frameTime); // the press
            // Runs as many further frames as fit into the given seconds. The added half frame
            // keeps rounding in the running sum from dropping the last one.
            for (var t = frameTime; t < seconds + frameTime / 2; t += frameTime) rig.Host.Frame(frameTime);
            keys.Release(Key.Right);
            rig.Host.Frame(frameTime);
            // The steps are read back from the aim itself. This works because the aim starts with
            // x at zero and the counts used here stay below the greatest drag, where capping would
            // shrink x.
            return (int)MathF.Round(rig.Pgm.aim.X / rig.Pgm.aimStep);
        }

        // One step at the press, one more once held 0.35 s, then one each 0.05 s (frames of
        // 1/64 s: held 22 frames is 0.34 s, 23 is 0.36 s, 26 is 0.41 s, 30 is 0.47 s).
        const float frame = 1 / 64f;
        Assert.Equal(1, StepsAfter(frame, 22 * frame));
        Assert.Equal(2, StepsAfter(frame, 23 * frame));
        Assert.Equal(3, StepsAfter(frame, 26 * frame));
        Assert.Equal(4, StepsAfter(frame, 30 * frame));
        // Both rates come to 7 steps: one at the press, one at 0.35 s and five more by 0.60 s. The
        // time lies well between two repeats, so the differing frame lengths cannot tip the count.
        Assert.Equal(StepsAfter(1 / 120f, 0.62f), StepsAfter(1 / 30f, 0.62f));
    }

    [Fact]
    public void A_keyed_aim_starts_only_on_the_ground_a_stray_release_does_not_fling_it_and_a_press_takes_over()
    {
        using var rig = new CatRig();
        var keys = new TestKeyboard(rig.Host);
        rig.Pc.isGrounded = false;
        keys.Tap(Key.Up);
        Assert.False(rig.Pgm.aimingByHand);
        Assert.False(rig.Trajectory.dotsParent.ActiveSelf);

        rig.Pc.isGrounded = true;
        keys.Tap(Key.Up);
        rig.Pointer.ReleaseNow(); // a release from a click that began elsewhere
        rig.Host.Step(1);
        Assert.True(rig.Pgm.aimingByHand);
        Assert.Equal(0, Unlockdata.totalJumpCountStat);

        rig.Pc.isGrounded = false; // slid off while aiming: Space waits for the ground
        keys.Tap(Key.Space);
        Assert.Equal(Vector2.Zero, rig.Body.Velocity);
        rig.Pc.isGrounded = true;

        rig.PressAndPullDown(); // the pointer takes over, and its release jumps as its drag
        // The press alone ends the keyed aim, before any release. The jump that follows is (0, 10)
        // from one unit of pull, not the 8.5 the keys had reached.
        Assert.False(rig.Pgm.aimingByHand);
        rig.Pointer.ReleaseNow();
        rig.Host.Step(1);
        AssertClose(new Vector2(0, 10), rig.Body.Velocity, "the drag's jump");
    }

    [Fact]
    public void While_a_panel_is_open_or_a_field_has_the_keys_the_arrows_and_Space_aim_nothing()
    {
        using var rig = new CatRig();
        var keys = new TestKeyboard(rig.Host);
        rig.Pgm.isMenuOpen = true;
        keys.Tap(Key.Up);
        keys.Tap(Key.Space);
        Assert.False(rig.Pgm.aimingByHand);
        // The panel is closed again first, so only the text focus can be what stops the next
        // arrow.
        rig.Pgm.isMenuOpen = false;
        rig.Host.Keyboard.TextFocus = new object();
        keys.Tap(Key.Up);
        Assert.False(rig.Pgm.aimingByHand);
    }

    [Fact]
    public void A_pads_stick_points_the_aim_holds_it_through_the_spring_back_and_the_face_button_jumps()
    {
        using var rig = new CatRig();
        var pad = new TestGamepad(rig.Host);
        pad.Stick(new Vector2(0.6f, 0.8f)); // full lean, up and right
        rig.Host.Step(1);
        Assert.True(rig.Trajectory.dotsParent.ActiveSelf);
        // The lean (0.6, 0.8) has length 1, which maps to the greatest drag of 1.5 and so to (0.9,
        // 1.2).
        AssertClose(new Vector2(0.9f, 1.2f), rig.Pgm.aim, "full lean is the greatest drag");

        // Let go: the stick springs back through smaller leans to the middle.
        pad.Stick(new Vector2(0.3f, 0.4f));
        rig.Host.Step(1);
        pad.Stick(new Vector2(0.05f, 0.05f));
        rig.Host.Step(1);
        pad.Stick(Vector2.Zero);
        rig.Host.Step(1);
        AssertClose(new Vector2(0.9f, 1.2f), rig.Pgm.aim, "held through the spring-back");
        pad.Stick(new Vector2(0.8f, 0.6f)); // leant again, and turned while held
        rig.Host.Step(1);
        pad.Stick(new Vector2(0.6f, 0.8f));
        rig.Host.Step(1);
        AssertClose(new Vector2(0.9f, 1.2f), rig.Pgm.aim, "a held stick turns the aim");
        pad.Stick(Vector2.Zero);
        rig.Host.Step(1);

        pad.Tap(PadButton.DpadLeft); // the d-pad steps like the arrows
        rig.Host.Step(1);
        pad.Tap(PadButton.South);
        rig.Host.Step(1);
        // The d-pad took one step of 0.1 from x, so the aim went from (0.9, 1.2) to (0.8, 1.2),
        // still below the cap.
        AssertClose(new Vector2(8, 12), rig.Body.Velocity, "the pad's jump");
        Assert.Equal(1, rig.Menu.totalJumpCount);
    }

    [Fact]
    public void A_stick_leaning_inside_its_dead_zone_or_a_pad_not_attached_aims_nothing()
    {
        using var rig = new CatRig();
        var pad = new TestGamepad(rig.Host);
        pad.Stick(new Vector2(0.1f, 0.15f));
        rig.Host.Step(2);
        Assert.False(rig.Pgm.aimingByHand);
        pad.Connected = false;
        pad.Stick(new Vector2(0, 1));
        pad.Tap(PadButton.South);
        rig.Host.Step(2);
        Assert.False(rig.Pgm.aimingByHand);
    }

    [Fact]
    public void Keys_bound_in_place_of_the_arrows_and_Space_aim_and_jump_and_the_options_list_them()
    {
        using var rig = new CatRig();
        var keys = new TestKeyboard(rig.Host);
        // The keys are given as left, right, up, down, jump and fine, as the description at the
        // end of the test shows.
        AimKeys.Bind(rig.Host.Settings, Key.A, Key.Right, Key.Up, Key.Down, Key.J, Key.LeftControl);
        keys.Tap(Key.A);
        keys.Press(Key.LeftControl);
        keys.Tap(Key.A);
        keys.Press(Key.LeftShift); // no longer the fine key
        keys.Release(Key.LeftControl);
        keys.Tap(Key.A);
        keys.Tap(Key.Space); // no longer the jump
        Assert.True(rig.Pgm.aimingByHand);
        keys.Tap(Key.J);
        // A full step, a fine step and another full step left make 0.1 + 0.01 + 0.1 = 0.21 of
        // drag. Shift was down for the last one, so a fine step there would have given -1.2.
        AssertClose(new Vector2(-2.1f, 7.5f), rig.Body.Velocity, "jump");
        Assert.Equal("Keys: A/Right/Up/Down aim (LeftControl: fine), J jumps. Pad: stick or d-pad aims, A jumps, Start: menu", AimKeys.Described(rig.Host.Settings));
        // A fresh store holds no bindings, so this is the text for the default keys, where the
        // four arrows are named together.
        Assert.Equal("Keys: arrows aim (Shift: fine), Space jumps. Pad: stick or d-pad aims, A jumps, Start: menu", AimKeys.Described(new Pounce.Host.Services.SettingsStore()));
    }
}
