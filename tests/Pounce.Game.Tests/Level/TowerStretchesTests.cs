using System.Numerics;
using Pounce.Game.Player;
using Pounce.Game.Tests.Flow;
using Pounce.Host.Rendering;
using Pounce.Host.Testing;

namespace Pounce.Game.Tests.Level;

/// <summary>The tower's stretches play as they are meant to: each element matters where it stands.</summary>
[Collection("save state")]
public sealed class TowerStretchesTests
{
    private static (SceneRun Run, PlayerController Pc) CatOn(string ledgeName, float fromCentre = 0)
    {
        var run = GameScene.Start("ZerezErezu");
        var cat = run.Find("Player New");
        var ledge = run.Find(ledgeName);
        cat.Position = ledge.Position + new Vector3(fromCentre, 0.7f, 0);
        var target = run.Find("Camera Target");
        target.Position = target.Position with { Y = ledge.Position.Y };
        var pc = cat.GetComponent<PlayerController>()!;
        run.Until("the cat to come to rest", () => pc.isGrounded && pc.playerRb2D.Velocity == Vector2.Zero, 120);
        return (run, pc);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_windy_shaft_is_crossed_only_with_the_wind(bool wind)
    {
        var (run, pc) = CatOn("Gust Ledge");
        using var _ = run;
        if (!wind) run.Find("Wind Zone").SetActive(false);
        var cat = run.Find("Player New");
        run.Pointer.DragFrom(cat, new Vector2(0, -0.9f));
        run.Step(240);
        Assert.True(pc.isGrounded);
        Assert.Equal(wind, cat.Position.Y > run.Find("Room Step").Position.Y);
    }

    [Fact]
    public void Lingering_on_a_fading_step_drops_the_cat()
    {
        var (run, _) = CatOn("Fading Step 2");
        using var __ = run;
        var cat = run.Find("Player New");
        var standing = cat.Position.Y;
        run.Step(60 * 4);
        Assert.True(cat.Position.Y < standing - 2, $"the cat stands at {cat.Position.Y}, it stood at {standing}");
    }

    [Fact]
    public void The_wide_room_takes_the_view_and_gives_it_back_above()
    {
        var (run, _) = CatOn("Room Step");
        using var __ = run;
        Assert.Equal("Tower Cam", run.Host.VirtualCameras.Active?.GameObject.Name);
        // Up through the room's door, as a jump from the shaft goes.
        run.Find("Player New").Position = run.Find("Room Camera Door").Position;
        run.Step(2);
        Assert.Equal("Wide Room Cam", run.Host.VirtualCameras.Active?.GameObject.Name);
        run.Find("Player New").Position = run.Find("Room Ledge 2").Position + new Vector3(0, 0.7f, 0);
        run.Step(120);
        Assert.Equal("Wide Room Cam", run.Host.VirtualCameras.Active?.GameObject.Name);
        Assert.Equal(15.5f, run.Host.MainCamera!.OrthographicSize, 3);

        run.Find("Player New").Position = run.Find("Shaft Camera Door").Position;
        run.Step(2);
        Assert.Equal("Tower Cam", run.Host.VirtualCameras.Active?.GameObject.Name);
    }

    [Fact]
    public void The_updraught_widens_the_view_from_its_line_to_the_crannies_and_the_stair_below_narrows_it()
    {
        var (run, _) = CatOn("Fading Landing");
        using var __ = run;
        var cat = run.Find("Player New");
        var cameras = run.Host.VirtualCameras;
        (string Through, string View)[] steps =
        {
            ("The Updraught", "Updraught Cam"), // up over the line onto the catch ledge
            ("The Crannies", "Tower Cam"),      // carried on up into the crannies
            ("Wind Zone", "Updraught Cam"),     // fallen back into the wind
            ("The Vanishing Stair", "Tower Cam"), // down past the stair's line
        };
        Assert.Equal("Tower Cam", cameras.Active?.GameObject.Name);
        foreach (var (through, view) in steps)
        {
            cat.Position = run.Find(through).Position;
            run.Step(2);
            Assert.True(view == cameras.Active?.GameObject.Name, $"through {through}: the view is {cameras.Active?.GameObject.Name}, not {view}");
        }
    }

    // The flue's shelves roof one another: straight up is blocked, and the way on is out through
    // the gap by the right wall, which throws the cat back over a shelf higher up.
    [Theory]
    [InlineData(0f, -1.55f, false)]
    [InlineData(-0.7f, -1.2f, true)]
    [InlineData(-0.6f, -1.3f, true)]
    public void The_brick_flue_is_climbed_off_the_wall(float pullX, float pullY, bool climbs)
    {
        var (run, pc) = CatOn("Flue Shelf 1", fromCentre: 2.2f);
        using var _ = run;
        var cat = run.Find("Player New");
        var start = cat.Position;
        run.Pointer.DragFrom(cat, new Vector2(pullX, pullY));
        run.Step(300);
        Assert.True(pc.isGrounded);
        Assert.Equal(climbs, cat.Position.Y > run.Find("Flue Shelf 2").Position.Y + 0.3f);
        if (!climbs) Assert.True(MathF.Abs(start.Y - cat.Position.Y) < 0.1f, $"the cat stands at {cat.Position}, it stood at {start}");
        Assert.True(cat.Position.X < run.Find("Flue Shelf 1").Position.X + 2.6f, $"the cat stands at {cat.Position}, off the shelves");
    }

    [Fact]
    public void A_cat_caught_on_a_gluepot_pad_jumps_off_it_at_once()
    {
        using var run = GameScene.Start("ZerezErezu");
        var cat = run.Find("Player New");
        var pc = cat.GetComponent<PlayerController>()!;
        var pad = run.Find("Sticky Pad 1");
        var target = run.Find("Camera Target");
        target.Position = target.Position with { Y = pad.Position.Y };
        cat.Position = pad.Position + new Vector3(-0.6f, 0, 0);
        run.Step();
        pc.playerRb2D.Velocity = new Vector2(4, 0);
        run.Until("the cat to stick to the pad", () => pc.isSticking, 30);
        run.Step(4);
        var caught = cat.Position;
        Assert.Equal(caught.X, pad.Position.X - 0.47f, 1);

        // Pulled down and right: the cat goes up and to the left, over to the far wall's pad.
        run.Pointer.DragFrom(cat, new Vector2(0.8f, -1.0f));
        run.Step(30);
        Assert.True(cat.Position.X < caught.X - 1.5f, $"the cat is still at {cat.Position}, caught at {caught}");
    }

    // A jump from the flue's top that falls short of the first pad touches it from below and
    // drops: it must land back on the flue's top, not fall the whole flue down its open side.
    [Fact]
    public void A_cat_that_drops_off_the_first_pad_lands_back_on_the_flue_top()
    {
        var (run, pc) = CatOn("Flue Top", fromCentre: 0.5f);
        using var _ = run;
        var cat = run.Find("Player New");
        run.Pointer.DragFrom(cat, new Vector2(-0.3f, -1.2f));
        run.Step(300);
        Assert.True(pc.isGrounded);
        var top = run.Find("Flue Top").Position.Y;
        Assert.True(cat.Position.Y > top, $"the cat fell to {cat.Position}, below the flue's top at {top}");
    }

    // A position from an older layout of the tower can stand outside it: such a cat falls past
    // everything and must come back to the foot rather than fall for ever, however far out it is,
    // with one line in the log.
    [Theory]
    [InlineData(765.0f, 95.0f)]
    [InlineData(785.0f, 200.0f)]
    [InlineData(0.2f, 0.9f)] // a place on the crate, read as if it were one in the world
    [InlineData(1500f, 60f)]
    [InlineData(772f, -5000f)]
    public void A_cat_outside_the_tower_falls_back_to_the_restart_point(float x, float y)
    {
        using var run = GameScene.Start("ZerezErezu");
        var cat = run.Find("Player New");
        var pc = cat.GetComponent<PlayerController>()!;
        var said = new List<string>();
        run.Host.Log.Written += (_, line) => said.Add(line);
        cat.Position = new Vector3(x, y, 0);
        Assert.True(run.RunUntil(() => cat.Position.Y < -7 && cat.Position.Y > -9 && pc.isGrounded && pc.playerRb2D.Velocity == Vector2.Zero, 60 * 30),
            $"the cat is at {cat.Position}");
        Assert.Equal(772.2f, cat.Position.X, 0.05f);
        Assert.Single(said, l => l.Contains("got out of the tower"));
    }

    // A cat that flew out fast arrives at the restart point still: it does not carry its flight into the floor or the walls.
    [Fact]
    public void A_cat_brought_back_arrives_at_the_restart_point_at_rest()
    {
        using var run = GameScene.Start("ZerezErezu");
        var cat = run.Find("Player New");
        var pc = cat.GetComponent<PlayerController>()!;
        cat.Position = new Vector3(790f, 120f, 0);
        pc.playerRb2D.Velocity = new Vector2(60f, -40f);
        Assert.True(run.RunUntil(() => cat.Position.Y < 0, 60), $"the cat is at {cat.Position}");
        Assert.True(pc.playerRb2D.Velocity.Length() < 1f, $"the cat came back moving at {pc.playerRb2D.Velocity}");
        run.Step(3);
        Assert.Equal(772.2f, cat.Position.X, 0.3f);
    }

    // Beside the tower at any height is out at once; within a step of its walls is not.
    [Theory]
    [InlineData(1, 4.5f, true)]
    [InlineData(-1, 4.5f, true)]
    [InlineData(1, 3.5f, false)]
    [InlineData(-1, 3.5f, false)]
    public void A_cat_beside_the_tower_is_brought_back_at_once(int side, float beyond, bool brought)
    {
        using var run = GameScene.Start("ZerezErezu");
        var cat = run.Find("Player New");
        Assert.True(SaveManagement.LevelExtent.Measure(cat, out var low, out var high));
        var x = side > 0 ? high.X + beyond : low.X - beyond;
        cat.Position = new Vector3(x, 120, 0);
        run.Step(2);
        Assert.Equal(brought, cat.Position.Y < 0);
    }

    [Fact]
    public void Climbing_into_the_cubby_fades_its_cover_and_picks_up_the_trail_hidden_there()
    {
        // From the bootstrap, so the menu that owns the trails is there.
        using var s = new StartUpRun();
        s.UntilTowerSettled();
        s.Menu!.pressStart();
        s.Seconds(1.1f);
        var cat = s.Run.Find("Player New");
        var pc = cat.GetComponent<PlayerController>()!;
        var ledge = s.Run.Find("Cranny Ledge 5");
        cat.Position = ledge.Position + new Vector3(0, 0.7f, 0);
        var target = s.Run.Find("Camera Target");
        target.Position = target.Position with { Y = ledge.Position.Y };
        s.Run.Until("the cat to come to rest", () => pc.isGrounded && pc.playerRb2D.Velocity == Vector2.Zero, 120);
        var cover = s.Run.Get<Sprite>("Hidden Cubby");
        Assert.Equal(1f, cover.Color.A, 2);
        Assert.False(pc.trailGo!.ActiveSelf);

        s.Run.Pointer.DragFrom(cat, new Vector2(0.4f, -0.6f));
        s.Run.Step(200);
        Assert.True(pc.isGrounded);
        Assert.InRange(cat.Position.X, 768.79f, s.Run.Find("Cubby Ledge").Position.X + 0.6f);
        Assert.True(cover.Color.A < 0.1f, $"the cover's alpha is {cover.Color.A}");
        Assert.Null(s.Run.Host.Objects.FindByName("Comet Pickup"));
        Assert.True(pc.trailGo.ActiveSelf);
    }

}
