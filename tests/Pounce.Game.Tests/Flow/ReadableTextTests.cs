using System.Numerics;
using Pounce.Host;
using Pounce.Host.Rendering;
using Pounce.Host.UI;

namespace Pounce.Game.Tests.Flow;

/// <summary>
/// Text a player can read on the 540 x 960 screen: the world's hints big enough under the widest
/// view, clear of the clock where the cat rests, and the interface's text apart from what it sits on.
/// </summary>
[Collection("save state")]
public sealed class ReadableTextTests
{
    /// <summary>A launch with the cat saved at this place, started and given time for the view to settle on it.</summary>
    private static StartUpRun RestingAt(float x, float y)
    {
        var s = new StartUpRun(null, ("CatData.dat", FormattableString.Invariant($"{x}\n{y}\n")));
        s.UntilTowerSettled();
        s.Menu!.pressStart();
        s.Seconds(4);
        return s;
    }

    private static float PixelsPerUnit(StartUpRun s) => s.Run.Host.Screen.Height / (2f * s.Run.Host.MainCamera!.OrthographicSize);

    private static IEnumerable<WorldText> TextsInView(StartUpRun s)
    {
        var camera = s.Run.Host.MainCamera!;
        foreach (var o in s.Run.Host.Objects.All)
        {
            if (!o.ActiveInHierarchy || o.GetComponent<WorldText>() is not { Enabled: true } t || t.Text.Length == 0) continue;
            var v = camera.WorldToViewport(o.Position);
            if (v.X is > 0 and < 1 && v.Y is > 0 and < 1) yield return t;
        }
    }

    [Fact]
    public void The_great_halls_hint_reads_at_the_smallest_step_under_the_halls_wide_view()
    {
        using var s = RestingAt(769.89f, 146.6f); // in the hall's doorway, over the loft's last ledge
        Assert.True(s.Run.Host.MainCamera!.OrthographicSize > 10, "the hall's wide view did not take over");
        var hint = s.Run.Find("Wide Room Label").GetComponent<WorldText>()!;
        Assert.Contains(hint, TextsInView(s));

        var pixels = hint.PixelHeight(PixelsPerUnit(s), s.Run.Host.Screen.Height);
        Assert.True(pixels >= TypeScale.SmallestPixels(960) - 0.01f, $"the hint is {pixels:0.#} px high");
    }

    /// <summary>A place just over each ledge of the tower, where a cat dropped there comes to rest.</summary>
    public static TheoryData<string, float, float> Ledges()
    {
        using var run = GameScene.Start("ZerezErezu");
        var data = new TheoryData<string, float, float>();
        foreach (var o in run.Host.Objects.All)
        {
            // A ledge of a stretch stands in its group; one under a thing of its own (the crate, the tail's foot) is not a ledge.
            if (o.Parent is { Components.Count: > 0 } || o.Tag != "Ground" || o.GetComponent<Pounce.Host.Physics.BoxCollider>() is not { IsTrigger: false } box) continue;
            if (box.Size.X > 4 || o.Position.Y < -1) continue; // the floors and the room's wide slabs
            data.Add(o.Name, o.Position.X, o.Position.Y + box.Size.Y / 2 + 0.6f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Ledges))]
    public void No_hint_sits_under_the_clock_or_the_zone_banner_where_the_cat_rests(string ledge, float x, float y)
    {
        using var s = RestingAt(x, y);
        var camera = s.Run.Host.MainCamera!;
        foreach (var path in new[] { "Canvas/Timer Text", "Canvas/Zone Background" })
        {
            var rect = s.Run.Host.Objects.All.First(o => o.Path == path).GetComponent<UiRect>()!;
            var (min, size) = rect.CanvasRect();
            var scale = rect.FindCanvas()!.Scale;
            var (bottom, top) = (min.Y * scale, (min.Y + size.Y) * scale);
            foreach (var t in TextsInView(s))
            {
                var at = camera.WorldToScreen(t.GameObject.Position).Y;
                var half = HalfHeight(t, PixelsPerUnit(s), s.Run.Host.Screen.Height);
                Assert.False(at - half < top && at + half > bottom,
                    $"on {ledge}, \"{t.Text}\" at {at:0} px runs under {path} ({bottom:0}-{top:0} px)");
            }
        }
    }

    /// <summary>
    /// Half the height a world text takes on the screen: a line, or the lines it wraps to, with
    /// glyphs taken a little wider than the font's average so the count errs high.
    /// </summary>
    private static float HalfHeight(WorldText t, float pixelsPerUnit, float screenHeight)
    {
        var line = t.PixelHeight(pixelsPerUnit, screenHeight);
        var lines = t.WrapWidth > 0 ? MathF.Ceiling(t.Text.Length * 0.62f * line / (t.WrapWidth * pixelsPerUnit)) : 1;
        return (line + (lines - 1) * line * 1.15f) / 2;
    }

    [Theory]
    [InlineData("Menu")]
    [InlineData("ZerezErezu")]
    [InlineData("Practice")]
    public void Interface_text_stands_out_from_the_image_it_sits_on(string scene)
    {
        using var run = GameScene.Start(scene);
        var low = new List<string>();
        foreach (var o in run.Host.Objects.All)
        {
            if (o.GetComponent<UiText>() is not { } text) continue;
            var under = o.GetComponent<UiImage>() ?? o.Parent?.GetComponent<UiImage>();
            if (under == null) continue;
            var ratio = Contrast(text.Color, under.Color);
            if (ratio < 4.5) low.Add($"{o.Path}: {ratio:0.0}:1");
        }
        Assert.True(low.Count == 0, string.Join("; ", low));
    }

    // The contrast ratio of two colours as the web's accessibility guidelines define it.
    private static double Contrast(Color a, Color b)
    {
        static double Channel(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
