/*
 * Hosts the service inside the test process and wraps its HTTP endpoints in short calls. A test
 * registers a player, hands the returned id and secret to Submit or Queue, and polls with Verified
 * until the climb is decided. The host is built on first use, with the settings of
 * ConfigureWebHost. Two hosts given the same connection string work on the same climbs.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;

namespace Pounce.Server.Tests;

/// <summary>One instance of the service on a database, hosted in the test, with its own verifier; settings as "Pounce:..." keys.</summary>
public sealed class ServiceHost(string connection, IReadOnlyDictionary<string, string>? settings = null) : WebApplicationFactory<Program>
{
    /// <summary>
    /// The longest Verified waits for one climb; a test that waits for several gets this much for
    /// each.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    public string Connection => connection;

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting("ConnectionStrings:Pounce", connection);
        // This limit and the next are set high so that tests sending many climbs from one address
        // and player are not refused.
        builder.UseSetting("Pounce:RequestsPerAddressPerMinute", "100000");
        builder.UseSetting("Pounce:SubmissionsPerPlayerPerMinute", "100000");
        builder.UseSetting("Pounce:Verify:PollSeconds", "0.05");
        builder.UseSetting("Logging:LogLevel:Default", "Warning");
        // Applied last, so a test's own settings win over the defaults above.
        foreach (var (key, value) in settings ?? new Dictionary<string, string>()) builder.UseSetting(key, value);
    }

    public async Task<(Guid Id, string Secret)> Register(string name = "Kit")
    {
        // The client picks the secret, 32 random bytes as 64 hex digits, so it is returned from
        // here and not read from the response.
        var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        var response = await CreateClient().PostAsJsonAsync("/players", new { name, secret });
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return (body.GetProperty("id").GetGuid(), secret);
    }

    /// <summary>
    /// Returns the response unchecked, which lets a test look at a refusal; Queue is the one that
    /// insists on 202.
    /// </summary>
    public Task<HttpResponseMessage> Submit((Guid Id, string Secret) player, byte[] replay, int timeMs, int jumps, string key)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"/climbs?timeMs={timeMs}&jumps={jumps}") { Content = new ByteArrayContent(replay) };
        request.Headers.Add("X-Pounce-Player", player.Id.ToString());
        request.Headers.Add("X-Pounce-Secret", player.Secret);
        request.Headers.Add("Idempotency-Key", key);
        return CreateClient().SendAsync(request);
    }

    /// <summary>Submits and expects it queued; the climb's id.</summary>
    public async Task<Guid> Queue((Guid Id, string Secret) player, byte[] replay, int timeMs, int jumps, string key)
    {
        var response = await Submit(player, replay, timeMs, jumps, key);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.True(response.StatusCode == HttpStatusCode.Accepted, $"{response.StatusCode}: {body}");
        return body.GetProperty("id").GetGuid();
    }

    public async Task<JsonElement> Climb(Guid id) => await CreateClient().GetFromJsonAsync<JsonElement>($"/climbs/{id}");

    /// <summary>The climb once it is ranked or rejected.</summary>
    public async Task<JsonElement> Verified(Guid id)
    {
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            var climb = await Climb(id);
            // Any other state counts as still pending, and the loop goes on until the time is up.
            if (climb.GetProperty("state").GetString() is "ranked" or "rejected") return climb;
            Assert.True(DateTime.UtcNow < until, $"climb {id} still {climb.GetProperty("state")} after {Patience.TotalSeconds} s");
            await Task.Delay(50);
        }
    }

    public async Task<JsonElement> Board(string query) => await CreateClient().GetFromJsonAsync<JsonElement>("/boards/" + query);
}
