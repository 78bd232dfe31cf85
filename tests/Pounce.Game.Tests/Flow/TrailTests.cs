/*
 * Checks how the cat gets, shows and loses a trail, by the menu's buttons or by flying into a
 * pickup. The constructor wires a CatRig with a trail object under the cat, two trail buttons and
 * a default button, then puts the default on so each test starts with nothing worn. Worn reads the
 * three things that must agree: the trail object's active state, the renderer's material and the
 * menu's current picture. Pickups reach the same buttons through a list number.
 */
using System.Numerics;
using Pounce.Game.Flow;
using Pounce.Game.Tests.Player;
using Pounce.Host;
using Pounce.Host.Physics;
using Pounce.Host.Platform;
using Pounce.Host.Rendering;
using Pounce.Host.UI;
using Pounce.Host.Testing;

namespace Pounce.Game.Tests.Flow;

[Collection("save state")]
public sealed class TrailTests : IDisposable
{
    private readonly CatRig rig = new(catAt: new Vector3(0, 0, 0));
    private readonly GameObject trailGo;
    private readonly TrailRenderer trail;
    private readonly UiImage current;
    private readonly List<UiButton> buttons = new();
    private readonly List<(LogLevel Level, string Text)> log = new();

    public TrailTests()
    {
        trailGo = rig.Host.CreateObject("Trail", null, rig.Cat);
        trail = trailGo.AddComponent<TrailRenderer>();
        rig.Pc.trailGo = trailGo;
        rig.Menu.playerController = rig.Pc;
        current = rig.Host.CreateObject("Current Trail").AddComponent<UiImage>();
        rig.Menu.currentTrailImage = current;
        var reset = rig.Host.CreateObject("Default Trail Button");
        reset.AddComponent(new UiImage { Image = "trails/none.png" });
        rig.Menu.resetTrailButton = reset.AddComponent<UiButton>();
        foreach (var name in new[] { "Comet Trail", "Mint Trail" })
        {
            var b = rig.Host.CreateObject(name);
            b.AddComponent(new TrailButtonInfo { trailSprite = name + ".png", trailMaterial = new TrailMaterial { Name = name } });
            b.AddComponent(new OnTrailButtonClicked { menuManager = rig.Menu });
            buttons.Add(b.AddComponent<UiButton>());
        }
        rig.Menu.trailButtonsList = buttons;
        rig.Menu.DisableTrailButtons();
        rig.Menu.OnDefaultTrailSelected();
        // Subscribed last, so whatever the setup itself logs does not reach the list the tests
        // search.
        rig.Host.Log.Written += (level, text) => log.Add((level, text));
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Calls the button's handler directly, so the pointer and the layout play no part.
    /// </summary>
    private void Click(int k) => buttons[k].GetComponent<OnTrailButtonClicked>()!.OnTrailSelected();

    private (bool Shown, string? Material, string Picture) Worn() => (trailGo.ActiveSelf, trail.Material?.Name, current.Image);

    [Fact]
    public void Choosing_trails_and_the_default_changes_what_the_cat_wears_at_once()
    {
        Assert.Equal((false, null, "trails/none.png"), Worn());
        Click(0);
        Assert.Equal((true, "Comet Trail", "Comet Trail.png"), Worn());
        Click(1);
        Assert.Equal((true, "Mint Trail", "Mint Trail.png"), Worn());
        rig.Menu.OnDefaultTrailSelected();
        // The default only hides the trail object. The renderer keeps its last material, so the
        // active state is what tells whether a trail is worn.
        Assert.Equal((false, "Mint Trail", "trails/none.png"), Worn());
        Click(1);
        Assert.Equal((true, "Mint Trail", "Mint Trail.png"), Worn());
        Assert.All(buttons, b => Assert.True(b.Interactable));
    }

    private GameObject Pickup(int number, Vector2 at)
    {
        var o = rig.Host.CreateObject("Pickup", new Vector3(at, 0));
        o.Tag = "Trail";
        o.Layer = 10;
        o.AddComponent(new BoxCollider { Size = new Vector2(1, 1), IsTrigger = true });
        // The number is a zero-based index into the menu's button list: 1 means the second button,
        // Mint Trail.
        o.AddComponent(new TrailInfo { menuManagerTrailButtonListNumber = number });
        return o;
    }

    [Fact]
    public void Flying_into_a_pickup_equips_its_trail_logs_it_and_removes_the_pickup_after_a_fifth_of_a_second()
    {
        var pickup = Pickup(1, new Vector2(3, 0));
        rig.Host.Step(1);
        rig.Cat.Position = new Vector3(3, 0, 0);
        rig.Host.Until("the trail to show", () => trailGo.ActiveSelf, 10);
        var at = rig.Host.Clock.Time;
        Assert.Equal((true, "Mint Trail", "Mint Trail.png"), Worn());
        Assert.Contains((LogLevel.Info, "Unlocked: Mint Trail"), log);
        // The player is told on screen too, in the zone banner's style.
        Assert.True(rig.BannerBackground.ActiveSelf);
        Assert.Equal("Unlocked: Mint Trail", rig.BannerText.Text);
        // The message borrows the zone banner, but no zone time may be recorded for it.
        Assert.Empty(rig.Pc.zoneTimerList);
        rig.Host.Until("the pickup to go", () => pickup.IsDestroyed || !pickup.IsLive, 60);
        // A fifth of a second is 12 frames at 60 a second; the range accepts 11 to 14.
        Assert.InRange(rig.Host.Clock.Time - at, 0.18, 0.24);
    }

    /// <summary>
    /// The numbers -1 and 2 fall just outside the list of two buttons. 0 is a valid index, so there
    /// the missing renderer is the cause.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(2, true)]
    [InlineData(0, false)] // the cat's trail object has no renderer
    public void A_pickup_that_cannot_be_worn_is_logged_and_changes_nothing(int number, bool withRenderer)
    {
        if (!withRenderer) rig.Host.Objects.Destroy(trail);
        rig.Host.Step(1);
        var pickup = Pickup(number, new Vector2(3, 0));
        rig.Host.Step(1);
        rig.Cat.Position = new Vector3(3, 0, 0);
        // Twenty frames are a third of a second, longer than the fifth after which an equipped
        // pickup goes, so one still there was really left alone.
        rig.Host.Step(20);
        Assert.False(trailGo.ActiveSelf);
        Assert.Equal("trails/none.png", current.Image);
        Assert.False(pickup.IsDestroyed);
        Assert.Contains(log, l => l.Level == LogLevel.Error);
        Assert.DoesNotContain(log, l => l.Text.StartsWith("Unlocked", StringComparison.Ordinal));
        Assert.False(rig.BannerBackground.ActiveSelf);
    }

    [Fact]
    public void The_ribbon_follows_a_flight_and_starts_afresh_when_a_reset_moves_the_cat()
    {
        Click(0);
        for (var k = 0; k < 10; k++)
        {
            rig.Cat.Position = new Vector3(0.2f * k, 0, 0);
            rig.Host.Step(1);
        }
        Assert.InRange(trail.Count, 8, 10);
        // The newest point is the last one, and the loop ends with k = 9, which puts the cat at
        // 0.2 * 9 = 1.8.
        Assert.Equal(1.8f, trail.Point(trail.Count - 1).X, 3);
        // A jump of 40 units in one frame stands for a reset. The old points must go, leaving one
        // at the new place, or the ribbon would stretch across the whole jump.
        rig.Cat.Position = new Vector3(0, 40, 0);
        rig.Host.Step(1);
        Assert.Equal(1, trail.Count);
        Assert.Equal(40f, trail.Point(0).Y, 1);
    }
}
