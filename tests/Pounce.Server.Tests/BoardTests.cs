/*
 * Checks how the service orders and pages its two leaderboards, leastJumps and fastestTime. Each
 * test calls Seeded, which starts a service on a new database, inserts five players and six climbs
 * by SQL, and hands the service over for the test to dispose. The tests then read the boards over
 * HTTP and compare names, ranks and figures with that fixed set, so changing one seeded row can
 * alter what several tests expect.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Pounce.Server.Tests;

/// <summary>The boards' order, read from climbs put straight in the database (as verified climbs would be).</summary>
[Collection(ServiceCollection.Name)]
public sealed class BoardTests(ServiceFixture fixture)
{
    private static readonly Guid Ann = new("00000000-0000-0000-0000-00000000000a");
    private static readonly Guid Bo = new("00000000-0000-0000-0000-00000000000b");
    private static readonly Guid Cy = new("00000000-0000-0000-0000-00000000000c");
    private static readonly Guid Di = new("00000000-0000-0000-0000-00000000000d");
    private static readonly Guid Ed = new("00000000-0000-0000-0000-00000000000e");

    private async Task<ServiceHost> Seeded()
    {
        var connection = fixture.Cluster.NewDatabase();
        // With no verify workers, Ed's queued climb stays queued while a test reads the boards.
        var service = new ServiceHost(connection, new Dictionary<string, string> { ["Pounce:Verify:Workers"] = "0" });
        service.CreateClient(); // starts the service, which makes the tables
        foreach (var (id, name) in new[] { (Ann, "Ann"), (Bo, "Bo"), (Cy, "Cy"), (Di, "Di"), (Ed, "Ed") })
            await Database.Execute(connection, "INSERT INTO players (id, name, secret_hash) VALUES (@id, @name, '\\x00')", ("id", id), ("name", name));
        var n = 0;
        // The rows make the two boards disagree: Ann has 70,000 ms with 30 jumps and 90,000 ms
        // with 25, so a different climb is her best on each. Di and Ed have the lowest times and
        // jumps, so they would head both boards if the state were ignored.
        foreach (var (player, state, ms, jumps, assisted) in new[]
        {
            (Ann, "ranked", 70_000, 30, false),
            (Ann, "ranked", 90_000, 25, false),
            (Bo, "ranked", 80_000, 25, true),
            (Cy, "ranked", 50_000, 40, false),
            (Di, "rejected", 10_000, 10, false),
            (Ed, "queued", 20_000, 5, false),
        })
        {
            // Gives each climb its own key, k1 to k6, and moves verified_at a second further on
            // per row.
            n++;
            await Database.Execute(connection,
                "INSERT INTO climbs (id, player_id, idempotency_key, replay, replay_sha256, game_version, content_hash, frames, claimed_ms, claimed_jumps, state, time_ms, jumps, assisted, verified_at) " +
                "VALUES (gen_random_uuid(), @player, @key, '\\x00', '\\x00', 'v', 'c', 1, @ms, @jumps, @state, @ms, @jumps, @assisted, now() + make_interval(secs => @n))",
                ("player", player), ("key", $"k{n}"), ("ms", ms), ("jumps", jumps), ("state", state), ("assisted", assisted), ("n", n));
        }
        return service;
    }

    /// <summary>
    /// Keeps the response's order, so comparing with a list checks both who is listed and in which
    /// place.
    /// </summary>
    private static string[] Names(JsonElement board) => board.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToArray();

    [PostgresFact]
    public async Task Each_board_lists_every_players_best_ranked_climb_in_its_own_order_with_assisted_ones_flagged()
    {
        using var service = await Seeded();
        // Neither id nor insertion order can explain the tie's result: Ann comes first in both,
        // yet Bo's 80,000 ms must beat her 90,000 ms.
        var leastJumps = await service.Board("leastJumps");
        // Bo and Ann tie on 25 jumps; the faster climb goes first. Ann's 30-jump climb is not her best here.
        Assert.Equal(["Bo", "Ann", "Cy"], Names(leastJumps));
        Assert.Equal([25, 25, 40], leastJumps.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("jumps").GetInt32()));
        Assert.Equal([true, false, false], leastJumps.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("assisted").GetBoolean()));
        // Here Ann counts with her 70,000 ms climb, so she passes Bo.
        var fastest = await service.Board("fastestTime");
        Assert.Equal(["Cy", "Ann", "Bo"], Names(fastest));
        Assert.Equal([50_000, 70_000, 80_000], fastest.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("timeMs").GetInt32()));
        Assert.Equal(["Cy", "Ann"], Names(await service.Board("fastestTime?top=2")));
    }

    [PostgresFact]
    public async Task A_page_around_a_player_centres_on_their_best_and_holds_their_own_entry()
    {
        using var service = await Seeded();
        // Ann is second of three, so a page of three has one entry on either side of her.
        var around = await service.Board($"fastestTime?around={Ann}&top=3");
        Assert.Equal(["Cy", "Ann", "Bo"], Names(around));
        Assert.Equal(2, around.GetProperty("player").GetProperty("rank").GetInt32());
        // Nobody is above Cy, and the page is not filled up from below: it stops at Ann, without
        // Bo.
        Assert.Equal(["Cy", "Ann"], Names(await service.Board($"fastestTime?around={Cy}&top=3")));
        Assert.Equal(["Ann"], Names(await service.Board($"fastestTime?around={Ann}&top=1")));
        // A player without a ranked climb (rejected, or still queued) has no entry and an empty page.
        foreach (var none in new[] { Di, Ed, Guid.NewGuid() })
        {
            // Having no rank is not an error: the answer still carries an entries list, beside a
            // JSON null for the player.
            var empty = await service.Board($"leastJumps?around={none}");
            Assert.Equal(JsonValueKind.Null, empty.GetProperty("player").ValueKind);
            Assert.Empty(Names(empty));
        }
    }

    [PostgresTheory]
    [InlineData("mostJumps", HttpStatusCode.NotFound, "the boards are leastJumps and fastestTime")]
    [InlineData("leastJumps?top=0", HttpStatusCode.BadRequest, "top must be")]
    [InlineData("leastJumps?top=101", HttpStatusCode.BadRequest, "top must be")]
    [InlineData("leastJumps?top=ten", HttpStatusCode.BadRequest, "top must be")]
    [InlineData("leastJumps?around=nobody", HttpStatusCode.BadRequest, "a player's id")]
    public async Task A_board_request_out_of_bounds_is_refused_with_what_is_wrong(string query, HttpStatusCode status, string message)
    {
        using var service = await Seeded();
        // Uses a plain client because the status and the error body are both checked.
        var response = await service.CreateClient().GetAsync("/boards/" + query);
        Assert.Equal(status, response.StatusCode);
        Assert.Contains(message, (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
    }
}
