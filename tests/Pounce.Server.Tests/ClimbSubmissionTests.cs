/*
 * Follows a submitted climb through the service: some uploads are refused at once, the others are
 * queued, and a re-simulation then ranks or rejects them. Each test starts its own service on a
 * new database, registers a player and submits the fixture's recorded climbs, as they are or
 * altered. Submit hands back the raw response for status checks, Queue gives the climb's id, and
 * Verified gives the climb once it has been judged. The retry test turns the verify workers off,
 * so that its climbs stay queued and can be counted.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Pounce.Server.Tests;

[Collection(ServiceCollection.Name)]
public sealed class ClimbSubmissionTests(ServiceFixture fixture)
{
    private RecordedClimbs Climbs => fixture.Climbs;

    [PostgresFact]
    public async Task A_real_climb_is_queued_at_once_then_verified_ranked_on_both_boards_and_its_replay_downloads()
    {
        // No settings are passed, so the verify workers run as they do by default and judge the
        // climb without further prompting.
        using var service = new ServiceHost(fixture.Cluster.NewDatabase());
        var player = await service.Register("Kit Cat");
        var response = await service.Submit(player, Climbs.Par, Climbs.ParTimeMs, Climbs.ParJumps, "climb-1");
        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        var queued = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal("queued", queued.GetProperty("state").GetString());

        var climb = await service.Verified(queued.GetProperty("id").GetGuid());
        Assert.Equal("ranked", climb.GetProperty("state").GetString());
        // The re-simulated time and jumps must equal the recorded ones exactly, to the
        // millisecond.
        Assert.Equal(Climbs.ParTimeMs, climb.GetProperty("timeMs").GetInt32());
        Assert.Equal(Climbs.ParJumps, climb.GetProperty("jumps").GetInt32());
        Assert.False(climb.GetProperty("assisted").GetBoolean());

        foreach (var board in new[] { "leastJumps", "fastestTime" })
        {
            // The database is new, so Single also shows that one submission makes one entry and no
            // more.
            var entry = Assert.Single((await service.Board(board + "?top=5")).GetProperty("entries").EnumerateArray());
            Assert.Equal(1, entry.GetProperty("rank").GetInt32());
            Assert.Equal("Kit Cat", entry.GetProperty("name").GetString());
            Assert.Equal(Climbs.ParJumps, entry.GetProperty("jumps").GetInt32());
            Assert.False(entry.GetProperty("assisted").GetBoolean());
            // Comparing ids proves that the player's own entry is this very climb, not merely one
            // with equal figures.
            var own = (await service.Board($"{board}?around={player.Id}")).GetProperty("player");
            Assert.Equal(climb.GetProperty("id").GetGuid(), own.GetProperty("climbId").GetGuid());
        }
        var replay = await service.CreateClient().GetByteArrayAsync($"/climbs/{climb.GetProperty("id").GetGuid()}/replay");
        Assert.Equal(Climbs.Par, replay);

        var metrics = await service.CreateClient().GetStringAsync("/metrics");
        // The newline ends the number; without it, a count of 10 or 12 would match as well.
        Assert.Contains("pounce_submissions_total 1\n", metrics);
        Assert.Contains("pounce_verifications_total 1\n", metrics);
        Assert.Contains("pounce_ranked_total 1\n", metrics);
        Assert.Contains("pounce_queue_depth 0\n", metrics);
        Assert.Equal("ok\n", await service.CreateClient().GetStringAsync("/healthz"));
    }

    /// <summary>
    /// The first string picks the forgery in the test's switch; the second is a part of the reason
    /// the service must give.
    /// </summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "time", "the claimed time" },
        { "jumps", "the claimed jumps" },
        { "unfinished", "does not reach the top of the tower" },
    };

    [PostgresTheory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_result_is_taken_then_rejected_by_the_re_simulation_with_its_reason_and_never_listed(string forgery, string reason)
    {
        using var service = new ServiceHost(fixture.Cluster.NewDatabase());
        var player = await service.Register();
        // The first two arms send the genuine replay with a claim just one millisecond or one jump
        // too low, so the re-simulation has to compare exactly. The last arm catches every other
        // name: a row added to Forgeries without an arm of its own would run as the unfinished
        // climb.
        var (replay, ms, jumps) = forgery switch
        {
            "time" => (Climbs.Par, Climbs.ParTimeMs - 1, Climbs.ParJumps),
            "jumps" => (Climbs.Par, Climbs.ParTimeMs, Climbs.ParJumps - 1),
            _ => (Climbs.Unfinished, Climbs.UnfinishedTimeMs, Climbs.UnfinishedJumps),
        };
        // The forged claim has to get past the upload checks and receive an id, or the test would
        // never reach the re-simulation.
        var id = await service.Queue(player, replay, ms, jumps, "forged");
        var climb = await service.Verified(id);
        Assert.Equal("rejected", climb.GetProperty("state").GetString());
        Assert.Contains(reason, climb.GetProperty("reason").GetString());
        Assert.Empty((await service.Board("fastestTime")).GetProperty("entries").EnumerateArray());
        Assert.Equal(HttpStatusCode.NotFound, (await service.CreateClient().GetAsync($"/climbs/{id}/replay")).StatusCode);
    }

    /// <summary>
    /// Each row names a case of the test's switch, then the status and a part of the error text
    /// expected for it. Only the oversized upload gets 413; the flood is small as sent and grows on
    /// unpacking, so it gets 400.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> Refusals => new()
    {
        { "another version", HttpStatusCode.BadRequest, "another version of the game (0.9.0+old)" },
        { "truncated", HttpStatusCode.BadRequest, "cut short" },
        { "damaged", HttpStatusCode.BadRequest, "damaged" },
        { "not a replay", HttpStatusCode.BadRequest, "is not a Pounce replay" },
        { "oversized", HttpStatusCode.RequestEntityTooLarge, "bigger than the 1048576 bytes" },
        { "a piece that unpacks to a flood", HttpStatusCode.BadRequest, "unpacks to more than 16 MB" },
        { "claim longer than the replay", HttpStatusCode.BadRequest, "less than the claimed" },
        { "claim far shorter than its frames", HttpStatusCode.BadRequest, "more than a climb of" },
        { "no time", HttpStatusCode.BadRequest, "?timeMs=" },
        { "no key", HttpStatusCode.BadRequest, "Idempotency-Key" },
    };

    [PostgresTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_replay_that_cannot_be_a_true_climb_of_this_build_is_refused_before_it_is_queued(string what, HttpStatusCode status, string message)
    {
        // Frames are counted at 100 a second against the claim, so that the par route's 60 frames
        // a second look too many for a claim of a fifth of its time.
        using var service = new ServiceHost(fixture.Cluster.NewDatabase(), new Dictionary<string, string> { ["Pounce:MaxFramesPerSecond"] = "100", ["Pounce:AllowanceSeconds"] = "0" });
        var player = await service.Register();
        var par = Climbs.Par;
        // Each arm spoils just one of replay, time and key, so the refusal can only come from that
        // one. For the short claim, take a climb of 50 seconds: it has 3,000 frames, its true time
        // allows 5,000 at 100 a second, but a fifth of it, 10 seconds, allows only 1,000. The
        // oversized body is one byte over the limit. As in Forgeries, an unknown name falls into
        // the last arm.
        var (replay, ms, key) = what switch
        {
            "another version" => (ReplayForgery.OfVersion(par, "0.9.0+old"), Climbs.ParTimeMs, "k"),
            "truncated" => (par[..(par.Length / 2)], Climbs.ParTimeMs, "k"),
            "damaged" => (Flip(par, par.Length / 2), Climbs.ParTimeMs, "k"),
            "not a replay" => ("{\"time\": 1}"u8.ToArray(), Climbs.ParTimeMs, "k"),
            "oversized" => (new byte[1024 * 1024 + 1], Climbs.ParTimeMs, "k"),
            "a piece that unpacks to a flood" => (ReplayForgery.WithPiece(par, 'F', new byte[40 * 1024 * 1024]), Climbs.ParTimeMs, "k"),
            "claim longer than the replay" => (par, Climbs.ParTimeMs * 2, "k"),
            "claim far shorter than its frames" => (par, Climbs.ParTimeMs / 5, "k"),
            "no time" => (par, 0, "k"),
            _ => (par, Climbs.ParTimeMs, ""),
        };
        var response = await service.Submit(player, replay, ms, Climbs.ParJumps, key);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(status, response.StatusCode);
        Assert.Contains(message, body.GetProperty("error").GetString());
        // A depth of zero shows that the refusal came before anything was queued.
        Assert.Contains("pounce_queue_depth 0\n", await service.CreateClient().GetStringAsync("/metrics"));
    }

    [PostgresFact]
    public async Task A_retried_submission_is_the_same_climb_counted_once_and_a_key_reused_for_another_claim_is_refused()
    {
        // Without workers nothing leaves the queue, so its depth counts the climbs that were
        // stored.
        using var service = new ServiceHost(fixture.Cluster.NewDatabase(), new Dictionary<string, string> { ["Pounce:Verify:Workers"] = "0" });
        var player = await service.Register();
        var other = await service.Register("Other");
        // Retries racing each other, as a client on a bad line sends them.
        var ids = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => service.Queue(player, Climbs.Par, Climbs.ParTimeMs, Climbs.ParJumps, "same-key")));
        Assert.Single(ids.Distinct());
        Assert.Contains("pounce_queue_depth 1\n", await service.CreateClient().GetStringAsync("/metrics"));

        // Only the claimed time differs, by 10 ms, which is enough to make it another claim under
        // a used key.
        var reused = await service.Submit(player, Climbs.Par, Climbs.ParTimeMs + 10, Climbs.ParJumps, "same-key");
        Assert.Equal(HttpStatusCode.Conflict, reused.StatusCode);
        // The key is the player's own: another player's same key is another climb.
        Assert.NotEqual(ids[0], await service.Queue(other, Climbs.Par, Climbs.ParTimeMs, Climbs.ParJumps, "same-key"));
        // Two, not three: the conflicting claim added nothing.
        Assert.Contains("pounce_queue_depth 2\n", await service.CreateClient().GetStringAsync("/metrics"));
    }

    private static byte[] Flip(byte[] replay, int at)
    {
        // Works on a copy, so the caller's array stays whole. XOR with a value other than zero
        // changes the byte whatever it held, so the damage is certain.
        var copy = (byte[])replay.Clone();
        copy[at] ^= 0x55;
        return copy;
    }
}
