using System.Numerics;
using Pounce.Game.Player;
using Pounce.Host.Testing;

namespace Pounce.Game.Tests.Level;

[Collection("save state")]
public sealed class FallCatcherTests
{
    // A cat riding the crate when it is found outside the tower comes back alone: the restart
    // point is a place in the world, and the crate stays where it was.
    [Fact]
    public void A_cat_brought_back_from_the_crate_leaves_it_behind()
    {
        using var run = GameScene.Start("ZerezErezu");
        var cat = run.Find("Player New");
        var crate = run.Find("Crate");
        var cratePlace = crate.Position;
        cat.SetParent(crate);
        cat.Position = new Vector3(1500f, 60f, 0);

        run.Until("the cat is back at the foot", () => cat.Parent == null && cat.Position.Y < 0, 120);
        Assert.Equal(772.2f, cat.Position.X, 0.3f);
        Assert.Equal(cratePlace.X, crate.Position.X, 0.5f);
        Assert.False(cat.GetComponent<PlayerController>()!.playerRb2D.Velocity.Length() > 1f);
    }
}
