/*
 * Compares the places of menu pieces as boxes in screen pixels. Interface objects get their box
 * from OnScreen, which scales their canvas rectangle, while the sticky pad's box comes from
 * projecting two world points through the main camera, so both kinds can be tested against each
 * other. The tests let the slides finish before measuring, since a box taken earlier would show a
 * piece still on its way.
 */
using System.Numerics;
using Pounce.Host;
using Pounce.Host.UI;

namespace Pounce.Game.Tests.Flow;

/// <summary>
/// Where the menu's pieces stand on the 540 x 960 screen once they have slid: what a player sees
/// of each panel, the settings strip and its tab, in screen pixels (y up).
/// </summary>
[Collection("save state")]
public sealed class MenuLayoutTests
{
    private const string Canvas = "Menu Canvas";

    private readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public Vector2 Center => (Min + Max) / 2;
        /// <summary>
        /// Shared edges count as inside, so a panel exactly as wide as the screen still fits it.
        /// </summary>
        public bool Contains(Box b) => b.Min.X >= Min.X && b.Min.Y >= Min.Y && b.Max.X <= Max.X && b.Max.Y <= Max.Y;
        /// <summary>
        /// The comparisons are strict, so boxes that only touch do not meet: (0, 0)-(10, 10) and
        /// (10, 0)-(20, 10) fail at 10 &lt; 10.
        /// </summary>
        public bool Meets(Box b) => b.Min.X < Max.X && b.Max.X > Min.X && b.Min.Y < Max.Y && b.Max.Y > Min.Y;
        public override string ToString() => $"({Min.X:0.#}, {Min.Y:0.#})-({Max.X:0.#}, {Max.Y:0.#})";
    }

    /// <summary>
    /// The object needs a UiRect and a canvas to be found from it, or this throws. With a minimum
    /// of (10, 20), a size of (30, 40) and a scale of 2, the box is (20, 40)-(80, 120).
    /// </summary>
    private static Box OnScreen(GameObject o)
    {
        var rect = o.GetComponent<UiRect>()!;
        var (min, size) = rect.CanvasRect();
        var scale = rect.FindCanvas()!.Scale;
        return new Box(min * scale, (min + size) * scale);
    }

    private static Box OnScreen(MenuRun m, string path) => OnScreen(m.At(path));

    private static Box Screen(MenuRun m) => new(Vector2.Zero, new Vector2(m.Host.Screen.Width, m.Host.Screen.Height));

    [Theory]
    [InlineData("Options Icon", "Options Panel")]
    [InlineData("Trails Icon", "Trails Panel")]
    [InlineData("Status Icon", "Status Panel")]
    [InlineData("Leaderboard Icon", "Leaderboard Panel")]
    public void A_panel_opens_centred_on_the_screen_and_hides_the_title_and_the_strip_behind_it(string icon, string panel)
    {
        using var m = new MenuRun();
        m.Click($"{Canvas}/Settings Arrow");
        m.Seconds(0.8f);
        m.Click($"{Canvas}/Settings Panel/{icon}");
        m.Seconds(0.8f);

        var open = OnScreen(m, $"{Canvas}/{panel}");
        // Only the horizontal centre is held, to within one pixel; vertically the panel just has
        // to fit the screen and cover the title.
        Assert.InRange(open.Center.X - m.Host.Screen.Width / 2, -1f, 1f);
        Assert.True(Screen(m).Contains(open), $"{panel} at {open} runs off the screen");
        var title = OnScreen(m, $"{Canvas}/Title");
        Assert.True(open.Contains(title), $"the title at {title} shows past {panel} at {open}");
        // The strip stays open behind the panel: whatever of it is drawn must lie under the panel.
        var strip = m.At($"{Canvas}/Settings Panel");
        if (strip.GetComponent<UiImage>()!.Enabled)
            Assert.True(open.Contains(OnScreen(strip)), $"the strip at {OnScreen(strip)} shows past {panel} at {open}");
        // The direct children are each expected to carry a UiImage; one without it would make this
        // loop throw.
        foreach (var child in strip.Children)
            Assert.False(child.GetComponent<UiImage>()!.Enabled, $"{child.Name} still shows over {panel}");
    }

    [Fact]
    public void The_open_strip_and_its_tab_keep_clear_of_the_title_and_the_start_control_inside_the_screen()
    {
        using var m = new MenuRun();
        m.Click($"{Canvas}/Settings Arrow");
        m.Seconds(0.8f);

        var screen = Screen(m);
        var title = OnScreen(m, $"{Canvas}/Title");
        var start = OnScreen(m, $"{Canvas}/Start Button");
        foreach (var path in new[] { $"{Canvas}/Settings Panel", $"{Canvas}/Settings Arrow" })
        {
            var box = OnScreen(m, path);
            Assert.True(screen.Contains(box), $"{path} at {box} runs off the screen");
            Assert.False(box.Meets(title), $"{path} at {box} covers the title at {title}");
            Assert.False(box.Meets(start), $"{path} at {box} covers the start control at {start}");
        }
    }

    [Fact]
    public void The_closed_settings_tab_leaves_the_Gluepots_first_pad_in_sight_while_the_cat_rests_below_it()
    {
        using var s = new StartUpRun(null, ("CatData.dat", "773.39\n57.6\n"));
        // The tower has to settle before the start is pressed, so that the cat has something to
        // come to rest on.
        s.UntilTowerSettled();
        s.Menu!.pressStart();
        s.Seconds(4); // the start, and the view's glide to frame the cat on the flue's top
        var cat = s.Run.Find("Player New");
        Assert.InRange(cat.Position.Y, 56.3f, 57.5f); // came to rest on the flue's top

        var camera = s.Run.Host.MainCamera!;
        var pad = s.Run.Find("Sticky Pad 1");
        // Half the size of the box taken for the pad, in world units: 0.3 wide and 2.4 high around
        // its position.
        var half = new Vector3(0.15f, 1.2f, 0);
        var a = camera.WorldToScreen(pad.Position - half);
        var b = camera.WorldToScreen(pad.Position + half);
        var padBox = new Box(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        // Without this check a pad outside the view would pass the next one, as the tab could not
        // cover it.
        Assert.True(padBox.Min.Y > 0 && padBox.Max.Y < s.Run.Host.Screen.Height, $"the pad at {padBox} is not in the view");
        var tab = OnScreen(s.Run.Host.Objects.All.First(o => o.Path == $"{Canvas}/Settings Arrow"));
        Assert.False(tab.Meets(padBox), $"the settings tab at {tab} covers the first pad at {padBox}");
    }
}
