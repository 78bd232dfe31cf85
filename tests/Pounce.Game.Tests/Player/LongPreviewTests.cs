using System.Numerics;
using Pounce.Game.Level;
using Pounce.Game.Player;
using Pounce.Host;
using Pounce.Host.Physics;
using Pounce.Host.Testing;
using Pounce.Host.Input;

namespace Pounce.Game.Tests.Player;

/// <summary>The assists: the whole flight in the preview, and the slower game.</summary>
[Collection("save state")]
public sealed class LongPreviewTests
{
    private static CatRig Rig()
    {
        var rig = new CatRig(maxDots: 10);
        rig.Host.Physics.ConfiguredGravity = new Vector2(0, -9.81f);
        rig.Body.Type = BodyType.Kinematic; // the cat stays put while the preview is looked at
        rig.Host.Settings.SetFlag(Pounce.Game.Flow.GameSettings.LongPreview, true);
        return rig;
    }

    private static GameObject Box(CatRig rig, Vector2 at, Vector2 size, bool trigger = false)
    {
        var o = rig.Host.CreateObject("Box", new Vector3(at, 0));
        o.Layer = 8;
        o.AddComponent(new Body { Type = BodyType.Static });
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    [Fact]
    public void The_long_preview_follows_the_flight_to_its_first_touch_and_marks_it()
    {
        using var rig = Rig();
        Box(rig, new Vector2(3, 0), new Vector2(1, 10)); // a wall to the right
        var keys = new TestKeyboard(rig.Host);
        for (var i = 0; i < 6; i++) keys.Tap(Key.Right); // aim (0.6, 0.75): up and to the right

        var landing = Assert.NotNull(rig.Trajectory.landingPoint);
        // The cat's air box (0.5 wide) meets the wall's face at x 2.5: the first step into it, 6 units a second.
        Assert.InRange(landing.X, 2.25f, 2.25f + 6 * 0.02f + 0.001f);
        var dots = rig.Trajectory.Dots;
        Assert.Equal(landing.X, dots[^1].Position.X, 4);
        Assert.True(dots[^1].LocalScale.X > dots[0].LocalScale.X, "the landing mark is the biggest dot");
        for (var i = 1; i < dots.Count; i++) Assert.True(dots[i].Position.X > dots[i - 1].Position.X, "spread along the flight");

        // Off again: the short preview of the fixed formula, and no mark.
        rig.Host.Settings.SetFlag(Pounce.Game.Flow.GameSettings.LongPreview, false);
        keys.Tap(Key.Left);
        Assert.Null(rig.Trajectory.landingPoint);
        Assert.Equal(0.5f * 10 * 0.05f, dots[0].Position.X, 3);
        Assert.True(dots[^1].LocalScale.X < 1);
    }

    [Fact]
    public void The_long_preview_lands_back_on_the_floor_it_left_and_bends_with_the_wind_it_passes()
    {
        float LandingX(bool windy)
        {
            using var rig = Rig();
            Box(rig, new Vector2(0, -0.9f), new Vector2(20, 1)); // the floor the cat stands on (its air box reaches into it)
            if (windy)
                Box(rig, new Vector2(0, 3), new Vector2(20, 2), trigger: true).AddComponent(new WindZoneGravity { newGravity = new Vector2(6, -9.81f) });
            var keys = new TestKeyboard(rig.Host);
            keys.Tap(Key.Up); // straight up, 0.85 units of drag
            keys.Tap(Key.Up);
            var landing = Assert.NotNull(rig.Trajectory.landingPoint);
            Assert.InRange(landing.Y, -0.9f, 0.3f); // back down on the floor, not stopped by it at the start
            Assert.True(rig.Trajectory.Dots.Max(d => d.Position.Y) > 1, "the flight rose first");
            return landing.X;
        }

        Assert.Equal(0, LandingX(windy: false), 2);
        Assert.True(LandingX(windy: true) > 0.3f, "the wind in the way carries the flight");
    }

    [Fact]
    public void The_slower_game_runs_the_climb_at_seventy_percent_but_an_open_panel_at_full_speed_and_marks_the_climb()
    {
        using var rig = new CatRig();
        rig.Host.Step(1);
        Assert.Equal(1f, rig.Host.Clock.TimeScale);
        Assert.False(Assists.UsedThisClimb(rig.Host));
        rig.Host.Settings.SetFlag(Pounce.Game.Flow.GameSettings.SlowerGame, true);
        rig.Host.Step(1);
        Assert.Equal(0.7f, rig.Host.Clock.TimeScale);
        Assert.True(Assists.UsedThisClimb(rig.Host));
        rig.Pgm.isMenuOpen = true;
        rig.Host.Step(1);
        Assert.Equal(1f, rig.Host.Clock.TimeScale);
        rig.Pgm.isMenuOpen = false;
        rig.Host.Step(1);
        Assert.True(rig.Host.Widgets.PlayTakesKeys);
        rig.Pgm.Enabled = false; // back to the menu
        Assert.Equal(1f, rig.Host.Clock.TimeScale);
        Assert.False(rig.Host.Widgets.PlayTakesKeys); // the keys work the menu again
    }

    [Fact]
    public void Aiming_by_held_keys_and_the_stick_with_the_whole_flight_shown_allocates_nothing_frame_after_frame()
    {
        using var rig = Rig();
        Box(rig, new Vector2(0, -0.9f), new Vector2(20, 1));
        Box(rig, new Vector2(0, 3), new Vector2(20, 2), trigger: true).AddComponent(new WindZoneGravity { newGravity = new Vector2(6, -9.81f) });
        var keys = new TestKeyboard(rig.Host);
        var pad = new TestGamepad(rig.Host);
        keys.Tap(Key.Up); // the test keyboard's own lists at their size
        keys.Press(Key.Right);
        rig.Host.Step(40); // past the repeat delay, and every list at its size
        var before = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.Step(30);
        keys.Release(Key.Right);
        pad.Stick(new Vector2(-0.5f, 0.8f));
        rig.Host.Step(30);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(rig.Pgm.aimingByHand);
        Assert.NotNull(rig.Trajectory.landingPoint);
        Assert.Equal(0, allocated);
    }
}
