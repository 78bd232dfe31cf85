/*
 * Tests how climbs are taken, verified and decided when verifiers compete, die, stall or talk
 * nonsense. Most tests start one or two ServiceHost instances on a new database, queue climbs over
 * HTTP, wait for the decision, and then read the climbs table or the metrics. Misbehaving games
 * are shell scripts that FakeGame puts in place of the dotnet program; they start the real one
 * through REAL and leave traces in RECORD. The lease test also calls ClimbStore directly, because
 * there the order of takes and verdicts has to be exact.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Npgsql;
using Pounce.Server.Climbs;

namespace Pounce.Server.Tests;

[Collection(ServiceCollection.Name)]
public sealed class VerificationQueueTests(ServiceFixture fixture)
{
    private RecordedClimbs Climbs => fixture.Climbs;

    [PostgresFact]
    public async Task Two_service_instances_on_one_database_share_the_queue_and_verify_every_climb_exactly_once()
    {
        var connection = fixture.Cluster.NewDatabase();
        var workers = new Dictionary<string, string> { ["Pounce:Verify:Workers"] = "4" };
        using var first = new ServiceHost(connection, new Dictionary<string, string>(workers) { ["Pounce:Instance"] = "first" });
        using var second = new ServiceHost(connection, new Dictionary<string, string>(workers) { ["Pounce:Instance"] = "second" });
        var players = new[] { await first.Register("Ann"), await second.Register("Bo") };
        // Even numbers go to the first host as Ann and odd ones to the second as Bo, eight each,
        // all sent at once so that both hosts are busy with one queue.
        var ids = await Task.WhenAll(Enumerable.Range(0, 16).Select(i =>
            (i % 2 == 0 ? first : second).Queue(players[i % 2], Climbs.Par, Climbs.ParTimeMs, Climbs.ParJumps, $"climb-{i}")));
        // Asks the first host about all sixteen, including those queued at the second: the state
        // comes from the shared database.
        foreach (var id in ids) Assert.Equal("ranked", (await first.Verified(id)).GetProperty("state").GetString());

        Assert.Equal(0L, await Database.Scalar<long>(connection, "SELECT count(*) FROM climbs WHERE verifications <> 1"));
        // One attempt each shows that no climb was even taken twice, which the count of
        // verifications alone would not tell.
        Assert.Equal(16L, await Database.Scalar<long>(connection, "SELECT count(*) FROM climbs WHERE state = 'ranked' AND attempts = 1"));
        Assert.Equal((long)Storage.Schema.Latest, await Database.Scalar<long>(connection, "SELECT count(*) FROM schema_version"));
        var verifiedBy = await Database.Scalar<string[]>(connection, "SELECT array_agg(DISTINCT verified_by) FROM climbs");
        // Either name alone would pass, since nothing ensures that both hosts get a climb.
        Assert.All(verifiedBy, who => Assert.Contains(who, new[] { "first", "second" }));
        // One player's best only on a board, however many times the climb was ranked.
        Assert.Equal(2, (await first.Board("fastestTime")).GetProperty("entries").GetArrayLength());
    }

    [PostgresFact]
    public async Task A_climb_whose_verifier_died_is_taken_again_when_its_lease_runs_out_and_the_late_verdict_is_dropped()
    {
        var connection = fixture.Cluster.NewDatabase();
        Guid crashed, held;
        // With no workers this host only accepts climbs, so both are still queued when their
        // leases are written by hand below.
        using (var taker = new ServiceHost(connection, new Dictionary<string, string> { ["Pounce:Verify:Workers"] = "0" }))
        {
            var player = await taker.Register();
            crashed = await taker.Queue(player, Climbs.Par, Climbs.ParTimeMs, Climbs.ParJumps, "crashed");
            held = await taker.Queue(player, Climbs.Par, Climbs.ParTimeMs, Climbs.ParJumps, "held");
        }
        // Taken by processes of which one died (its lease ran out) and one still works on its climb.
        await Database.Execute(connection, "UPDATE climbs SET state = 'verifying', attempts = 1, lease_token = gen_random_uuid(), lease_until = now() - interval '1 minute' WHERE id = @id", ("id", crashed));
        await Database.Execute(connection, "UPDATE climbs SET state = 'verifying', attempts = 1, lease_token = gen_random_uuid(), lease_until = now() + interval '10 minutes' WHERE id = @id", ("id", held));

        using (var verifier = new ServiceHost(connection))
        {
            Assert.Equal("ranked", (await verifier.Verified(crashed)).GetProperty("state").GetString());
            // The verifier polls every 50 ms, so this gives it several chances to take the held
            // climb, which it must leave alone.
            await Task.Delay(300);
            Assert.Equal("verifying", (await verifier.Climb(held)).GetProperty("state").GetString());
        }
        // One attempt was written by hand above and the other is the verifier's own take.
        Assert.Equal(2, await Database.Scalar<int>(connection, "SELECT attempts FROM climbs WHERE id = @id", ("id", crashed)));

        // Two verifiers on one climb, the first too slow: only the one holding the lease decides it.
        await using var db = NpgsqlDataSource.Create(connection);
        // Both hosts are gone by now, so climbs are taken only when the test asks for it.
        var store = new ClimbStore(db);
        // The other climb is already ranked, which leaves this one as the only climb Take can
        // return.
        await Database.Execute(connection, "UPDATE climbs SET state = 'queued', lease_token = NULL WHERE id = @id", ("id", held));
        var slow = await store.Take(TimeSpan.FromSeconds(2), default);
        Assert.Equal(held, slow!.Id);
        // The climb is under the 2 s lease just given, so there is nothing to take.
        Assert.Null(await store.Take(TimeSpan.FromMinutes(1), default));
        // Waits past the end of the 2 s lease, which nobody renews.
        await Task.Delay(2500);
        var fast = await store.Take(TimeSpan.FromMinutes(1), default);
        Assert.Equal(held, fast!.Id);
        // Both takes name the same climb, so the late one is told apart by its lease: it can
        // neither renew it here nor finish the climb below.
        Assert.False(await store.Heartbeat(slow, TimeSpan.FromMinutes(1), default));
        Assert.True(await store.Finish(fast, ClimbVerdict.Reject("fast"), "fast", default));
        // The late verdict would rank the climb; the two queries after it show that the rejection
        // stands and was counted once.
        Assert.False(await store.Finish(slow, ClimbVerdict.Rank(1, 1, false), "slow", default));
        Assert.Equal(1, await Database.Scalar<int>(connection, "SELECT verifications FROM climbs WHERE id = @id", ("id", held)));
        Assert.Equal("fast", await Database.Scalar<string>(connection, "SELECT reason FROM climbs WHERE id = @id", ("id", held)));
    }

    /// <summary>
    /// The 2 is the MaxAttempts that the test below sets; change them together.
    /// </summary>
    private const string Uncheckable = "could not check this replay (its checker failed 2 times)";

    /// <summary>
    /// Each row is a name for failure messages, the script, the time limit in seconds and the text
    /// expected in the reason. Only the hanging game gets 1 s; the others get 60 s, so that they
    /// fail by what they do and not by the limit.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenWorkers => new()
    {
        { "crashes", "read -r f; kill -SEGV $$", "60", Uncheckable },
        { "says half a report", "read -r f; echo '{\"exit\": 0, \"error\": \"\", \"report\": {\"same\": true}}'", "60", Uncheckable },
        { "says no JSON", "read -r f; echo 'finished: yes'", "60", Uncheckable },
        { "crashes after its first answer", "read -r f; echo '{\"exit\": 2, \"error\": \"pounce: x\", \"report\": null}'; read -r f; kill -SEGV $$", "60", "the game cannot play this replay: x" },
        { "is not there", "exec \"$REAL\" /nonexistent/pounce.dll \"$@\"", "60", Uncheckable },
        { "hangs", "exec sleep 300", "1", "ran longer than the 1 s the service gives a re-simulation" },
    };

    /// <summary>
    /// In the "crashes after its first answer" case the first climb gets the answer "x". The second
    /// meets the crash, is retried on a fresh process and gets "x" there; the third crashes that
    /// process and is answered by another. All three thus end with the same reason within two
    /// attempts.
    /// </summary>
    [PostgresTheory]
    [MemberData(nameof(BrokenWorkers))]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_worker_that_crashes_hangs_or_talks_nonsense_rejects_its_climb_after_bounded_tries_and_the_service_goes_on(string what, string script, string timeout, string reason)
    {
        using var game = new FakeGame(script);
        using var service = new ServiceHost(fixture.Cluster.NewDatabase(), new Dictionary<string, string>
        {
            ["Pounce:Verify:Dotnet"] = game.Path, ["Pounce:Verify:MaxAttempts"] = "2", ["Pounce:Verify:TimeoutSeconds"] = timeout,
            // One worker, so a climb retried after a crash is the next one its fresh game process takes;
            // with several, a retry could meet a second process that had already answered once.
            ["Pounce:Verify:Workers"] = "1",
        });
        var player = await service.Register();
        var ids = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => service.Queue(player, Climbs.Par, Climbs.ParTimeMs, Climbs.ParJumps, $"k{i}")));
        foreach (var id in ids)
        {
            var climb = await service.Verified(id);
            Assert.Equal("rejected", climb.GetProperty("state").GetString());
            Assert.True(climb.GetProperty("reason").GetString()!.Contains(reason, StringComparison.Ordinal), $"{what}: {climb.GetProperty("reason")}");
        }
        Assert.Equal("ok\n", await service.CreateClient().GetStringAsync("/healthz"));
        // Counts one rejection per climb, however many attempts it took.
        Assert.Contains("pounce_rejections_total 3\n", await service.CreateClient().GetStringAsync("/metrics"));
    }

    [PostgresFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_game_that_cannot_play_a_replay_rejects_it_with_the_games_own_words_and_the_copy_it_played_is_gone()
    {
        // Writes the path it was given and then its environment to RECORD, and answers with an
        // error that names the path and runs over two lines.
        using var game = new FakeGame("""
            read -r f; echo "$f" > "$RECORD"; env >> "$RECORD"
            printf '%s\n' "{\"exit\": 2, \"error\": \"pounce: $f would not replay the same in this game: it was recorded with other game content\\nwhere it was read: the header\", \"report\": null}"
            """);
        using var service = new ServiceHost(fixture.Cluster.NewDatabase(), new Dictionary<string, string> { ["Pounce:Verify:Dotnet"] = game.Path, ["Pounce:Verify:WorkerHeapMiB"] = "256" });
        var id = await service.Queue(await service.Register(), Climbs.Par, Climbs.ParTimeMs, Climbs.ParJumps, "k");
        var climb = await service.Verified(id);
        Assert.Equal("rejected", climb.GetProperty("state").GetString());
        // Compared with the script's error, the "pounce: " prefix is gone, the path has become
        // "the replay", and the second line is cut off.
        Assert.Equal("the game cannot play this replay: the replay would not replay the same in this game: it was recorded with other game content", climb.GetProperty("reason").GetString());

        var record = File.ReadAllLines(game.Record);
        // The copy was named by the service after the climb, in a folder of its own, and removed after.
        Assert.Equal(id.ToString("N") + ".replay", Path.GetFileName(record[0]));
        Assert.StartsWith("pounce-verify-", Path.GetFileName(Path.GetDirectoryName(record[0])));
        Assert.False(File.Exists(record[0]));
        // The runtime reads this variable as hexadecimal: 256 MiB is 268435456 bytes, or
        // 0x10000000.
        Assert.Contains("DOTNET_GCHeapHardLimit=10000000", record);
    }

    /// <summary>
    /// The last value is the reason expected for the first climb; when empty, that climb must be
    /// ranked. Both scripts write their pid and then use exec, which keeps it, so RECORD names the
    /// process that hangs or plays. The first script hangs only while RECORD does not exist yet,
    /// that is on its first start.
    /// </summary>
    public static TheoryData<string, string, string> OddButWorkingWorkers => new()
    {
        // Killed at its limit (its pid gone), the next climb gets a fresh game process.
        { "hangs on its first replay", "if [ ! -e \"$RECORD\" ]; then echo $$ > \"$RECORD\"; read -r f; exec sleep 300; fi; exec \"$REAL\" \"$@\"", "ran longer than the 5 s" },
        // Its error stream is read as it goes, so it never stops on a full pipe.
        { "says a megabyte on its error stream first", "echo $$ > \"$RECORD\"; head -c 1000000 /dev/zero | tr '\\0' x >&2; exec \"$REAL\" \"$@\"", "" },
    };

    [PostgresTheory]
    [MemberData(nameof(OddButWorkingWorkers))]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_worker_that_hangs_once_or_says_a_lot_does_not_hold_up_the_climbs_after_it(string what, string script, string firstReason)
    {
        using var game = new FakeGame(script);
        // With a single worker, the later climbs have to pass through the one that was held up.
        using var service = new ServiceHost(fixture.Cluster.NewDatabase(), new Dictionary<string, string>
        {
            ["Pounce:Verify:Dotnet"] = game.Path, ["Pounce:Verify:Workers"] = "1", ["Pounce:Verify:TimeoutSeconds"] = "5",
        });
        var player = await service.Register();
        var first = await service.Queue(player, Climbs.Par, Climbs.ParTimeMs, Climbs.ParJumps, "k0");
        var climb = await service.Verified(first);
        // Read only after the first verdict, when the script has surely written its pid.
        var pid = int.Parse(File.ReadAllText(game.Record).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        if (firstReason.Length > 0) Assert.Contains(firstReason, climb.GetProperty("reason").GetString());
        else Assert.Equal("ranked", climb.GetProperty("state").GetString());
        // A missing /proc entry means the process has ended, not merely that the service stopped
        // waiting for it.
        if (firstReason.Length > 0) Assert.False(Directory.Exists($"/proc/{pid}"), $"{what}: the hung game is still there");
        foreach (var key in new[] { "k1", "k2" })
            Assert.Equal("ranked", (await service.Verified(await service.Queue(player, Climbs.Par, Climbs.ParTimeMs, Climbs.ParJumps, key))).GetProperty("state").GetString());
    }

    [PostgresFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_verification_longer_than_the_lease_keeps_its_climb_by_its_heartbeat()
    {
        // A game that takes 5 s to start, against a lease of 2 s renewed every third of it.
        using var game = new FakeGame("sleep 5; exec \"$REAL\" \"$@\"");
        {
            var connection = fixture.Cluster.NewDatabase();
            // Two hosts with two workers each make four for two climbs, so idle ones are polling
            // during the 5 s start and would take a climb whose lease ran out.
            var settings = new Dictionary<string, string> { ["Pounce:Verify:Dotnet"] = game.Path, ["Pounce:Verify:LeaseSeconds"] = "2", ["Pounce:Verify:Workers"] = "2" };
            using var first = new ServiceHost(connection, settings);
            using var second = new ServiceHost(connection, settings);
            var player = await first.Register();
            var ids = await Task.WhenAll(Enumerable.Range(0, 2).Select(i => first.Queue(player, Climbs.Par, Climbs.ParTimeMs, Climbs.ParJumps, $"k{i}")));
            foreach (var id in ids) Assert.Equal("ranked", (await first.Verified(id)).GetProperty("state").GetString());
            // A second attempt on either climb would mean that its lease had lapsed during the
            // wait.
            Assert.Equal(0L, await Database.Scalar<long>(connection, "SELECT count(*) FROM climbs WHERE attempts <> 1 OR verifications <> 1"));
        }
    }

    [PostgresFact]
    public async Task A_service_whose_database_goes_away_answers_503_and_comes_back_with_it()
    {
        var connection = fixture.Cluster.NewDatabase();
        var name = new NpgsqlConnectionStringBuilder(connection).Database!;
        // Connects to another database of the cluster, since the one under test is about to refuse
        // connections.
        var admin = fixture.Cluster.ConnectionString("postgres");
        using var service = new ServiceHost(connection);
        var player = await service.Register();
        // The database's name is the cluster's own counter, not outside input.
        await Database.Execute(admin, $"ALTER DATABASE {name} ALLOW_CONNECTIONS false");
        // Refusing new connections does not end those already open, so they are cut here.
        await Database.Execute(admin, "SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = @name", ("name", name));
        // The host shares this process and its pools; clearing them keeps the next request from
        // being handed a connection that was just cut.
        NpgsqlConnection.ClearAllPools();
        // Submit and not Queue, which would fail on anything but 202.
        var refused = await service.Submit(player, Climbs.Par, Climbs.ParTimeMs, Climbs.ParJumps, "k");
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.Contains("try again later", (await refused.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
        Assert.Equal(TimeSpan.FromSeconds(5), refused.Headers.RetryAfter?.Delta);
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, (await service.CreateClient().GetAsync("/healthz")).StatusCode);

        await Database.Execute(admin, $"ALTER DATABASE {name} ALLOW_CONNECTIONS true");
        // Uses the key of the refused submission again and must be accepted, so the failed try may
        // not have used it up.
        var id = await service.Queue(player, Climbs.Par, Climbs.ParTimeMs, Climbs.ParJumps, "k");
        Assert.Equal("ranked", (await service.Verified(id)).GetProperty("state").GetString());
    }
}
