/*
 * Plays short stretches of the real tower scene and checks that wind, fading steps and camera
 * doors each change the outcome. CatOn starts the scene and settles the cat on a named ledge, then
 * each test acts, steps frames and compares positions or the active camera.
 */
using System.Numerics;
using Pounce.Game.Player;
using Pounce.Host.Rendering;
using Pounce.Host.Testing;

namespace Pounce.Game.Tests.Level;

/// <summary>The tower's stretches play as they are meant to: each element matters where it stands.</summary>
[Collection("save state")]
public sealed class TowerStretchesTests
{
    /// <summary>
    /// Drops the cat from just above the ledge and waits until it is grounded and still, so every
    /// test begins from rest. The caller owns the returned run and must dispose it.
    /// </summary>
    private static (SceneRun Run, PlayerController Pc) CatOn(string ledgeName)
    {
        var run = GameScene.Start("ZerezErezu");
        var cat = run.Find("Player New");
        var ledge = run.Find(ledgeName);
        cat.Position = ledge.Position + new Vector3(0, 0.7f, 0);
        var target = run.Find("Camera Target");
        // The camera target moves along, since the cat was placed there without climbing.
        target.Position = target.Position with { Y = ledge.Position.Y };
        var pc = cat.GetComponent<PlayerController>()!;
        Assert.True(run.RunUntil(() => pc.isGrounded && pc.playerRb2D.Velocity == Vector2.Zero, 120));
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
        // The same pull is used in both cases, so only the wind can decide whether the cat gets
        // above the step.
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
        // Four seconds at 60 frames each.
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
        // The size is read after 120 frames, once the view has had time to widen.
        Assert.Equal(10.2f, run.Host.MainCamera!.OrthographicSize, 3);

        run.Find("Player New").Position = run.Find("Shaft Camera Door").Position;
        run.Step(2);
        Assert.Equal("Tower Cam", run.Host.VirtualCameras.Active?.GameObject.Name);
    }
}
