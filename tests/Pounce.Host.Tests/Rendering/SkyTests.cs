/*
 * Checks the backdrop behind the world: a sky whose two colours depend on height, and far layers
 * of stars, hills, peaks and clouds that trail the camera. MakeSky and Layer build the components
 * on a fresh host per test, and the tests then call them directly with a camera position, without
 * drawing. ColorsAt and AlphaAt blend between stops, Collect fills a caller's list with the pieces
 * that meet a view, and Hides says whether a skyline covers a point. The expected numbers follow
 * from the stops and sizes set in those two helpers, so changing a helper means working them out
 * again.
 */
using System.Numerics;

using Pounce.Host.Rendering;

namespace Pounce.Host.Tests.Rendering;

public sealed class SkyTests
{
    private static readonly Color Dusk = new(1, 0.5f, 0), Night = new(0, 0, 0.2f), Dawn = new(0.4f, 0.6f, 1);

    /// <summary>
    /// The stops lie at 0, 40 and 100 and the rows of Heights are worked out from these gaps. Top
    /// and Bottom change separately: between 0 and 40 the bottom stays Night while the top goes
    /// from Dusk to Night.
    /// </summary>
    private static Sky MakeSky(GameHost host) => (Sky)host.CreateObject("Sky").AddComponent(new Sky
    {
        Stops =
        {
            new SkyStop { Height = 0, Top = Dusk, Bottom = Night },
            new SkyStop { Height = 40, Top = Night, Bottom = Night },
            new SkyStop { Height = 100, Top = Dawn, Bottom = Dusk },
        },
    });

    /// <summary>
    /// Blends are linear per channel. Height 10 is 10 / 40 = 0.25 of the way from Dusk to Night, so
    /// red is 1 * 0.75 and blue 0.2 * 0.25 = 0.05. Height 70 is (70 - 40) / 60 = 0.5 of the way
    /// from Night to Dawn. NaN has no place among the stops and must give the first one.
    /// </summary>
    public static TheoryData<float, Color, Color> Heights => new()
    {
        { -50, Dusk, Night },                                   // held below the first stop
        { 0, Dusk, Night },
        { 10, new Color(0.75f, 0.375f, 0.05f), Night },         // a quarter of the way up to the next
        { 40, Night, Night },
        { 70, new Color(0.2f, 0.3f, 0.6f), new Color(0.5f, 0.25f, 0.1f) },
        { 100, Dawn, Dusk },
        { 1e6f, Dawn, Dusk },                                   // and above the last
        { float.NaN, Dusk, Night },
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void Colours_are_the_stops_at_their_heights_blended_between_and_held_beyond(float height, Color top, Color bottom)
    {
        using var host = TestHost.Create();
        var (t, b) = MakeSky(host).ColorsAt(height);
        AssertClose(top, t);
        AssertClose(bottom, b);
    }

    [Fact]
    public void Skies_and_far_layers_are_drawn_while_live_and_enabled_lowest_order_first()
    {
        using var host = TestHost.Create();
        var stars = (FarLayer)host.CreateObject("Stars").AddComponent(new FarLayer { SortingOrder = -50 });
        var sky = MakeSky(host);
        var hills = (FarLayer)host.CreateObject("Hills").AddComponent(new FarLayer { SortingOrder = -50 });
        // The sky was added after the stars and sets no order here, yet has to come first. The two
        // layers tie at -50 and stand in the order they were added.
        Assert.Equal(new Component[] { sky, stars, hills }, host.Drawing.Backgrounds);

        // One layer is switched off through its object and the other through the component, since
        // either must take it off the list.
        stars.GameObject.SetActive(false);
        hills.Enabled = false;
        Assert.Equal(new Component[] { sky }, host.Drawing.Backgrounds);
        stars.GameObject.SetActive(true);
        hills.Enabled = true;
        Assert.Equal(new Component[] { sky, stars, hills }, host.Drawing.Backgrounds);

        host.Objects.Destroy(sky.GameObject);
        host.Step(1);
        Assert.Equal(new Component[] { stars, hills }, host.Drawing.Backgrounds);
    }

    /// <summary>
    /// Builds a layer with a fixed seed, so its pieces repeat from run to run. Spacing and Height
    /// vary by kind because stars are small and dense while clouds are wide. For a skyline at the
    /// origin the tops lie between Bottom = -6 and Bottom + Height = -3, which the skyline test
    /// counts on.
    /// </summary>
    private static FarLayer Layer(GameHost host, FarLayerKind kind, float parallax = 0.2f, Vector2 at = default)
    {
        var layer = new FarLayer { Kind = kind, Parallax = parallax, Bottom = -6, Top = 8, Spacing = kind == FarLayerKind.Clouds ? 3 : kind == FarLayerKind.Stars ? 0.8f : 0.25f, Height = kind == FarLayerKind.Stars ? 0.08f : 3, Seed = 4 };
        return (FarLayer)host.CreateObject(kind.ToString(), new Vector3(at, 0)).AddComponent(layer);
    }

    /// <summary>
    /// Half the view's width and height, so a view spans 8 by 14 units around its camera.
    /// </summary>
    private static readonly Vector2 Half = new(4, 7);

    [Theory]
    [InlineData(FarLayerKind.Stars)]
    [InlineData(FarLayerKind.Hills)]
    [InlineData(FarLayerKind.Peaks)]
    [InlineData(FarLayerKind.Clouds)]
    public void A_layer_gives_out_only_what_meets_the_view_and_follows_the_camera_by_its_parallax(FarLayerKind kind)
    {
        using var host = TestHost.Create();
        var layer = Layer(host, kind, at: new Vector2(770, 20));
        var shapes = new List<FarShape>();
        // The layer stands far from the origin, and the camera looks from its position, from up
        // and to the right, and from down and to the left. One list serves the three calls without
        // being cleared here, so Collect has to replace what it holds.
        foreach (var camera in new[] { new Vector2(770, 20), new Vector2(790, 24), new Vector2(760, 16) })
        {
            layer.Collect(camera, Half, 0, shapes);
            Assert.NotEmpty(shapes);
            // A piece passes when its box overlaps or touches the view; it may stick out over the
            // edge.
            Assert.All(shapes, s => Assert.True(s.Max.X >= camera.X - Half.X && s.Min.X <= camera.X + Half.X && s.Max.Y >= camera.Y - Half.Y && s.Min.Y <= camera.Y + Half.Y,
                $"{kind} piece {s.Min}..{s.Max} is outside the view round {camera}"));
        }

        // Seen from a camera moved by d, the same pieces stand d * (1 - parallax) further on.
        var wide = new Vector2(40, 40);
        layer.Collect(new Vector2(770, 20), wide, 0, shapes);
        // A column's foot is wherever the view's bottom is; its left edge and top are its own.
        static Vector2 Place(FarShape s) => s.Kind == FarShapeKind.Column ? new Vector2(s.Min.X, s.TopLeft) : s.Min;
        // ToList takes the places now. A lazy Select would read the list after the next Collect
        // had refilled it, and compare the new pieces with themselves.
        var before = shapes.Select(Place).ToList();
        var d = new Vector2(1.5f, 2f);
        layer.Collect(new Vector2(770, 20) + d, wide, 0, shapes);
        // At parallax 0.2 a move of (1.5, 2) shifts the pieces by (1.2, 1.6) in the world, so
        // against the view they slip back by (0.3, 0.4).
        var moved = d * (1 - layer.Parallax);
        var matched = shapes.Count(s => before.Any(b => Vector2.Distance(b + moved, Place(s)) < 1e-3f));
        // Not all pieces can match, because some enter and others leave at the edges of the view;
        // more than half is enough to show the shift.
        Assert.True(matched > shapes.Count / 2, $"{kind}: {matched} of {shapes.Count} pieces moved by {moved}");
    }

    [Fact]
    public void A_skyline_is_filled_from_under_the_view_up_to_its_tops_and_shows_nothing_once_wholly_below()
    {
        using var host = TestHost.Create();
        var hills = Layer(host, FarLayerKind.Hills, parallax: 0.1f);
        var shapes = new List<FarShape>();
        hills.Collect(Vector2.Zero, Half, 0, shapes);
        Assert.Equal(33, shapes.Count); // one column per quarter unit across the 8 units of view, ends included
        Assert.All(shapes, s =>
        {
            Assert.Equal(FarShapeKind.Column, s.Kind);
            Assert.True(s.Min.Y <= -Half.Y, $"column starts at {s.Min.Y}, inside the view");
            Assert.InRange(s.TopLeft, -6f, -3f);
            Assert.Equal(s.Max.Y, MathF.Max(s.TopLeft, s.TopRight), 4);
        });
        // Columns join: each one's right top is the next one's left top.
        for (var i = 1; i < shapes.Count; i++) Assert.Equal(shapes[i - 1].TopRight, shapes[i].TopLeft, 4);

        // At parallax 0.1 the hills rise by 60 * 0.9 = 54, so their tops reach at most -3 + 54 =
        // 51, below the view's lower edge at 60 - 7 = 53.
        hills.Collect(new Vector2(0, 60), Half, 0, shapes); // the hills sank 54 units out of sight
        Assert.Empty(shapes);
    }

    [Theory]
    [InlineData(FarLayerKind.Hills)]
    [InlineData(FarLayerKind.Peaks)]
    public void A_skyline_hides_what_lies_under_the_columns_it_gives_out_and_nothing_above_them(FarLayerKind kind)
    {
        using var host = TestHost.Create();
        var skyline = Layer(host, kind, parallax: 0.3f, at: new Vector2(2, 1));
        var camera = new Vector2(3, -1);
        var shapes = new List<FarShape>();
        skyline.Collect(camera, Half, 0, shapes);
        Assert.NotEmpty(shapes);
        // Checks Hides against the shapes from Collect with the same camera, so that what is
        // covered agrees with what is drawn. The 0.02 margin on both sides keeps rounding at the
        // edge from deciding the result.
        foreach (var c in shapes)
        {
            // Half way across a column its top is half way between its two tops.
            var x = (c.Min.X + c.Max.X) / 2;
            var top = (c.TopLeft + c.TopRight) / 2;
            Assert.True(skyline.Hides(camera, new Vector2(x, top - 0.02f)), $"just under the top at x {x}");
            Assert.False(skyline.Hides(camera, new Vector2(x, top + 0.02f)), $"just over the top at x {x}");
        }
        skyline.Color = skyline.Color with { A = 0 };
        Assert.False(skyline.Hides(camera, new Vector2(shapes[0].Min.X + 0.1f, -100)), "a faded-out skyline hides nothing");
        Assert.False(Layer(host, FarLayerKind.Stars).Hides(camera, new Vector2(0, -100)));
        Assert.False(Layer(host, FarLayerKind.Clouds).Hides(camera, new Vector2(0, -100)));
    }

    [Fact]
    public void A_faded_out_layer_gives_out_nothing_and_fades_in_between_its_stops()
    {
        using var host = TestHost.Create();
        var stars = Layer(host, FarLayerKind.Stars, parallax: 0);
        // Alpha is held at 0 below height 10. At 15 it is (15 - 10) / (30 - 10) = 0.25; the
        // camera's Y serves as the height.
        stars.Fade = new List<FadeStop> { new() { Height = 10, Alpha = 0 }, new() { Height = 30, Alpha = 1 } };
        var shapes = new List<FarShape>();
        stars.Collect(new Vector2(0, 5), Half, 0, shapes);
        Assert.Empty(shapes);
        Assert.Equal(0.25f, stars.AlphaAt(15), 4);
        stars.Collect(new Vector2(0, 15), Half, 0, shapes);
        Assert.NotEmpty(shapes);
        // A star may be dimmer than its layer, down to 0.3 of the layer's alpha, but not brighter:
        // here 0.075 to 0.25.
        Assert.All(shapes, s => Assert.InRange(s.Alpha, 0.25f * 0.3f, 0.25f));
    }

    [Fact]
    public void A_broken_view_gives_out_nothing_rather_than_looping()
    {
        using var host = TestHost.Create();
        var shapes = new List<FarShape>();
        foreach (var kind in Enum.GetValues<FarLayerKind>())
        {
            var layer = Layer(host, kind);
            layer.Collect(new Vector2(float.NaN, 0), Half, 0, shapes);
            Assert.Empty(shapes);
            // At a spacing of 0.25 a view 2e9 units wide would need billions of columns, so the
            // number of pieces has to be capped. An empty list would pass here too.
            layer.Collect(Vector2.Zero, new Vector2(1e9f, 1e9f), 0, shapes);
            Assert.True(shapes.Count <= 4096);
        }
    }

    /// <summary>
    /// Compares the four channels, alpha included, to within 1e-4. A NaN channel fails, since a
    /// comparison with NaN is false.
    /// </summary>
    private static void AssertClose(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < 1e-4f && MathF.Abs(expected.G - actual.G) < 1e-4f && MathF.Abs(expected.B - actual.B) < 1e-4f && MathF.Abs(expected.A - actual.A) < 1e-4f,
            $"expected {expected}, got {actual}");
    }
}
