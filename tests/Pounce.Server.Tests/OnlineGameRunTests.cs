/*
 * Runs the built game as a process of its own, with a fresh data folder and a --service address,
 * and waits for it to end. The result is then read from what it left behind: its log,
 * settings-dependent files and outbox in the folder, and the board or event rows at the service.
 * The service is a process too, except in the last test, which needs none because the address is
 * refused.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace Pounce.Server.Tests;

/// <summary>The real game, pointed at the service by --service, as a player would run it.</summary>
[Collection(ServiceCollection.Name)]
public sealed class OnlineGameRunTests(ServiceFixture fixture)
{
    [PostgresFact]
    public async Task A_climb_won_in_the_game_is_sent_as_it_quits_and_ranked_on_the_world_board()
    {
        _ = fixture.Climbs; // the game is built and the par route known to reach the top
        using var service = new ServiceProcess(fixture.Cluster.NewDatabase(), new Dictionary<string, string>());
        var data = Directory.CreateTempSubdirectory("pounce-online-run-").FullName;
        var (code, output) = RecordedClimbs.Pounce("--headless", "--input", Path.Combine(AppContext.BaseDirectory, "par-route.jsonl"), "--data-dir", data,
            "--service", service.Address.ToString());
        Assert.Equal(0, code);
        // From here on the text is the game's log file instead of its standard output, both for
        // the checks and for the failure message.
        output = File.ReadAllText(Path.Combine(data, "pounce.log"));
        Assert.Contains("online: the world boards are at", output);

        var until = DateTime.UtcNow + ServiceHost.Patience;
        // The game has already ended, but the service may still be verifying the climb, so the
        // board is polled until it has one entry.
        while (true)
        {
            var board = await service.Client.GetFromJsonAsync<JsonElement>("/boards/leastJumps");
            if (board.GetProperty("entries").GetArrayLength() == 1) break;
            Assert.True(DateTime.UtcNow < until, $"the won climb is not on the world board after 90 s\n{output}\n{service.Log}");
            await Task.Delay(100);
        }
        // The outbox sent the file the recorder named at the win, not one found by its time.
        using var log = new Pounce.Host.Platform.Log { WriteToConsole = false };
        // Opens the database the game used, now that its process is gone, to read the outbox row
        // that is still there after sending.
        using var local = new Pounce.Desktop.Services.SqliteLeaderboard(data, log, () => "Kit");
        var climb = Assert.Single(await new Pounce.Desktop.Services.OnlineOutbox(local).All());
        // The inner Single also demands that the run left one climb replay.
        Assert.Equal(Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "climb-*.replay")), climb.Source);
    }

    [PostgresTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_games_opening_and_closing_reach_the_service_only_with_analytics_on(bool analytics)
    {
        var database = fixture.Cluster.NewDatabase();
        using var service = new ServiceProcess(database, new Dictionary<string, string> { ["Pounce:Verify:Workers"] = "0" });
        var data = Directory.CreateTempSubdirectory("pounce-online-run-").FullName;
        // Written before the launch so that the game starts with it. The doubled braces give plain
        // ones, as in {"analytics": true}.
        File.WriteAllText(Path.Combine(data, "settings.json"), $"{{\"analytics\": {(analytics ? "true" : "false")}}}");
        var (code, _) = RecordedClimbs.Pounce("--headless", "--frames", "30", "--data-dir", data, "--service", service.Address.ToString());
        Assert.Equal(0, code);
        var log = File.ReadAllText(Path.Combine(data, "pounce.log"));

        // string_agg over no rows is null, which coalesce turns into the empty text expected with
        // analytics off. Descending names put OpenedGame first if both times are equal.
        var sent = await Database.Scalar<string>(database, "SELECT coalesce(string_agg(name, ',' ORDER BY happened_at, name DESC), '') FROM events");
        // Nothing is polled here: the events must have arrived by the time the game has exited.
        Assert.True((analytics ? "OpenedGame,ClosedGame" : "") == sent, $"the service has '{sent}'\n{log}\n{service.Log}");
        Assert.Equal(analytics, File.Exists(Path.Combine(data, "analytics.jsonl")));
        if (analytics)
        {
            // The very lines of the local file, under the id the game registered.
            var user = JsonDocument.Parse(File.ReadLines(Path.Combine(data, "analytics.jsonl")).First()).RootElement.GetProperty("parameters")[0].GetProperty("value").GetString();
            // Takes the first parameter's value as text. Opening and closing must both carry the
            // local file's user, hence 2.
            Assert.Equal(2L, await Database.Scalar<long>(database, "SELECT count(*) FROM events WHERE parameters->0->>'value' = @user", ("user", (object)user!)));
        }
    }

    /// <summary>
    /// A plain Theory, as neither database nor service is started, so it also runs where PostgreSQL
    /// is missing.
    /// </summary>
    [Theory]
    [InlineData("http://example.com", "plain http to another machine")]
    [InlineData("ftp://127.0.0.1/", "is not an https:// address")]
    public void An_address_the_game_does_not_send_to_is_refused_in_one_line_and_the_local_boards_stay(string address, string said)
    {
        var data = Directory.CreateTempSubdirectory("pounce-online-run-").FullName;
        var (code, _) = RecordedClimbs.Pounce("--headless", "--frames", "5", "--data-dir", data, "--service", address);
        // A refused address does not stop the game: it plays its five frames and ends normally.
        Assert.Equal(0, code);
        var output = File.ReadAllText(Path.Combine(data, "pounce.log"));
        // Both texts must stand in the same line, and in one line only.
        Assert.Single(output.Split('\n'), l => l.Contains(said, StringComparison.Ordinal) && l.Contains("only the local leaderboards are used", StringComparison.Ordinal));
        Assert.DoesNotContain("online: the world boards are at", output);
        Assert.False(Directory.Exists(Path.Combine(data, "online")));
    }
}
