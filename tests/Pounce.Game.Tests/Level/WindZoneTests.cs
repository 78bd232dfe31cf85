/*
 * Checks that gravity follows the wind only while the cat is in the air inside a wind zone, and
 * returns to the configured value when it lands, leaves or the zone goes away. CatInWind builds a
 * cat at rest in a zone, Jump gets it off the ground, and the tests then step the host and compare
 * its current gravity with Wind or Configured. That order matters, because a standing cat feels no
 * wind. The last test needs no cat and only compares the direction of the drawn streaks with the
 * wind.
 */
using System.Numerics;
using Pounce.Game.Level;
using Pounce.Game.Tests.Player;
using Pounce.Host;
using Pounce.Host.Testing;

namespace Pounce.Game.Tests.Level;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, and CatRig resets the static
/// GameRecords when it is made and when it is disposed.
/// </summary>
[Collection("save state")]
public sealed class WindZoneTests
{
    private static readonly Vector2 Configured = new(0, -9.81f);
    /// <summary>
    /// The sideways part is what tells wind from default, whose X is 0; the downward part still
    /// brings a jumping cat back to the floor.
    /// </summary>
    private static readonly Vector2 Wind = new(3, -6);

    /// <summary>The cat standing on a floor inside a wind area 4 wide; one physics step per frame.</summary>
    private static (CatRig Rig, WindZoneGravity Zone) CatInWind(float zoneWidth = 4)
    {
        var rig = new CatRig(catAt: new Vector3(0, 0.5f, 0));
        rig.Host.FrameTime = 0.02f;
        rig.Host.Physics.ConfiguredGravity = Configured;
        // The floor's top is at y = 0 and the cat's collider starts 0.1 above it, so the cat has a
        // short drop before it rests.
        LevelParts.Box(rig.Host, "Floor", new Vector2(0, -0.2f), new Vector2(80, 0.4f), tag: "Ground");
        var area = LevelParts.Area(rig.Host, "Wind", new Vector2(0, 5), new Vector2(zoneWidth, 12));
        var zone = (WindZoneGravity)area.AddComponent(new WindZoneGravity { newGravity = Wind });
        // Zero velocity alone would already hold before the drop begins, so being grounded is
        // required too.
        rig.Host.RunUntil(() => rig.Pc.isGrounded && rig.Body.Velocity == Vector2.Zero, 100);
        return (rig, zone);
    }

    /// <summary>Jumps and runs until the cat's own ground check, after a frame, says it flies.</summary>
    private static void Jump(CatRig rig, Vector2 force)
    {
        rig.Pgm.StartSequence(rig.Pc.Jump(force));
        var frames = 0;
        // Steps before it looks, since the ground check still holds its old answer right after the
        // launch; it gives up after 31 frames.
        do rig.Host.Step(1);
        while (rig.Pc.isGrounded && frames++ < 30);
        Assert.False(rig.Pc.isGrounded);
    }

    [Fact]
    public void A_cat_standing_in_the_zone_feels_the_default_and_a_jump_feels_the_wind_from_the_first_step_until_it_lands()
    {
        var (rig, zone) = CatInWind(zoneWidth: 40);
        using var _ = rig;
        Assert.Equal(Configured, rig.Host.Physics.Gravity);

        Jump(rig, new Vector2(0, 6));
        // Both are read before the step, which changes the velocity: at a gravity scale of 1, X
        // should grow by 3 * 0.02 = 0.06.
        var before = rig.Body.Velocity;
        var scale = rig.Body.GravityScale;
        rig.Host.Step(1);
        Assert.Equal(Wind, rig.Host.Physics.Gravity);
        // The first step in flight is already pushed by the wind, not by the default.
        Assert.Equal(before.X + Wind.X * scale * 0.02f, rig.Body.Velocity.X, 4);

        var landed = rig.Host.RunUntil(() => rig.Pc.isGrounded && rig.Body.Velocity.Y == 0, 400);
        Assert.True(landed, $"cat at {rig.Cat.Position} v {rig.Body.Velocity} grounded {rig.Pc.isGrounded} g {rig.Host.Physics.Gravity}");
        rig.Host.Step(2);
        Assert.Equal(Configured, rig.Host.Physics.Gravity);
        Assert.Equal(Configured, zone.defaultGravity);
    }

    [Fact]
    public void Leaving_the_zone_in_flight_restores_the_default_at_once()
    {
        var (rig, _) = CatInWind(zoneWidth: 1.5f);
        using var __ = rig;
        Jump(rig, new Vector2(1, 6));
        rig.Host.Step(1);
        Assert.Equal(Wind, rig.Host.Physics.Gravity);

        // The zone is 1.5 wide, so its edge is at 0.75; the extra 0.5 exceeds half the cat's width
        // and puts its whole collider outside.
        rig.Host.Until("the wind to carry the cat past the ledge", () => rig.Cat.Position.X > 0.75f + 0.5f, 200);
        // Still flying, so the gravity checked next was restored by leaving and not by landing.
        Assert.False(rig.Pc.isGrounded);
        Assert.Equal(Configured, rig.Host.Physics.Gravity);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("deactivated")]
    [InlineData("destroyed")]
    public void A_zone_switched_off_while_its_wind_blows_restores_the_configured_gravity(string how)
    {
        var (rig, zone) = CatInWind(zoneWidth: 40);
        using var _ = rig;
        Jump(rig, new Vector2(0, 6));
        rig.Host.Step(1);
        Assert.Equal(Wind, rig.Host.Physics.Gravity);

        switch (how)
        {
            case "disabled": zone.Enabled = false; break;
            case "deactivated": zone.GameObject.SetActive(false); break;
            // Takes the "destroyed" case.
            default: rig.Host.Objects.Destroy(zone.GameObject); break;
        }
        rig.Host.Step(1);
        Assert.Equal(Configured, rig.Host.Physics.Gravity);
    }

    [Fact]
    public void A_zone_starting_while_another_blows_takes_the_configured_gravity_as_its_default()
    {
        var (rig, first) = CatInWind(zoneWidth: 40);
        using var _ = rig;
        Jump(rig, new Vector2(0, 6));
        rig.Host.Step(1);
        Assert.Equal(Wind, rig.Host.Physics.Gravity);

        // The first zone spans x from -20 to 20 and this one 29 to 31, so the cat is never in
        // both. Gravity is Wind at this moment: a zone that copied the current value would keep
        // (3, -6) as its default.
        var later = LevelParts.Area(rig.Host, "Updraft", new Vector2(30, 2), new Vector2(2, 2))
            .AddComponent(new WindZoneGravity { newGravity = new Vector2(0, 3) });
        rig.Host.Step(1);
        Assert.Equal(Configured, ((WindZoneGravity)later).defaultGravity);

        // A crate in the second zone changes nothing: only the cat brings wind.
        LevelParts.Box(rig.Host, "Crate", new Vector2(30, 2), new Vector2(0.3f, 0.3f), type: Pounce.Host.Physics.BodyType.Dynamic);
        rig.Host.Until("the cat to land and stop falling", () => rig.Pc.isGrounded && rig.Body.Velocity.Y == 0, 400);
        rig.Host.Step(2);
        Assert.Equal(Configured, rig.Host.Physics.Gravity);
    }

    [Theory]
    [InlineData(3f, -6f)]
    [InlineData(-2f, 5f)]
    public void A_wind_areas_streaks_blow_the_way_its_wind_does(float x, float y)
    {
        using var host = LevelParts.NewHost();
        var area = LevelParts.Area(host, "Wind", new Vector2(0, 5), new Vector2(4, 12));
        var streaks = (Pounce.Host.Rendering.WindStreaks)area.AddComponent(new Pounce.Host.Rendering.WindStreaks());
        area.AddComponent(new WindZoneGravity { newGravity = new Vector2(x, y) });
        host.Step(1);
        // The dot product of two unit vectors is 1 only when they point the same way, so the
        // streaks' length is free to differ from the wind's.
        Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(streaks.Direction), Vector2.Normalize(new Vector2(x, y))), 4);
    }
}
