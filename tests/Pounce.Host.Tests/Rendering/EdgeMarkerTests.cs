using System.Numerics;

using Pounce.Host.Rendering;

namespace Pounce.Host.Tests.Rendering;

public class EdgeMarkerTests
{
    // The view: centre (0, 0), 16 high and 9 wide on the 9:16 play area.
    private static (GameHost Host, EdgeMarker Marker, GameObject Cat) View()
    {
        var host = TestHost.Create();
        host.CreateObject("cam", new Vector3(0, 0, -10)).AddComponent<Camera>().OrthographicSize = 8;
        var cat = host.CreateObject("cat", Vector3.Zero);
        var marker = host.CreateObject("marker", Vector3.Zero).AddComponent<EdgeMarker>();
        marker.Target = cat;
        return (host, marker, cat);
    }

    [Theory]
    // Straight above, below and beside: on the middle of that edge, just inside it, pointing out.
    [InlineData(0f, 30f, 0.5f, 0.965f, 0f, 1f)]
    [InlineData(0f, -8.5f, 0.5f, 0.035f, 0f, -1f)]
    [InlineData(10f, 0f, 0.93778f, 0.5f, 1f, 0f)]
    [InlineData(-4.6f, 0f, 0.06222f, 0.5f, -1f, 0f)]
    // Up and to the right, past the top edge first: on the top edge, on the line from the middle.
    [InlineData(2f, 16f, 0.60333f, 0.965f, 0.12403f, 0.99228f)]
    public void A_target_out_of_view_is_marked_at_the_nearest_edge_pointing_at_it(float x, float y, float ax, float ay, float tx, float ty)
    {
        var (host, marker, cat) = View();
        using var world = host;
        cat.Position = new Vector3(x, y, 0);
        Assert.True(marker.Place(out var at, out var toward));
        Assert.Equal(ax, at.X, 3);
        Assert.Equal(ay, at.Y, 3);
        Assert.Equal(tx, toward.X, 3);
        Assert.Equal(ty, toward.Y, 3);
    }

    [Fact]
    public void No_mark_while_the_target_is_in_view_or_gone_and_none_drawn_while_switched_off()
    {
        var (host, marker, cat) = View();
        using var world = host;
        Assert.Contains(marker, host.Drawing.Markers);
        cat.Position = new Vector3(4.4f, 7.9f, 0);
        Assert.False(marker.Place(out _, out _));
        cat.Position = new Vector3(0, 9, 0);
        Assert.True(marker.Place(out _, out _));

        cat.SetActive(false);
        Assert.False(marker.Place(out _, out _));
        cat.SetActive(true);
        marker.Enabled = false;
        Assert.DoesNotContain(marker, host.Drawing.Markers);
        marker.Enabled = true;
        Assert.Single(host.Drawing.Markers);
        host.Objects.Destroy(cat);
        host.Step(1);
        Assert.False(marker.Place(out _, out _));
    }
}
