/*
 * Checks over HTTP what the service accepts as a player: the display name and secret given to
 * /players, and the id and secret that go with a submission. Each test starts a service on its own
 * empty database, so a row read back from players comes from that test. Refusals are judged by
 * status and, for names and malformed bodies, by the error text.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Pounce.Server.Tests;

[Collection(ServiceCollection.Name)]
public sealed class PlayerTests(ServiceFixture fixture)
{
    /// <summary>
    /// 64 hex digits, which is 32 bytes. The refused secrets below are cut or stretched from it.
    /// </summary>
    private const string GoodSecret = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";

    /// <summary>
    /// Each name with a part of the error it should get, or null if it is accepted. The pair of 24
    /// and 25 letters marks the edge of the allowed length.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        { "Kit", null },
        { "Zoë the 2nd", null },
        { "Zoe\u0308", null },
        { "a.b-c_d", null },
        { "猫", null },
        { new string('x', 24), null },
        { new string('x', 25), "at most 24" },
        { "", "empty" },
        { " Kit", "starts or ends with a space" },
        { "Kit ", "starts or ends with a space" },
        { "Kit\u0007", "control character" },
        { "Kit\nCat", "control character" },
        { "<b>Kit</b>", "holds '<'" },
        { "Robert'); DROP TABLE players;--", "holds '''" },
    };

    [PostgresTheory]
    [MemberData(nameof(Names))]
    public async Task A_display_name_is_checked_for_its_length_and_characters(string name, string? problem)
    {
        using var service = new ServiceHost(fixture.Cluster.NewDatabase(), new Dictionary<string, string> { ["Pounce:Verify:Workers"] = "0" });
        var response = await service.CreateClient().PostAsJsonAsync("/players", new { name, secret = GoodSecret });
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        if (problem == null)
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(name.Normalize(), await Database.Scalar<string>(service.Connection, "SELECT name FROM players WHERE id = @id", ("id", body.GetProperty("id").GetGuid())));
        }
        else
        {
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Contains(problem, body.GetProperty("error").GetString());
        }
    }

    [PostgresFact]
    public async Task Only_a_secret_of_32_bytes_in_a_JSON_body_registers_and_only_its_hash_is_kept()
    {
        var connection = fixture.Cluster.NewDatabase();
        using var service = new ServiceHost(connection, new Dictionary<string, string> { ["Pounce:Verify:Workers"] = "0" });
        // Nothing, far too short, 31 bytes, the right length but not hex, and 33 bytes: each
        // misses the 32 bytes in another way.
        foreach (var secret in new[] { "", "abc", GoodSecret[..62], GoodSecret[..62] + "zz", GoodSecret + "00" })
        {
            var refused = await service.CreateClient().PostAsJsonAsync("/players", new { name = "Kit", secret });
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        }
        // The first body is not JSON and is sent as plain text; the second is labelled JSON but
        // breaks off. Both must get the same kind of answer.
        foreach (var body in new[] { new StringContent("name=Kit"), new StringContent("{\"name\": ", System.Text.Encoding.UTF8, "application/json") })
        {
            var refused = await service.CreateClient().PostAsync("/players", body);
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            Assert.Contains("as JSON", (await refused.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
        }
        Assert.Equal(HttpStatusCode.OK, (await service.CreateClient().PostAsJsonAsync("/players", new { name = "Kit", secret = GoodSecret })).StatusCode);
        // The query has no WHERE: it relies on the refused attempts above having left no row.
        var stored = await Database.Scalar<byte[]>(connection, "SELECT secret_hash FROM players");
        // The hash is taken over the 32 decoded bytes, not over the 64 characters of hex.
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(Convert.FromHexString(GoodSecret)), stored);
    }

    [PostgresFact]
    public async Task A_submission_without_the_players_own_id_and_secret_is_refused()
    {
        using var service = new ServiceHost(fixture.Cluster.NewDatabase(), new Dictionary<string, string> { ["Pounce:Verify:Workers"] = "0" });
        var kit = await service.Register("Kit");
        var other = await service.Register("Other");
        var replay = fixture.Climbs.Par;
        // Another player's secret, an unknown id with a real secret, Kit's secret with only its
        // last digit changed (0 to 1, anything else to 0), and no secret.
        foreach (var who in new[] { (kit.Id, other.Secret), (Guid.NewGuid(), kit.Secret), (kit.Id, kit.Secret[..63] + (kit.Secret[63] == '0' ? "1" : "0")), (kit.Id, "") })
        {
            var response = await service.Submit(who, replay, fixture.Climbs.ParTimeMs, fixture.Climbs.ParJumps, "k");
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        }
        // The same replay, numbers and "k" pass with Kit's own pair, so the refusals above came
        // from the credentials alone.
        Assert.Equal(HttpStatusCode.Accepted, (await service.Submit(kit, replay, fixture.Climbs.ParTimeMs, fixture.Climbs.ParJumps, "k")).StatusCode);
    }
}
