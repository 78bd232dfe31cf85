using Pounce.Desktop.Rendering;
using Pounce.Game;
using Pounce.Game.Flow;
using Pounce.Host;
using Pounce.Host.Platform;
using Pounce.Host.UI;

namespace Pounce.Desktop.Tests;

/// <summary>The banner over the tower holds every text the climb shows in it on one line, in the game's own font at 540 x 960.</summary>
[Collection(WindowCollection.Name)]
public sealed class BannerFitTests(ClassWindow window) : IClassFixture<ClassWindow>
{
    private const int Width = 540, Height = 960;

    [DisplayFact]
    public void Every_zones_name_and_every_trail_unlocked_fits_the_banner_on_one_line()
    {
        WindowTests.RequireDisplay();
        window.Open(Width, Height, "Pounce banner test");
        using var temp = new TempFolder();
        using var host = WindowHosts.Quiet(temp.File("data"), Width, Height, GameContent.CreateSceneSource());
        // What a pickup says is the trail button's name: every trail of the menu can be one.
        host.Scenes.LoadNow("Menu");
        var texts = host.Objects.FindByName("Menu Manager")!.GetComponent<MenuManager>()!.trailButtonsList.Select(b => "Unlocked: " + b.GameObject.Name).ToList();
        host.Scenes.LoadNow("ZerezErezu");
        texts.AddRange(host.Objects.All.Where(o => o.Tag is "Zone" or "End").Select(o => o.Name));
        Assert.Contains("The Vanishing Stair", texts);

        var banner = host.Objects.All.First(o => o.Path == "Canvas/Zone Background/Zone Text");
        var (_, size) = banner.GetComponent<UiRect>()!.CanvasRect();
        var scale = banner.GetComponent<UiRect>()!.FindCanvas()!.Scale;
        var pixels = banner.GetComponent<UiText>()!.FontSize * scale;
        using var log = new Log { WriteToConsole = false };
        var (font, owned) = FontLoader.Load(log);
        Assert.True(owned, "the game's font is not installed here");
        using var drawer = new TextDrawer(font, owned);
        foreach (var text in texts)
            Assert.True(drawer.LineCount(text, pixels, size.X * scale) == 1, $"\"{text}\" takes more than one line of the {size.X * scale} px banner");
    }
}
