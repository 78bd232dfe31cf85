/*
 * Drives the service over HTTP past two separate limits and checks the 429 answer and its
 * Retry-After. Two hosts run, each on a new database and with a single limit lowered, so that the
 * refusal seen comes from the limit under test.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Pounce.Server.Tests;

[Collection(ServiceCollection.Name)]
public sealed class LimitTests(ServiceFixture fixture)
{
    [PostgresFact]
    public async Task Submissions_are_limited_per_player_and_requests_per_address()
    {
        using var service = new ServiceHost(fixture.Cluster.NewDatabase(), new Dictionary<string, string>
        {
            ["Pounce:Verify:Workers"] = "0",
            ["Pounce:SubmissionsPerPlayerPerMinute"] = "2",
        });
        var (kit, other) = (await service.Register("Kit"), await service.Register("Other"));
        var climbs = fixture.Climbs;
        for (var i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.Accepted, (await service.Submit(kit, climbs.Par, climbs.ParTimeMs, climbs.ParJumps, $"k{i}")).StatusCode);
        var limited = await service.Submit(kit, climbs.Par, climbs.ParTimeMs, climbs.ParJumps, "k2");
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.Contains("too many submissions", (await limited.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
        Assert.Equal(TimeSpan.FromSeconds(60), limited.Headers.RetryAfter?.Delta);
        // Other's first submission carries the same k0 as Kit's and still passes while Kit is held
        // back: the count belongs to the player.
        Assert.Equal(HttpStatusCode.Accepted, (await service.Submit(other, climbs.Par, climbs.ParTimeMs, climbs.ParJumps, "k0")).StatusCode);

        using var busy = new ServiceHost(fixture.Cluster.NewDatabase(), new Dictionary<string, string> { ["Pounce:Verify:Workers"] = "0", ["Pounce:RequestsPerAddressPerMinute"] = "3" });
        // Each request takes a new client, and the fourth goes to another path, yet it is refused:
        // 3 + 1 is over the limit of 3 whatever the client or path.
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await busy.CreateClient().GetAsync("/healthz")).StatusCode);
        var limitedAddress = await busy.CreateClient().GetAsync("/boards/leastJumps");
        Assert.Equal(HttpStatusCode.TooManyRequests, limitedAddress.StatusCode);
        // A missing header becomes zero, which lies outside the range and fails.
        Assert.InRange(limitedAddress.Headers.RetryAfter?.Delta ?? TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(60));
    }
}
