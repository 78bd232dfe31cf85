/*
 * Checks how the cat's PlayerController answers jumps, frames, contacts and triggers, through its
 * flags, collider, gravity scale, animator poses, sounds and zone records. Each test builds a
 * CatRig, sets a state by hand, causes one event and reads the parts afterwards. Events come from
 * Touch, Untouch and PhysicsStep on the rig, or from real flights under the host's physics. Jump
 * is a sequence that must be started through the game manager: its first part runs at once and the
 * rest needs frames. Sounds and statistics are shared by the whole process, so handlers and counts
 * can reach beyond one test.
 */
using System.Globalization;
using System.Numerics;
using Pounce.Game.Audio;
using Pounce.Host.Physics;
using Pounce.Host.Rendering;
using SaveManagement;
using Pounce.Host.Time;
using Pounce.Host.Platform;
using Pounce.Host.Testing;

namespace Pounce.Game.Tests.Player;

/// <summary>
/// Test classes of one collection do not run side by side, so another class cannot raise a sound or
/// add to a statistic while a test here is counting.
/// </summary>
[Collection("save state")] // the event hub and the statistics are process-wide
public sealed class PlayerControllerTests
{
    // Each jump's sequence waits 0.05 s of real time before it turns the cat: 3 frames at 60 a second.
    private static void JumpAndSettle(CatRig rig, Vector2 force)
    {
        rig.Pgm.StartSequence(rig.Pc.Jump(force));
        rig.Host.Step(3);
        // The speed is taken away once the turn is done, so the next jump in a list starts from a
        // cat at rest.
        rig.Body.Velocity = Vector2.Zero;
    }

    /// <summary>
    /// The sprite starts unflipped and each turn toggles it, while lastFlick keeps only the sign of
    /// the last jump. For 1, 0, 3 the first jump flips it, the straight one resets lastFlick to 0,
    /// and the 3 flips it back, although both sideways jumps went right.
    /// </summary>
    [Theory]
    [InlineData(0, new float[] { 1 }, true, 1)]          // the first sideways jump of a run always turns
    [InlineData(0, new float[] { 1, 2 }, true, 1)]
    [InlineData(0, new float[] { 1, -1 }, false, -1)]
    [InlineData(0, new float[] { 0 }, false, 0)]         // straight up: no turn
    [InlineData(0, new float[] { 1, 0, 3 }, false, 1)]   // after a straight jump any sideways one turns
    [InlineData(-1, new float[] { -1 }, false, -1)]      // already facing left
    [InlineData(1, new float[] { -2, -1, 5 }, false, 1)]
    public void The_cat_turns_when_a_jump_goes_another_way_than_the_last(int initialFlick, float[] forcesX, bool flipped, int lastFlick)
    {
        using var rig = new CatRig();
        rig.Pc.lastFlick = initialFlick;
        foreach (var x in forcesX) JumpAndSettle(rig, new Vector2(x, 5));
        Assert.Equal(flipped, rig.Sprite.FlipX);
        Assert.Equal(lastFlick, rig.Pc.lastFlick);
    }

    [Fact]
    public void A_jump_pushes_counts_and_puffs()
    {
        using var rig = new CatRig(catAt: new Vector3(2, 3, 0));
        rig.Pc.currentZoneJumpCounter = 4;
        // No frame runs after this, so what is checked below happens in the part of Jump before
        // its first wait.
        rig.Pgm.StartSequence(rig.Pc.Jump(new Vector2(1, 2)));

        Assert.Equal(new Vector2(1, 2), rig.Body.Velocity);
        Assert.False(rig.Pc.isGrounded);
        Assert.Equal(5, rig.Pc.currentZoneJumpCounter);
        Assert.Equal(1, rig.Menu.totalJumpCount);
        var puff = Assert.Single(rig.Host.Objects.All, o => o.Name == "Jump Puff");
        // The puff appears 0.1 above the cat's own position, here 3 + 0.1.
        Assert.Equal(new Vector3(2, 3.1f, 0), puff.Position);
    }

    /// <summary>
    /// A time scale of 0 proves that the wait runs on real time: on game time the collider would
    /// stay off for as long as the game is stopped. The case without sticking shows that an
    /// ordinary jump leaves the collider on.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, 1f)]
    [InlineData(false, 1f)]
    public void Jumping_off_a_sticky_hold_turns_the_collider_off_for_a_twentieth_of_a_second_of_real_time(bool sticking, float timeScale)
    {
        using var rig = new CatRig();
        if (sticking) rig.Pc.OnStick();
        rig.Host.Clock.TimeScale = timeScale;
        rig.Pgm.StartSequence(rig.Pc.Jump(new Vector2(0, 5)));

        Assert.Equal(!sticking, rig.Collider.Enabled);
        Assert.False(rig.Pc.isSticking);
        if (sticking) Assert.Equal(rig.Pc.upGravityScale, rig.Body.GravityScale);
        // Two frames are 0.033 s, still short of the 0.05 s wait, and the third frame reaches it.
        rig.Host.Step(2);
        Assert.Equal(!sticking, rig.Collider.Enabled);
        rig.Host.Step(1);
        Assert.True(rig.Collider.Enabled);
    }

    [Fact]
    public void A_jump_that_leaves_the_cat_still_grounds_it_again_on_the_next_frame()
    {
        using var rig = new CatRig();
        rig.Anim.SetBool("Jumping", true);
        rig.Anim.SetBool("landing", false);
        // A zero force leaves the cat motionless, but Jump still takes it off the ground. Without
        // regrounding by the next frame it could not jump again.
        rig.Pgm.StartSequence(rig.Pc.Jump(Vector2.Zero));
        Assert.False(rig.Pc.isGrounded);
        rig.Host.Step(1);
        Assert.True(rig.Pc.isGrounded);
        Assert.False(rig.Anim.GetBool("Jumping"));
        Assert.True(rig.Anim.GetBool("landing")); // grounded again before the landing test of that frame
    }

    /// <summary>
    /// Rising sets Jumping and clears both Falling and Sticking. Falling swaps Jumping for Falling
    /// but leaves Sticking as it was, so "101" becomes "011".
    /// </summary>
    [Theory]
    // Flags given as "Jumping Falling Sticking" on (1) or off (0), before and after one frame.
    [InlineData(2f, "011", "100", 1f)]
    [InlineData(-2f, "101", "011", 5f)]
    [InlineData(0f, "111", "111", 3f)] // the top of the arc hit exactly: no flag changes, the scale left alone
    public void In_flight_the_cat_bounces_takes_the_air_shape_and_its_rising_or_falling_gravity(float vy, string before, string after, float scale)
    {
        using var rig = new CatRig();
        // A scale of 3 is neither the rising 1 nor the falling 5, so the last case can show that
        // nothing was written.
        rig.Body.GravityScale = 3;
        rig.Pc.isGrounded = false;
        var flags = new[] { "Jumping", "Falling", "Sticking" };
        for (var i = 0; i < 3; i++) rig.Anim.SetBool(flags[i], before[i] == '1');
        // The sideways speed keeps the cat moving in the case where vy is zero; without it the cat
        // would count as at rest and land.
        rig.Body.Velocity = new Vector2(1, vy);
        rig.Host.Step(1);

        Assert.False(rig.Pc.isGrounded);
        Assert.Same(rig.Bouncy, rig.Body.Material);
        Assert.Equal(rig.Pc.airColliderSize, rig.Collider.Size);
        Assert.Equal(rig.Pc.airColliderOffset, rig.Collider.Offset);
        Assert.Equal(after, string.Concat(flags.Select(f => rig.Anim.GetBool(f) ? '1' : '0')));
        Assert.Equal(scale, rig.Body.GravityScale);
    }

    [Fact]
    public void A_resting_cat_lands_and_moves_the_camera_bottom_box_only_while_grounded()
    {
        using var rig = new CatRig();
        rig.Anim.SetBool("Jumping", true);
        rig.Anim.SetBool("Falling", true);
        rig.Collider.Size = rig.Pc.airColliderSize;
        rig.Body.Material = rig.Bouncy;
        // With no speed at all the cat counts as landed: the flight poses go and the normal
        // material comes back.
        rig.Host.Step(1);
        Assert.True(rig.Anim.GetBool("landing"));
        Assert.False(rig.Anim.GetBool("Jumping"));
        Assert.False(rig.Anim.GetBool("Falling"));
        Assert.Same(rig.Normal, rig.Body.Material);
        Assert.Equal(rig.Pc.airColliderSize, rig.Collider.Size); // at rest the cat keeps the shape it has
        Assert.Equal(new Vector3(0, -5, 0), rig.CameraBottom.GameObject.Position); // the screen's bottom centre

        rig.Camera.GameObject.Position = new Vector3(1, 2, 0);
        rig.Host.Step(1);
        // The box follows the camera at a fixed 5 units below it, so a camera at (1, 2) puts it at
        // (1, -3).
        Assert.Equal(new Vector3(1, -3, 0), rig.CameraBottom.GameObject.Position);

        rig.Pc.isGrounded = false;
        rig.Camera.GameObject.Position = new Vector3(0, 10, 0);
        rig.Body.Velocity = new Vector2(0, 1);
        rig.Host.Step(1);
        // The camera went up to y 10, but the box keeps its last grounded place while the cat is
        // in the air.
        Assert.Equal(new Vector3(1, -3, 0), rig.CameraBottom.GameObject.Position);
    }

    // What lies under a moving cat (at the origin, feet at y -0.4, not touching it) decides whether
    // it stands: the box under its feet counts anything on the ground layers, the box at the
    // ground-check point (y -0.45, 1 x 1) only what is tagged "Ground".
    [Theory]
    [InlineData("nothing", -0.55f, 0.2f, 8, false)]
    [InlineData("Wall", -0.55f, 0.2f, 8, true)]    // just under the feet: any collider on the layers
    [InlineData("Wall", -0.88f, 0.1f, 8, false)]   // only in the ground-check box, and not ground
    [InlineData("Ground", -0.88f, 0.1f, 8, true)]  // only in the ground-check box, and ground
    [InlineData("Ground", -0.55f, 0.2f, 11, false)] // off the ground layers
    public void A_moving_cat_stands_when_the_ground_queries_find_ground_below_it(string tag, float y, float height, int layer, bool grounded)
    {
        // The thin boxes sit so that one query can find them. At y -0.55 with height 0.2 the top
        // is at -0.45, just below the feet. At y -0.88 with height 0.1 the box spans -0.93 to
        // -0.83, inside the ground-check box, which reaches down to -0.95.
        using var rig = new CatRig();
        if (tag != "nothing")
        {
            var o = rig.Host.CreateObject("Below", new Vector3(0, y, 0));
            o.Tag = tag;
            o.Layer = layer;
            o.AddComponent(new BoxCollider { Size = new Vector2(0.4f, height) });
        }
        // The flag starts at the opposite of the expected answer, so the test passes only if the
        // frame writes it.
        rig.Pc.isGrounded = !grounded;
        rig.Collider.Size = Vector2.One;
        rig.Body.Velocity = new Vector2(0.5f, 0);
        rig.Host.Step(1);
        Assert.Equal(grounded, rig.Pc.isGrounded);
        Assert.Equal(grounded ? rig.Pc.groundColliderSize : rig.Pc.airColliderSize, rig.Collider.Size);
        Assert.True(rig.Cat.Position.X > 0); // it really moved: the queries ran
    }

    [Fact]
    public void The_greatest_height_only_grows()
    {
        using var rig = new CatRig();
        // A kinematic body is not moved by gravity or contacts, so the heights are just those set
        // in the loop. After 3, the lower 1 and -2 must leave the record alone.
        rig.Body.Type = BodyType.Kinematic;
        foreach (var y in new[] { 3f, 1f, -2f })
        {
            rig.Cat.Position = new Vector3(0, y, 0);
            rig.Host.Step(1);
        }
        Assert.Equal(3f, rig.Pc.playerMaxHeight);
    }

    [Fact]
    public void The_run_time_statistic_follows_the_timer_every_frame_even_when_it_is_not_counting()
    {
        using var rig = new CatRig();
        rig.Timer.time = 42;
        rig.Host.Step(1);
        Assert.Equal(42f, Unlockdata.totalTimeStat);
        // The zone timer is a copy of the text on screen, not a number worked out again from the
        // time.
        Assert.Equal(rig.Timer.mainTimerText!.Text, rig.Pc.currentZoneTimer);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Landing_on_ground_grounds_the_cat_and_puffs_but_sounds_only_while_playing(bool playing)
    {
        using var rig = new CatRig(catAt: new Vector3(1, 2, 0));
        var lands = 0;
        void Land() => lands++;
        GameEvents.LandSFX.Subscribe(Land);
        rig.Menu.playing = playing;
        rig.Host.Physics.Gravity = new Vector2(0, -9.81f);
        rig.Floor(top: 0);
        // Stops at the first puff, so the checks below see the state at the moment of landing,
        // before later bounces.
        Assert.True(rig.Host.RunUntil(() => Puffs(rig) > 0, 120), "no landing");

        Assert.True(rig.Pc.isGrounded);
        Assert.False(rig.Anim.GetBool("Jumping"));
        Assert.False(rig.Anim.GetBool("Splat"));
        Assert.Same(rig.Normal, rig.Body.Material);
        var puff = rig.Host.Objects.All.First(o => o.Name == "Land Puff");
        Assert.Equal(1f, puff.Position.X);
        Assert.Equal(rig.Cat.Position.Y + 0.1f, puff.Position.Y, 0.05);

        // Every ground contact that begins puffs, small bounces included; only the landing itself
        // is heard, and only while playing.
        rig.Host.Step(120);
        // After 120 more frames the count is still exactly 1 while playing. Small bounces make
        // further puffs, so puffs cannot be used to count heard landings.
        Assert.Equal(playing ? 1 : 0, lands);
    }

    private static int Puffs(CatRig rig) => rig.Host.Objects.All.Count(o => o.Name == "Land Puff");

    /// <summary>
    /// A script is a list of steps parted by "|", each a verb and a tag, with "-" for an untagged
    /// thing. In "touch Tail|touch Wall|leave Wall" the splat goes although the tail is still
    /// touched, because the end of a wall contact clears it without looking at what else is there.
    /// </summary>
    [Theory]
    [InlineData("touch Wall", true, true)]
    [InlineData("touch Wall", false, false)]
    [InlineData("touch -", true, true)]             // untagged counts as a wall
    [InlineData("touch Tail", true, true)]
    [InlineData("touch Sticky", true, true)]
    [InlineData("touch Ground", true, false)]
    [InlineData("touch Wall|leave Wall", true, false)]
    [InlineData("touch -|leave -", true, true)]       // only a wall's end clears it...
    [InlineData("touch -|touch Ground|stay Ground", true, false)] // ...or resting on ground
    [InlineData("touch Tail|touch Wall|leave Wall", true, false)]
    public void Touching_anything_but_ground_while_playing_splats(string script, bool playing, bool splat)
    {
        using var rig = new CatRig();
        rig.Menu.playing = playing;
        // Things are kept by tag, so "leave Wall" ends the same contact that "touch Wall" began
        // instead of making a second wall.
        var things = new Dictionary<string, Host.Physics.BoxCollider>();
        foreach (var step in script.Split('|'))
        {
            var parts = step.Split(' ');
            if (!things.TryGetValue(parts[1], out var thing))
                things[parts[1]] = thing = rig.Thing("Thing", parts[1] == "-" ? "" : parts[1]);
            switch (parts[0])
            {
                case "touch": rig.Touch(thing); break;
                // One physics step with the contact still there is what raises the persisting
                // contact.
                case "stay": rig.PhysicsStep(); break;
                case "leave": rig.Untouch(thing); break;
            }
        }
        Assert.Equal(splat, rig.Anim.GetBool("Splat"));
    }

    /// <summary>The cat flies at a box tagged <paramref name="tag"/> at a speed; the impact sounds raised, in order.</summary>
    private static (List<string> Heard, float Level) Knock(string tag, Vector2 velocity, Vector2 boxAt, Vector2 boxSize)
    {
        using var rig = new CatRig();
        rig.Menu.playing = true;
        var heard = new List<string>();
        // The handlers are kept in variables because the same delegates must be handed back to
        // Unsubscribe; a lambda written out again would not match them.
        Action land = () => heard.Add("land"), wall = () => heard.Add("wall"), sticky = () => heard.Add("sticky");
        GameEvents.LandSFX.Subscribe(land);
        GameEvents.WallCollideSFX.Subscribe(wall);
        GameEvents.StickySFX.Subscribe(sticky);
        var box = rig.Host.CreateObject("Box", new Vector3(boxAt, 0));
        box.Tag = tag;
        box.Layer = 8;
        box.AddComponent(new Host.Physics.BoxCollider { Size = boxSize, Material = rig.Normal });
        rig.Body.Velocity = velocity;
        // Sixty frames are one second, enough for the first knock and for any second sound that
        // might wrongly follow it.
        rig.Host.Step(60);
        // The event hub outlives the rig, so handlers left on it would go on adding to this list
        // when later tests make sounds.
        GameEvents.LandSFX.Unsubscribe(land);
        GameEvents.WallCollideSFX.Unsubscribe(wall);
        GameEvents.StickySFX.Unsubscribe(sticky);
        return (heard, rig.Pc.Impacts.Level);
    }

    [Theory]
    [InlineData("Wall", 8f, "wall")]
    [InlineData("Wall", 1f, "")]       // a graze is silent
    [InlineData("Sticky", 8f, "sticky")] // a pad's own sound, not the wall's smack
    [InlineData("", 8f, "wall")]
    [InlineData("Ground", 8f, "land")]
    public void Only_a_real_knock_is_heard_and_a_sticky_pad_has_its_own_sound(string tag, float speed, string expected)
    {
        // Ground is hit from above and everything else from the side. In both layouts the near
        // face is 1 unit from the cat's centre, so even the graze at speed 1 makes contact within
        // the second, and its silence is not a miss.
        var sideways = tag != "Ground";
        var (heard, _) = sideways
            ? Knock(tag, new Vector2(speed, 0), new Vector2(1.5f, 0), new Vector2(1, 4))
            : Knock(tag, new Vector2(0, -speed), new Vector2(0, -1.5f), new Vector2(4, 1));
        Assert.Equal(expected, string.Join(",", heard));
    }

    [Fact]
    public void A_harder_knock_is_louder_and_a_corner_hit_at_once_is_heard_once()
    {
        var soft = Knock("Wall", new Vector2(4, 0), new Vector2(1.5f, 0), new Vector2(1, 4)).Level;
        var hard = Knock("Wall", new Vector2(14, 0), new Vector2(1.5f, 0), new Vector2(1, 4)).Level;
        // Loudness grows with the speed of the knock and is full by speed 14, while speed 4 gives
        // a level between 0.2 and 0.6.
        Assert.InRange(soft, 0.2f, 0.6f);
        Assert.Equal(1f, hard, 3);

        // Flying down into the corner of a floor and a wall: two contacts begin in one step, one sound.
        using var rig = new CatRig();
        rig.Menu.playing = true;
        var heard = 0;
        void Count() => heard++;
        GameEvents.LandSFX.Subscribe(Count);
        GameEvents.WallCollideSFX.Subscribe(Count);
        // The floor's top is at -0.9 + 0.5 = -0.4, level with the feet, and the wall's face is at
        // 0.81 - 0.5 = 0.31. Speed 6 covers 0.12 in a step of 0.02 s, so both are met together.
        foreach (var (tag, at, size) in new[] { ("Ground", new Vector2(0, -0.9f), new Vector2(4, 1)), ("Wall", new Vector2(0.81f, 0), new Vector2(1, 4)) })
        {
            var box = rig.Host.CreateObject(tag, new Vector3(at, 0));
            box.Tag = tag;
            box.Layer = 8;
            box.AddComponent(new Host.Physics.BoxCollider { Size = size, Material = rig.Normal });
        }
        rig.Body.Velocity = new Vector2(6, -6);
        rig.Host.Step(30);
        GameEvents.LandSFX.Unsubscribe(Count);
        GameEvents.WallCollideSFX.Unsubscribe(Count);
        // One counter listens to both events, so the test does not care whether the landing or the
        // wall is heard, only that it is not both.
        Assert.Equal(1, heard);
    }

    [Fact]
    public void While_ground_contact_persists_landing_splat_and_sticking_poses_are_cleared()
    {
        using var rig = new CatRig();
        var floor = rig.Thing("Floor", "Ground");
        // The contact has to begin before the flags are set. Otherwise the start of the contact
        // could clear them, and the persisting contact would not be tested.
        rig.Touch(floor);
        foreach (var flag in new[] { "landing", "Sticking", "Splat" }) rig.Anim.SetBool(flag, true);
        rig.Pc.isGrounded = false;
        rig.Body.Material = rig.Bouncy;
        rig.Body.Velocity = new Vector2(0, 0.5f); // moving, so the frame work sets no "landing" again

        rig.PhysicsStep();

        Assert.False(rig.Anim.GetBool("landing"));
        Assert.False(rig.Anim.GetBool("Sticking"));
        Assert.False(rig.Anim.GetBool("Splat"));
        Assert.True(rig.Pc.isGrounded);
        Assert.Same(rig.Normal, rig.Body.Material);
    }

    public static TheoryData<string> StickyWays => new() { "contact begins", "contact persists", "trigger entered", "trigger stayed in" };

    [Theory]
    [MemberData(nameof(StickyWays))]
    public void A_sticky_surface_holds_the_cat_still_and_lets_it_jump_again(string how)
    {
        using var rig = new CatRig();
        // The names in StickyWays steer the setup: those starting with "trigger" make an area that
        // is passed through, the others a solid thing.
        var sticky = rig.Thing("Goo", "Sticky", trigger: how.StartsWith("trigger"));
        var caught = how is "contact begins" or "trigger entered";
        // For the persisting ways the surface is touched first and the marks of that touch are
        // undone, so whatever holds the cat later must come from staying in touch.
        if (!caught)
        {
            rig.Touch(sticky);
            rig.Anim.SetBool("Sticking", false);
            rig.Pc.isSticking = false;
        }
        rig.Pc.isGrounded = false;
        rig.Body.Velocity = new Vector2(0, -1); // sliding down along it, so it stays in touch
        rig.Body.GravityScale = 5;
        rig.Body.Material = rig.Bouncy;
        rig.Anim.SetBool("landing", true);
        rig.Anim.SetBool("Jumping", true);
        if (caught) rig.Touch(sticky);
        else rig.PhysicsStep();

        Assert.True(rig.Pc.isSticking);
        Assert.True(rig.Pc.isGrounded);
        Assert.Equal(Vector2.Zero, rig.Body.Velocity);
        // The scale was 5 before, so 0.5 shows that sticking wrote its own gravity.
        Assert.Equal(0.5f, rig.Body.GravityScale);
        Assert.Same(rig.Normal, rig.Body.Material);
        Assert.False(rig.Anim.GetBool("landing"));
        // The Sticking pose is set when the touch begins. A persisting touch holds the cat and
        // restores isSticking but leaves the pose off.
        Assert.Equal(caught, rig.Anim.GetBool("Sticking"));
        Assert.Equal(rig.Pc.groundColliderSize, rig.Collider.Size);
        Assert.Equal(rig.Pc.groundColliderOffset, rig.Collider.Offset);

        // Held, the cat can aim and jump off; the jump starts at the rising gravity.
        rig.Pointer.PressAt(Vector2.Zero);
        Assert.True(rig.Anim.GetBool("StickingPrepJump"));
        Assert.False(rig.Anim.GetBool("prepToJump"));
        rig.Pointer.HoldAt(new Vector2(0, -1));
        rig.Pointer.ReleaseNow();
        Assert.False(rig.Pc.isSticking);
        Assert.False(rig.Anim.GetBool("StickingPrepJump"));
        Assert.Equal(1f, rig.Body.GravityScale);
        // One unit of pull is a force of 10, so a speed above 9 means the surface did not hold
        // back the jump.
        Assert.True(rig.Body.Velocity.Y > 9);
    }

    [Fact]
    public void Leaving_a_sticky_surface_restores_rising_gravity_and_a_trigger_clears_only_isSticking()
    {
        using var rig = new CatRig();
        var contact = rig.Thing("Goo", "Sticky");
        rig.Touch(contact);
        rig.Untouch(contact);
        Assert.False(rig.Pc.isSticking);
        Assert.Equal(1f, rig.Body.GravityScale);

        var area = rig.Thing("Goo Area", "Sticky", trigger: true);
        rig.Touch(area);
        // "isSticking" and "Sticking" are two separate animator flags. Leaving the area clears the
        // first, while the second, set on entering, stays on.
        rig.Anim.SetBool("isSticking", true);
        rig.Untouch(area);
        Assert.False(rig.Pc.isSticking);
        Assert.False(rig.Anim.GetBool("isSticking"));
        Assert.True(rig.Anim.GetBool("Sticking"));
        Assert.Equal(1f, rig.Body.GravityScale);
    }

    [Fact]
    public void Each_zone_shows_its_banner_once_and_closes_one_entry_of_both_lists()
    {
        using var rig = new CatRig();
        // The split stores the text the timer shows at that moment, so the test writes the text
        // itself instead of letting time run.
        rig.Timer.mainTimerText!.Text = "0:12";
        rig.Pc.currentZoneJumpCounter = 3;
        var first = rig.Thing("Misty Stairs", "Zone", trigger: true);
        Assert.False(rig.BannerBackground.ActiveSelf); // hidden until a zone is reached
        rig.Host.Step(1);
        rig.Touch(first);

        Assert.True(rig.BannerText.Enabled);
        Assert.True(rig.BannerBackground.ActiveSelf);
        Assert.Equal("Misty Stairs", rig.BannerText.Text);
        Assert.Equal(new Host.Color(1, 0.9f, 0.8f, 1), rig.BannerText.Color); // the scene colour, from full alpha
        Assert.Equal(1f, rig.BannerBackground.GetComponent<Host.UI.UiImage>()!.Color.A);
        Assert.Equal(new[] { "0:12" }, rig.Pc.zoneTimerList);
        Assert.Equal(new[] { 3 }, rig.Pc.zoneJumpCounterList);
        // Closing a zone puts its jumps on the list and starts the next count from zero, which is
        // why the end area later records just the 1 jump made after this.
        Assert.Equal(0, rig.Pc.currentZoneJumpCounter);
        rig.Untouch(first);
        rig.Touch(first);
        Assert.Single(rig.Pc.zoneTimerList); // once a climb: coming back shows nothing new

        rig.Host.Step(497);
        // Alpha falls by about 0.001 a frame, so around 500 frames after opening the banner is
        // half faded.
        Assert.Equal(0.5f, rig.BannerText.Color.A, 0.01);

        // The end area's banner starts while the first is still fading.
        rig.Timer.mainTimerText.Text = "1:40";
        rig.Host.Step(1);
        JumpAndSettle(rig, new Vector2(0, 1));
        rig.Touch(rig.Thing("The Top", "End", trigger: true));
        Assert.Equal("The Top", rig.BannerText.Text);
        Assert.Equal(new[] { "0:12", "1:40" }, rig.Pc.zoneTimerList);
        Assert.Equal(new[] { 3, 1 }, rig.Pc.zoneJumpCounterList);

        // The first banner ends after 1001 colour steps and hides the banner, though the second is still fading.
        rig.Host.Step(1001 - 504 - 1);
        Assert.True(rig.BannerText.Enabled);
        rig.Host.Step(1);
        Assert.False(rig.BannerText.Enabled);
        Assert.False(rig.BannerBackground.ActiveSelf);
    }

    // Through the real physics step: a hop up through a zone's line that falls back is no arrival;
    // the zone counts when the cat comes to rest above the line.
    [Fact]
    public void A_flight_that_only_passes_a_zone_line_and_falls_back_shows_no_banner_and_counts_no_split()
    {
        using var rig = new CatRig(catAt: new Vector3(0, 0.5f, 0));
        rig.Host.Physics.Gravity = new Vector2(0, -9.81f);
        rig.Floor(top: -0.4f);
        var line = rig.Thing("Misty Stairs", "Zone", trigger: true);
        line.Size = new Vector2(6, 0.5f);
        // The line spans y 0.65 to 1.15, above the resting cat and within reach of the hop.
        line.GameObject.Position = new Vector3(0, 0.9f, 0);
        rig.Host.Until("the cat to come to rest on the floor", () => rig.Pc.isGrounded && rig.Body.Velocity == Vector2.Zero && rig.Cat.Position.Y < 0.1f, 300);
        rig.Host.Step(10);
        var standing = rig.Cat.Position.Y;

        var at = new Vector2(rig.Cat.Position.X, rig.Cat.Position.Y);
        rig.Pointer.PressAt(at);
        // A pull of 0.6 gives a speed of 6, which at rising gravity climbs about 36 / (2 × 9.81) =
        // 1.8 units, enough to cross the line.
        rig.Pointer.HoldAt(at + new Vector2(0, -0.6f));
        rig.Pointer.ReleaseNow();
        var highest = standing;
        Assert.True(rig.Host.RunUntil(() =>
        {
            highest = MathF.Max(highest, rig.Cat.Position.Y);
            // The cat is also at rest on the floor before it leaves, so the wait may only end once
            // it has risen by more than 0.5.
            return highest > standing + 0.5f && rig.Pc.isGrounded && rig.Body.Velocity == Vector2.Zero;
        }, 300), $"the cat rose to {highest} and is at {rig.Cat.Position}");
        Assert.True(highest > 0.9f, $"the hop only rose to {highest}: it never crossed the line");
        Assert.Equal(standing, rig.Cat.Position.Y, 0.05f);
        // A few frames more give a late banner the chance to show before its absence is checked.
        rig.Host.Step(5);
        Assert.False(rig.BannerBackground.ActiveSelf);
        Assert.Empty(rig.Pc.zoneTimerList);

        // Over the line again, and down onto a ledge above it this time.
        rig.Cat.Position = new Vector3(0, 0.9f, 0);
        // Two frames inside the line let the trigger be noticed before the cat is moved on to the
        // ledge.
        rig.Host.Step(2);
        var ledge = rig.Floor(top: 2.5f, width: 2);
        ledge.Position = new Vector3(3, 2, 0);
        rig.Cat.Position = new Vector3(3, 3.2f, 0);
        rig.Host.Until("the zone banner to show", () => rig.BannerBackground.ActiveSelf, 300);
        Assert.True(rig.Pc.isGrounded && rig.Cat.Position.Y > 2.5f);
        Assert.Equal("Misty Stairs", rig.BannerText.Text);
        Assert.Single(rig.Pc.zoneTimerList);
    }

    [Fact]
    public void A_new_climb_starts_its_splits_afresh_and_hears_every_zone_again()
    {
        using var rig = new CatRig();
        rig.Timer.mainTimerText!.Text = "0:12";
        var zone = rig.Thing("Misty Stairs", "Zone", trigger: true);
        var top = rig.Thing("The Top", "End", trigger: true);
        rig.Host.Step(1);
        JumpAndSettle(rig, new Vector2(0, 1));
        rig.Touch(zone);
        rig.Untouch(zone);
        rig.Touch(top);
        rig.Untouch(top);
        // One jump came before the zone and none between the zone and the top, so the second entry
        // is 0.
        Assert.Equal(new[] { 1, 0 }, rig.Pc.zoneJumpCounterList);

        // Without this call the zone would stay silent, since it counts once a climb, and the new
        // splits would be added after the old ones.
        rig.Pc.StartSplitsAfresh(); // the restart after the win
        rig.Timer.mainTimerText.Text = "0:03";
        JumpAndSettle(rig, new Vector2(0, 1));
        JumpAndSettle(rig, new Vector2(0, 1));
        rig.Touch(zone);
        Assert.Equal("Misty Stairs", rig.BannerText.Text);
        Assert.Equal(new[] { "0:03" }, rig.Pc.zoneTimerList);
        Assert.Equal(new[] { 2 }, rig.Pc.zoneJumpCounterList);
    }

    [Fact]
    public void A_hidden_zone_cover_fades_out_inside_and_back_in_after_leaving()
    {
        using var rig = new CatRig();
        var zone = rig.Thing("Secret", "Hidden Zone", trigger: true);
        var cover = (Sprite)zone.GameObject.AddComponent(new Sprite { Color = new Host.Color(0.2f, 0.3f, 0.4f, 1) });

        rig.Touch(zone);
        rig.Host.Step(19);
        Assert.False(rig.Pc.hasEnteredHiddenZone); // the flag only changes at the end of a fade
        // The fade stops at alpha 0.05, so the cover is never quite clear.
        Assert.Equal(0.05f, cover.Color.A, 0.001);
        rig.Host.Step(1);
        Assert.True(rig.Pc.hasEnteredHiddenZone);
        rig.Host.Step(3); // staying inside changes nothing
        Assert.Equal(0.05f, cover.Color.A, 0.001);

        rig.Untouch(zone);
        // The way in checks hasEnteredHiddenZone, which is still true until the fade-in ends. So
        // the return starts nothing, and the cover goes on to 0.95 with the cat inside.
        rig.Touch(zone); // back in while the cover is still faded out: no new fade-out
        rig.Host.Step(19);
        Assert.False(rig.Pc.hasEnteredHiddenZone);
        Assert.Equal(0.95f, cover.Color.A, 0.001);
        Assert.Equal(0.2f, cover.Color.R);
    }

    [Fact]
    public void Leaving_a_hidden_zone_before_its_cover_has_faded_starts_no_fade_in()
    {
        using var rig = new CatRig();
        var zone = rig.Thing("Secret", "Hidden Zone", trigger: true);
        var cover = (Sprite)zone.GameObject.AddComponent(new Sprite());
        rig.Touch(zone);
        rig.Host.Step(5);
        // The flag is still false after 5 frames, so leaving does not start a fade-in. The
        // fade-out already running is not stopped either: it finishes, sets the flag and leaves
        // the cover at 0.05 with the cat outside.
        rig.Untouch(zone);
        rig.Host.Step(30);

        Assert.True(rig.Pc.hasEnteredHiddenZone);
        Assert.Equal(0.05f, cover.Color.A, 0.001);
    }

    /// <summary>
    /// The push is 0.01 times the x part of the cat's direction, whatever its speed. For (3, 4) the
    /// length is 5, so x is 0.6 and the push 0.006. A cat standing still has no direction and must
    /// give 0, not the NaN of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0.006f)]
    [InlineData(-2f, 0f, -0.01f)]
    [InlineData(0f, 5f, 0f)]
    [InlineData(0f, -5f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void A_tail_gets_a_small_horizontal_push_along_the_cat(float vx, float vy, float pushX)
    {
        using var rig = new CatRig();
        var tail = rig.Thing("Tail", "Tail", trigger: true);
        // With a mass of 1 the tail's change of speed equals the push, so both can be held against
        // the same number. Sleeping is off so that so slow a body is not put to rest.
        var tailBody = (Body)tail.GameObject.AddComponent(new Body { Mass = 1, SleepingAllowed = false });
        rig.Body.Velocity = new Vector2(vx, vy);

        rig.Touch(tail);

        Assert.Equal(pushX, rig.Pc.tailForceVector.X, 1e-6);
        Assert.Equal(0f, rig.Pc.tailForceVector.Y);
        Assert.Equal(pushX, tailBody.Velocity.X, 1e-6);
        Assert.Equal(0f, tailBody.Velocity.Y);
        Assert.Equal(new Vector2(vx, vy), rig.Body.Velocity); // the cat itself is not pushed
    }

    [Fact]
    public void Crossing_the_camera_bottom_box_tells_the_camera()
    {
        using var rig = new CatRig();
        rig.Touch(rig.CameraBottom);
        // The controller only raises this flag when the box is touched; moving the camera is not
        // tested here.
        Assert.True(rig.Pc.hasHitBottom);
    }

    /// <summary>
    /// The height is rounded to at most two decimals, and zeros at the end are dropped, so 7 stays
    /// "7".
    /// </summary>
    [Theory]
    [InlineData(3.14159f, "Max Height: 3.14")]
    [InlineData(7f, "Max Height: 7")]
    [InlineData(0.125f, "Max Height: 0.12")] // halves go to the even neighbour
    [InlineData(12.349f, "Max Height: 12.35")]
    public void SavePlayerStatus_writes_the_status_lines(float height, string line)
    {
        var culture = CultureInfo.CurrentCulture;
        // The decimal sign follows the current culture, so a fixed one is set for the expected
        // lines. The finally block puts the old one back even when a check fails, as the setting
        // would otherwise stay with the thread.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var rig = new CatRig();
            rig.Menu.totalJumpCountText = rig.Host.CreateObject("Jumps").AddComponent<Host.UI.UiText>();
            rig.Menu.maxHeightText = rig.Host.CreateObject("Height").AddComponent<Host.UI.UiText>();
            rig.Menu.totalTimeText = rig.Host.CreateObject("Time").AddComponent<Host.UI.UiText>();
            rig.Menu.totalJumpCount = 23;
            rig.Timer.mainTimerText!.Text = "3:05";
            rig.Pc.playerMaxHeight = height;

            rig.Pc.SavePlayerStatus();

            Assert.Equal(line, rig.Menu.maxHeightText.Text);
            Assert.Equal("Total Jumps: 23", rig.Menu.totalJumpCountText.Text);
            Assert.Equal("Total Time: 3:05", rig.Menu.totalTimeText.Text);
            Assert.Equal("3:05", rig.Menu.totalTime);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    // A bare cat in an empty world misses everything; a cat with its own parts in a world with a
    // timer and a menu misses only what the scene links.
    [Theory]
    [InlineData(false, "a Body on the cat, a CapsuleCollider on the cat, an Animator on the cat, m_GroundCheck, jumpParticleSystemPrefab, landParticleSystemPrefab, zoneText, zoneBackground, cameraBottomCollider, dreamCamera, a Timer on an object named \"Timer\", a MenuManager on an object named \"Menu Manager\"")]
    [InlineData(true, "m_GroundCheck, jumpParticleSystemPrefab, landParticleSystemPrefab, zoneText, a UiImage on zoneBackground, cameraBottomCollider, dreamCamera, mainTimerText on the Timer")]
    public void A_scene_that_forgets_a_link_gets_one_clear_line_and_a_cat_that_stays_put(bool withParts, string missing)
    {
        using var host = Pounce.Host.Testing.HeadlessHost.Create();
        var errors = new List<string>();
        // Only errors naming PlayerController are kept, so messages from other parts of the bare
        // world cannot upset the count of one.
        host.Log.Written += (level, message) => { if (level == Pounce.Host.Platform.LogLevel.Error && message.Contains("PlayerController")) errors.Add(message); };
        var cat = host.CreateObject("Other Cat");
        var pc = new Game.Player.PlayerController();
        if (withParts)
        {
            // The timer exists but its text is missing, so the line names "mainTimerText on the
            // Timer" instead of the timer itself.
            host.CreateObject("Timer").AddComponent(new Game.Flow.Timer { mainTimerText = null });
            host.CreateObject("Menu Manager").AddComponent<Game.Flow.MenuManager>();
            cat.AddComponent<Body>();
            cat.AddComponent<CapsuleCollider>();
            cat.AddComponent<Animator>();
            // A background object without an image shows that the check looks past the link to the
            // component it needs: the message changes from "zoneBackground" to "a UiImage on
            // zoneBackground".
            pc.zoneBackground = host.CreateObject("Plain Background");
        }
        cat.AddComponent(pc);
        // Three frames would repeat the complaint if the controller kept running. A single line
        // shows that it checks once and switches itself off.
        host.Step(3);

        Assert.False(pc.Enabled);
        Assert.Equal($"Other Cat: PlayerController is missing {missing}; the cat is switched off", Assert.Single(errors));
    }

    [Fact]
    public void While_it_sticks_the_frame_work_leaves_the_cats_gravity_alone_even_when_it_moves()
    {
        using var rig = new CatRig();
        rig.Pc.OnStick();
        rig.Body.Velocity = new Vector2(0, -2);
        // Physics steps are 0.02 s apart, and the two frames here add up to 0.01 s, so no contact
        // or physics work can touch the scale. A free cat would get 5 when falling and 1 when
        // rising.
        rig.Host.Frame(0.005f); // a frame too short for a physics step
        Assert.Equal(0.5f, rig.Body.GravityScale);
        rig.Body.Velocity = new Vector2(0, 2);
        rig.Host.Frame(0.005f);
        Assert.Equal(0.5f, rig.Body.GravityScale);
    }

    [Fact]
    public void Touching_ground_while_still_moving_up_ends_the_jump_pose()
    {
        using var rig = new CatRig();
        rig.Anim.SetBool("Jumping", true);
        rig.Pc.isGrounded = false;
        // A rising cat off the ground would normally be given the Jumping pose by the frame work,
        // so its absence here comes from the touch with the ground.
        rig.Body.Velocity = new Vector2(0, 1);
        rig.Touch(rig.Thing("Ledge", "Ground"));
        Assert.False(rig.Anim.GetBool("Jumping"));
    }

    [Fact]
    public void A_hidden_zone_without_a_cover_changes_nothing()
    {
        using var rig = new CatRig();
        var zone = rig.Thing("Bare Nook", "Hidden Zone", trigger: true);
        rig.Touch(zone);
        // A fade takes about 20 frames, so 25 would be enough for one to finish and set the flag.
        rig.Host.Step(25);
        Assert.False(rig.Pc.hasEnteredHiddenZone);

        rig.Pc.hasEnteredHiddenZone = true; // as if another cover had faded out
        // With the flag on, leaving would start a fade-in that clears it at its end. The zone has
        // no sprite to fade, so the flag must stay as it is.
        rig.Untouch(zone);
        rig.Host.Step(25);
        Assert.True(rig.Pc.hasEnteredHiddenZone);
    }
}
