using System.Numerics;
using Pounce.Game;
using Pounce.Host;
using Pounce.Host.Rendering;

namespace Pounce.Solver.Tests;

/// <summary>The stacked tower the search is measured on is a playable launch of the game.</summary>
[Collection("game records")] // the game's records are process-wide: two worlds at once would share them
public sealed class StackedTowerTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pounce-stacked-test-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Two_copies_launch_from_the_bootstrap_with_their_zones_once_each_and_one_end_at_the_top()
    {
        IReadOnlyList<ZoneMark> one;
        Vector2 summit, crateShelf;
        Color stone;
        using (var tower = ClimbWorld.Open(GameContent.CreateSceneSource(), "ZerezErezu"))
        {
            stone = tower.Host.Objects.FindByName("Ledge 1")!.GetComponent<Sprite>()!.OutlineColor;
            one = tower.Zones;
            var s = tower.Host.Objects.FindByName("Summit Ledge")!.Position;
            summit = new Vector2(s.X, s.Y + 0.7f);
            var c = tower.Host.Objects.FindByName("Crate Shelf")!.Position;
            crateShelf = new Vector2(c.X, c.Y);
        }

        var scenes = GameContent.CreateSceneSource(StackedTower.Write(folder, 2));
        Assert.True(ClimbWorld.StartsFromBootstrap(scenes, "ZerezErezu"));
        using var world = ClimbWorld.Open(scenes, "ZerezErezu");
        // The new player's clicks start the game: the cat comes to rest with the drag on, at the foot.
        var start = world.Settle(ClimbWorld.SettleFrames);
        Assert.True(start.Rested && world.Ready, $"the game did not start: {start}");
        Assert.True(Vector2.Distance(new Vector2(772.09f, -2.6f), start.Position) < 0.05f, $"the cat starts at {start.Position}");

        Assert.Equal(2 * one.Count, world.Zones.Count);
        Assert.Equal(world.Zones.Count, world.Zones.Select(z => z.Name).Distinct().Count());
        Assert.Equal(one[^1].Bottom + StackedTower.Rise, world.Zones[^1].Bottom, 0.01f);
        Assert.True(world.HasEnd && world.HasWinScreen);
        // A ledge taken out of its stretch keeps the stone its stretch gave it, in each copy.
        Assert.All(new[] { "Ledge 1", "Ledge 1 2" }, n => Assert.Equal(stone, world.Host.Objects.FindByName(n)!.GetComponent<Sprite>()!.OutlineColor));
        // The End is the second copy's summit only: the first summit is a ledge on the way.
        Assert.False(world.InEnd(summit));
        Assert.True(world.InEnd(summit + new Vector2(0, StackedTower.Rise)));
        // Every shelf has its crate, a loose body that falls onto the shelf and stays there.
        for (var n = 0; n < 120; n++) world.Step();
        var crates = world.Host.Objects.All.Where(o => o.Name is "Crate 1" or "Crate 2" or "Crate 3").ToList();
        Assert.Equal(2, crates.Count);
        Assert.All(crates, c => Assert.InRange(c.Position.Y % StackedTower.Rise, crateShelf.Y + 0.4f, crateShelf.Y + 1f));
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
