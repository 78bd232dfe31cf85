/*
 * Checks what POST /events accepts, stores and refuses. Opened and Closed are valid events as raw
 * JSON; Batch wraps them with keys into a request body, and Send posts it with or without a
 * player's headers. Each test runs its own service on a new database, then reads the events table
 * through Database to see what was really kept, besides checking the response. The refusal cases
 * are made by replacing pieces of the two valid events, so the constants' exact text matters to
 * them.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Pounce.Server.Tests;

/// <summary>The game's analytics events at POST /events: kept once per key, only from a registered player, only the game's two events.</summary>
[Collection(ServiceCollection.Name)]
public sealed class EventTests(ServiceFixture fixture)
{
    /// <summary>
    /// Refused and the widest batch replace pieces of this text. Replace returns its input
    /// unchanged when it finds no match, so after an edit here a case could send a valid event and
    /// fail for being accepted.
    /// </summary>
    private const string Opened = """{"time":"2027-01-02T10:00:00.000+00:00","name":"OpenedGame","parameters":[{"name":"User","kind":"text","value":"Box - 1f"}]}""";
    /// <summary>
    /// Covers the three kinds, text, number and integer, and a number whose value is null, which is
    /// accepted. The +01:00 offset makes its time 09:30 in UTC.
    /// </summary>
    private const string Closed = """{"time":"2027-01-02T10:30:00.000+01:00","name":"ClosedGame","parameters":[{"name":"User","kind":"text","value":"Box - 1f"},{"name":"Max Height","kind":"number","value":52.5},{"name":"Time","kind":"text","value":"01:15.50"},{"name":"Number of Jumps","kind":"integer","value":12},{"name":"Player Position X","kind":"number","value":null}]}""";

    /// <summary>
    /// Pastes keys and events in without escaping, so an event must be JSON already and a key must
    /// not hold a quote or backslash.
    /// </summary>
    private static string Batch(params (string Key, string Event)[] events) =>
        "{\"events\":[" + string.Join(",", events.Select(e => $"{{\"key\":\"{e.Key}\",\"event\":{e.Event}}}")) + "]}";

    /// <summary>
    /// A null player sends neither header, which is how the tests make an anonymous request.
    /// </summary>
    private static Task<HttpResponseMessage> Send(ServiceHost service, (Guid Id, string Secret)? player, string body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/events") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (player is { } p)
        {
            request.Headers.Add("X-Pounce-Player", p.Id.ToString());
            request.Headers.Add("X-Pounce-Secret", p.Secret);
        }
        return service.CreateClient().SendAsync(request);
    }

    [PostgresFact]
    public async Task A_batch_is_kept_event_by_event_once_though_sent_again_and_only_for_its_player()
    {
        using var service = new ServiceHost(fixture.Cluster.NewDatabase(), new Dictionary<string, string> { ["Pounce:Verify:Workers"] = "0" });
        var kit = await service.Register("Kit");
        var batch = Batch(("e1", Opened), ("e2", Closed));
        // The second round repeats both keys and must still be answered 202, so a client that
        // missed the first answer can simply send again.
        for (var i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.Accepted, (await Send(service, kit, batch)).StatusCode);
        // Mixes a known key with a new one: e2 is passed over while e3 is kept, which brings the
        // total to three.
        Assert.Equal(HttpStatusCode.Accepted, (await Send(service, kit, Batch(("e2", Closed), ("e3", Opened)))).StatusCode);

        // Scalar casts a boxed value, so the type argument must match what the database returns
        // exactly: count(*) is a 64-bit integer, hence long and 3L.
        Assert.Equal(3L, await Database.Scalar<long>(service.Connection, "SELECT count(*) FROM events WHERE player_id = @p", ("p", kit.Id)));
        // Shows that the parameters keep their order and that the one with a null value is stored
        // too.
        Assert.Equal("[\"User\", \"Max Height\", \"Time\", \"Number of Jumps\", \"Player Position X\"]",
            await Database.Scalar<string>(service.Connection, "SELECT jsonb_path_query_array(parameters, '$[*].name')::text FROM events WHERE key = 'e2'"));
        // 10:30 at +01:00 is 09:30 UTC: the offset is applied, not dropped.
        Assert.Equal(new DateTime(2027, 1, 2, 9, 30, 0, DateTimeKind.Utc),
            await Database.Scalar<DateTime>(service.Connection, "SELECT happened_at FROM events WHERE key = 'e2'"));

        // Without the player's secret, or with another's, nothing is kept.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(service, null, Batch(("e9", Opened)))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(service, (kit.Id, new string('0', 64)), Batch(("e9", Opened)))).StatusCode);
        // Counts without a player filter, so an e9 stored under anyone would show as a fourth row.
        Assert.Equal(3L, await Database.Scalar<long>(service.Connection, "SELECT count(*) FROM events"));
        // The accepted batches carried six events in all, but the metric counts the three that
        // were new.
        Assert.Contains("pounce_events_total 3", await service.CreateClient().GetStringAsync("/metrics"));
    }

    /// <summary>
    /// Each row is a whole request body and a part of the error it must bring. Positions in the
    /// messages count from zero, so the bad second key is event 1. Several rows go one past a
    /// bound: 101 events, a key of 101 characters, a parameter name of 65, a text of 257, and 16
    /// parameters added before User to make 17. The value 3000000000 is a whole number but exceeds
    /// the 32-bit maximum of 2,147,483,647.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "not json", "not JSON" },
        { "[]", "send {\"events\"" },
        { "{\"events\":[]}", "1 to 100 events" },
        { Batch(("e1", Opened.Replace("OpenedGame", "BoughtThing"))), "event 0: the name must be one of OpenedGame, ClosedGame" },
        { Batch(("e1", Opened), ("bad key!", Opened)), "event 1: give a key" },
        { Batch(("e1", Opened.Replace("2027-01-02T10:00:00.000+00:00", "yesterday"))), "\"time\"" },
        { Batch(("e1", Closed.Replace("\"value\":12", "\"value\":\"12\""))), "the parameter Number of Jumps must be" },
        { Batch(("e1", Closed.Replace("\"value\":12", "\"value\":3000000000"))), "the parameter Number of Jumps must be" },
        { Batch(("e1", Opened.Replace("Box - 1f", new string('x', 257)))), "the parameter User must be" },
        { Batch(("e1", Opened.Replace("\"kind\":\"text\"", "\"kind\":\"blob\""))), "the parameter User must be" },
        { Batch(("e1", Opened.Replace("[{\"name\"", "[" + string.Concat(Enumerable.Repeat("{\"name\":\"p\",\"kind\":\"integer\",\"value\":1},", 16)) + "{\"name\""))), "at most 16" },
        { Batch(Enumerable.Range(0, 101).Select(i => ($"e{i}", Opened)).ToArray()), "1 to 100 events" },
        { Batch(("", Opened)), "event 0: give a key" },
        { Batch((new string('k', 101), Opened)), "event 0: give a key" },
        { "{\"events\":[\"OpenedGame\"]}", "event 0: not an object" },
        { "{\"events\":[{\"key\":\"e1\",\"event\":\"OpenedGame\"}]}", "event 0: no \"event\" object" },
        { Batch(("e1", Opened.Replace("\"name\":\"OpenedGame\"", "\"name\":7"))), "the name must be one of" },
        { Batch(("e1", Opened.Replace("[{\"name\":\"User\",\"kind\":\"text\",\"value\":\"Box - 1f\"}]", "{}"))), "as a list of at most 16" },
        { Batch(("e1", Opened.Replace("[{\"name\":\"User\",\"kind\":\"text\",\"value\":\"Box - 1f\"}]", "[\"User\"]"))), "a parameter is not an object" },
        { Batch(("e1", Opened.Replace("\"name\":\"User\"", "\"name\":\"\""))), "a parameter's name must be 1 to 64" },
        { Batch(("e1", Opened.Replace("\"name\":\"User\"", $"\"name\":\"{new string('u', 65)}\""))), "a parameter's name must be 1 to 64" },
        { Batch(("e1", Opened.Replace(",\"value\":\"Box - 1f\"", ""))), "the parameter User has no value" },
    };

    [PostgresFact]
    public async Task A_batch_at_every_bound_is_kept_whole()
    {
        // The byte limit is raised so that the size of the body does not decide the result.
        using var service = new ServiceHost(fixture.Cluster.NewDatabase(), new Dictionary<string, string> { ["Pounce:Verify:Workers"] = "0", ["Pounce:MaxEventBytes"] = "1000000" });
        var kit = await service.Register("Kit");
        // Each name is 63 letters and a digit, so 64 characters, with a value of 256. Since i % 10
        // starts again after 9, five names occur twice; repeated names are accepted too.
        var parameters = string.Join(",", Enumerable.Range(0, 15).Select(i => $"{{\"name\":\"{new string('p', 63)}{i % 10}\",\"kind\":\"text\",\"value\":\"{new string('v', 256)}\"}}"));
        // Puts the 15 new parameters after User, which makes 16.
        var widest = Opened.Replace("\"value\":\"Box - 1f\"}", "\"value\":\"Box - 1f\"}," + parameters);
        // Four characters and 96 more make 100, and the first four show that a hyphen, an
        // underscore and a dot are allowed in a key.
        var key = "a-_." + new string('k', 96);
        var events = new[] { (key, widest) }.Concat(Enumerable.Range(1, 99).Select(i => ($"e{i}", Opened))).ToArray();
        var response = await Send(service, kit, Batch(events));
        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        Assert.Equal(100L, await Database.Scalar<long>(service.Connection, "SELECT count(*) FROM events"));
        // All 16 are stored, so parameters with equal names are not merged. The length is a 32-bit
        // integer in the database, hence int.
        Assert.Equal(16, await Database.Scalar<int>(service.Connection, "SELECT jsonb_array_length(parameters) FROM events WHERE key = @key", ("key", key)));
    }

    [PostgresTheory]
    [MemberData(nameof(Refused))]
    public async Task A_batch_with_anything_wrong_is_refused_whole_with_what_is_wrong(string body, string said)
    {
        using var service = new ServiceHost(fixture.Cluster.NewDatabase(), new Dictionary<string, string> { ["Pounce:Verify:Workers"] = "0" });
        var kit = await service.Register("Kit");
        var response = await Send(service, kit, body);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(said, (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
        // Zero rows matter most for the case with a good event before the bad key: the good one
        // must not be kept alone.
        Assert.Equal(0L, await Database.Scalar<long>(service.Connection, "SELECT count(*) FROM events"));
    }

    [PostgresFact]
    public async Task Batches_are_bounded_in_size_and_in_number_per_player_and_a_limited_one_says_when_to_come_back()
    {
        using var service = new ServiceHost(fixture.Cluster.NewDatabase(), new Dictionary<string, string>
        {
            ["Pounce:Verify:Workers"] = "0",
            ["Pounce:EventBatchesPerPlayerPerMinute"] = "2",
            ["Pounce:MaxEventBytes"] = "2000",
        });
        var (kit, other) = (await service.Register("Kit"), await service.Register("Other"));
        // Twenty events of about 145 bytes come to some 2,900, over the limit of 2,000, while a
        // single one fits easily.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Send(service, kit, Batch(Enumerable.Range(0, 20).Select(i => ($"e{i}", Opened)).ToArray()))).StatusCode);
        Assert.Equal(HttpStatusCode.Accepted, (await Send(service, kit, Batch(("e1", Opened)))).StatusCode);
        // This is only Kit's second batch of acceptable size, yet it is limited: the oversized one
        // used up one of the two allowed per minute.
        var limited = await Send(service, kit, Batch(("e2", Opened)));
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(60), limited.Headers.RetryAfter?.Delta);
        // The other player has an allowance of their own, and may use the key e1 although Kit has
        // used it.
        Assert.Equal(HttpStatusCode.Accepted, (await Send(service, other, Batch(("e1", Opened)))).StatusCode);
        // One event from each player; neither the oversized nor the limited batch left a row.
        Assert.Equal(2L, await Database.Scalar<long>(service.Connection, "SELECT count(*) FROM events"));
    }
}
