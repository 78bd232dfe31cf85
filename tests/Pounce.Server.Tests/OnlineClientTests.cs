/*
 * Runs the game's online leaderboard client, its SQLite database and its outbox against an
 * in-process service on PostgreSQL. Game stands for one launch and Line is the HTTP handler
 * between client and service, where a test cuts the connection, loses an answer or plays a busy
 * service. A test finishes a climb or queues events, polls with Until while the client works in
 * the background, then compares what the client shows with the rows in the service's database. Two
 * Game objects given the same folder, the first disposed before the second is made, stand for a
 * restart.
 */
using System.Globalization;
using System.Net;
using Pounce.Desktop.Services;
using Pounce.Game.Replay;
using Pounce.Host.Platform;
using Pounce.Host.Services;

namespace Pounce.Server.Tests;

/// <summary>
/// The game's world-boards client against the real service: the climb goes through the outbox in a
/// data folder of its own, as a game's would, over a line to the service that the test can cut.
/// </summary>
[Collection(ServiceCollection.Name)]
public sealed class OnlineClientTests(ServiceFixture fixture)
{
    /// <summary>
    /// No connection is opened to this address, because Line hands requests to the test server's
    /// handler in memory. It gives the client a base for paths such as /climbs.
    /// </summary>
    private static readonly Uri Address = new("http://127.0.0.1:5080/");

    private RecordedClimbs Climbs => fixture.Climbs;

    [PostgresFact]
    public async Task A_finished_climb_is_ranked_on_the_world_board_once_though_its_first_answer_was_lost()
    {
        using var service = new ServiceHost(fixture.Cluster.NewDatabase());
        var line = new Line(service.Server.CreateHandler()) { LoseNextClimbAnswer = true };
        using var game = new Game(Climbs, line);
        Assert.True(game.FinishParClimb());

        var mine = await game.Settled();
        Assert.Equal(WorldSubmission.Verified, mine.State);
        // One post whose answer was dropped and at least one repeat. The single row counted next
        // shows that the repeat did not become a second climb.
        Assert.True(line.ClimbsPosted >= 2, "the lost answer was never sent again");
        Assert.Equal(1L, await Database.Scalar<long>(service.Connection, "SELECT count(*) FROM climbs"));
        var top = Assert.Single(await game.Client.TopAsync("fastestTime", 10));
        // Integer division drops the part of a second, so 61900 ms would be listed as 61, which
        // matches the whole seconds that FinishParClimb submits.
        Assert.Equal((Climbs.ParTimeMs / 1000, "Kit", false), (top.Score, top.Player, top.Assisted));
        Assert.Equal(Climbs.ParJumps, Assert.Single(await game.Client.TopAsync("leastJumps", 10)).Score);
        Assert.False(game.Client.Offline);
        game.AssertSecretNotLogged();
    }

    [PostgresFact]
    public async Task A_climb_finished_offline_waits_in_the_outbox_and_is_ranked_by_the_next_launch_once_the_service_is_back()
    {
        using var service = new ServiceHost(fixture.Cluster.NewDatabase());
        var line = new Line(service.Server.CreateHandler()) { Down = true };
        var folder = Directory.CreateTempSubdirectory("pounce-online-").FullName;
        // The block closes the first game before the second opens the folder, so the waiting climb
        // can outlive it only in the files there.
        using (var first = new Game(Climbs, line, folder))
        {
            Assert.True(first.FinishParClimb());
            await first.Until(() => first.Client.Offline);
            Assert.Equal(WorldSubmission.Waiting, Assert.Single(first.Client.Submissions).State);
            // With the line down the board comes back empty rather than as an exception.
            Assert.Empty(await first.Client.TopAsync("leastJumps", 10));
        }
        Assert.Equal(0L, await Database.Scalar<long>(service.Connection, "SELECT count(*) FROM climbs"));

        line.Down = false;
        using var second = new Game(Climbs, line, folder);
        // FinishParClimb is not called on the second game: the climb it settles is the one the
        // first left in the folder.
        Assert.Equal(WorldSubmission.Verified, (await second.Settled()).State);
        Assert.Single(await second.Client.TopAsync("leastJumps", 10));
        second.AssertSecretNotLogged();
    }

    [PostgresFact]
    public async Task A_submission_the_service_refuses_shows_the_reason_and_is_not_sent_again()
    {
        // The limit has to stay below the size of the par replay, or the service would have no
        // reason to refuse it.
        using var service = new ServiceHost(fixture.Cluster.NewDatabase(), new Dictionary<string, string> { ["Pounce:MaxReplayBytes"] = "1000" });
        var line = new Line(service.Server.CreateHandler());
        using var game = new Game(Climbs, line);
        Assert.True(game.FinishParClimb());

        var mine = await game.Settled();
        Assert.Equal(WorldSubmission.Rejected, mine.State);
        Assert.Contains("bigger than the 1000 bytes", mine.Reason);
        // Longer than the 20 and 200 ms given to the backoff and the 100 ms poll in Game's
        // constructor, so a repeat would show up in the count.
        await Task.Delay(300);
        Assert.Equal(1, line.ClimbsPosted);
    }

    [PostgresFact]
    public async Task A_busy_service_is_shown_as_busy_not_offline_and_is_not_asked_again_before_its_Retry_After()
    {
        using var service = new ServiceHost(fixture.Cluster.NewDatabase());
        // Line gives the 503 itself, so while this is above zero no climb reaches the service.
        var line = new Line(service.Server.CreateHandler()) { BusyRetryAfter = 2 };
        using var game = new Game(Climbs, line);
        Assert.True(game.FinishParClimb());
        await game.Until(() => game.Client.Busy);
        Assert.False(game.Client.Offline);
        Assert.StartsWith("busy:", Pounce.Game.Flow.LeaderboardPanel.Status(game.Client.Offline, game.Client.Submissions, game.Client.Busy));
        // The backoff alone would have asked a dozen times by now.
        await Task.Delay(1000);
        // About half of the 2 s Retry-After has gone by, so the first post must still be the only
        // one.
        Assert.Equal(1, line.ClimbsPosted);

        // The next post now goes through to the service, but the client makes it only when its
        // wait is over, which Settled allows for.
        line.BusyRetryAfter = 0;
        Assert.Equal(WorldSubmission.Verified, (await game.Settled()).State);
        Assert.False(game.Client.Busy);
    }

    [PostgresFact]
    public async Task Analytics_events_wait_in_the_outbox_across_a_restart_reach_the_service_once_and_are_not_sent_once_analytics_is_off()
    {
        using var service = new ServiceHost(fixture.Cluster.NewDatabase());
        var line = new Line(service.Server.CreateHandler()) { Down = true };
        var folder = Directory.CreateTempSubdirectory("pounce-online-").FullName;
        var local = new MemoryAnalytics();
        using (var first = new Game(Climbs, line, folder))
        {
            var analytics = new OnlineAnalytics(local, first.Client);
            analytics.CustomEvent("OpenedGame", [AnalyticsParameter.Of("User", "Box - 1f")]);
            // JSON has no number for NaN. The height is sent as one on purpose, and the query
            // further down checks that the event arrives with all three parameters.
            analytics.CustomEvent("ClosedGame", [AnalyticsParameter.Of("User", "Box - 1f"), AnalyticsParameter.Of("Number of Jumps", 12), AnalyticsParameter.Of("Max Height", double.NaN)]);
            await first.Until(() => first.Client.Offline);
        }
        // The local analytics got both events although the line was down: OnlineAnalytics passes
        // them on there as well as to the client.
        Assert.Equal(["OpenedGame", "ClosedGame"], local.Events.Select(e => e.Name));
        Assert.Equal(0L, await Database.Scalar<long>(service.Connection, "SELECT count(*) FROM events"));

        line.Down = false;
        using (var second = new Game(Climbs, line, folder))
        {
            await second.Until(() => second.Outbox.Events(10).Result.Count == 0);
            // Both events can bear the same time, so the name breaks the tie: in descending order
            // OpenedGame comes before ClosedGame.
            Assert.Equal("OpenedGame,ClosedGame", await Database.Scalar<string>(service.Connection, "SELECT string_agg(name, ',' ORDER BY happened_at, name DESC) FROM events"));
            Assert.Equal("[\"User\", \"Number of Jumps\", \"Max Height\"]", await Database.Scalar<string>(service.Connection,
                "SELECT jsonb_path_query_array(parameters, '$[*].name')::text FROM events WHERE name = 'ClosedGame'"));

            // Queued, then the player turns analytics off before it goes: it never does.
            second.AnalyticsOn = false;
            second.Client.QueueEvent("ClosedGame", [AnalyticsParameter.Of("User", "Box - 1f")]);
            // The outbox empties this time too, yet the count below stays at two: the event was
            // discarded, not delivered.
            await second.Until(() => second.Outbox.Events(10).Result.Count == 0);
        }
        Assert.Equal(2L, await Database.Scalar<long>(service.Connection, "SELECT count(*) FROM events"));
    }

    /// <summary>The way to the service, which the test can cut, and which can lose the answer to a climb it did deliver.</summary>
    private sealed class Line(HttpMessageHandler service) : DelegatingHandler(service)
    {
        /// <summary>
        /// Counts climbs as they are posted, including those answered busy or whose answer is lost,
        /// but not those tried while Down. Changed with Interlocked because requests may run on
        /// other threads than the test's.
        /// </summary>
        private int posted;

        /// <summary>
        /// The test changes these switches while requests are under way on other threads, hence
        /// volatile.
        /// </summary>
        public volatile bool Down;
        public volatile bool LoseNextClimbAnswer;

        /// <summary>Climbs posted are answered 503 with this Retry-After (seconds) while it is above zero.</summary>
        public volatile int BusyRetryAfter;

        public int ClimbsPosted => Volatile.Read(ref posted);

        /// <summary>
        /// Overridden as well so that a synchronous call meets the same cuts and counts as an
        /// asynchronous one.
        /// </summary>
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
            SendAsync(request, cancellationToken).GetAwaiter().GetResult();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Thrown before the count and before the service is reached, so a climb tried now
            // leaves no trace in either.
            if (Down) throw new HttpRequestException("Connection refused (127.0.0.1:5080)");
            var climb = request.Method == HttpMethod.Post && request.RequestUri!.AbsolutePath == "/climbs";
            if (climb) Interlocked.Increment(ref posted);
            if (climb && BusyRetryAfter > 0)
            {
                var busy = new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) { Content = new StringContent("{\"error\": \"the service is busy\"}") };
                busy.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(TimeSpan.FromSeconds(BusyRetryAfter));
                return busy;
            }
            // The service has dealt with the request before its answer can be lost below. That
            // order is what makes the client repeat a climb the service already has.
            var response = await base.SendAsync(request, cancellationToken);
            if (climb && LoseNextClimbAnswer)
            {
                // Cleared before the throw, so one answer is lost and the repeat gets its own.
                LoseNextClimbAnswer = false;
                response.Dispose();
                throw new HttpRequestException("Connection reset by peer");
            }
            return response;
        }
    }

    /// <summary>One launch of the game as far as the world boards go: its data folder, its local database and the client.</summary>
    private sealed class Game : IDisposable
    {
        private readonly string folder;
        private readonly SqliteLeaderboard local;
        private readonly Log log = new() { WriteToConsole = false };
        /// <summary>
        /// The log's text, kept for failure messages and the search for the secret. Use it under
        /// its own lock, since lines can be added while a test reads.
        /// </summary>
        private readonly List<string> lines = new();

        private readonly RecordedClimbs climbs;

        public Game(RecordedClimbs climbs, Line line, string? folder = null)
        {
            this.climbs = climbs;
            this.folder = folder ?? Directory.CreateTempSubdirectory("pounce-online-").FullName;
            // Attached before the database and the client are built, so that what they log while
            // starting is searched too.
            log.Written += (_, text) => { lock (lines) lines.Add(text); };
            local = new SqliteLeaderboard(this.folder, log, () => "Kit");
            // The short times let retries fit in a test. The replay and the analytics switch go in
            // as callbacks, so the client sees their value at the moment it asks, not the one at
            // construction.
            Client = new OnlineLeaderboard(Address, this.folder, local, log, () => "Kit", line,
                backoff: new OnlineBackoff(TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(200)), pollEvery: TimeSpan.FromMilliseconds(100),
                wonReplay: () => won, analyticsOn: () => AnalyticsOn);
            // Opened on the same local database as the client, so a test can see what is still
            // queued.
            Outbox = new OnlineOutbox(local);
        }

        public OnlineLeaderboard Client { get; }

        public OnlineOutbox Outbox { get; }

        public volatile bool AnalyticsOn = true;

        /// <summary>
        /// Path of the last climb won, null before the first. It is set before the file exists.
        /// </summary>
        private volatile string? won;

        /// <summary>
        /// The par climb won now: the recorder names its replay at the win, the game submits the
        /// scores, and only then does the recorder's thread put the file there. Beside it, an
        /// older climb of the same time and jumps that is not this one.
        /// </summary>
        public bool FinishParClimb()
        {
            var replays = Directory.CreateDirectory(Path.Combine(folder, "replays")).FullName;
            var stamp = DateTime.UtcNow.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
            // The decoy has the same stamp but another version in its header, so its bytes differ
            // from those of the climb that was won.
            File.WriteAllBytes(Path.Combine(replays, $"climb-{stamp}.replay"), ReplayForgery.OfVersion(climbs.Par, "0.9-elsewhere"));
            // Must be set before SubmitClimb, since the client learns through the wonReplay
            // callback which file belongs to the climb.
            won = Path.Combine(replays, $"climb-{stamp}-2.replay");
            // Whole seconds, toward zero, as the game's clock gives them at the win.
            var seconds = (long)ReplayData.Parse(climbs.Par, "par").RecordedResult!.Time;
            var kept = Client.SubmitClimb([("leastJumps", climbs.ParJumps), ("fastestTime", seconds)], TimeSpan.FromSeconds(5));
            // For some three polls of 100 ms the named file is missing. The client has to wait for
            // it instead of giving up or taking the older one.
            Thread.Sleep(300);
            File.WriteAllBytes(won, climbs.Par);
            return kept;
        }

        /// <summary>The player's one submission once the service has ranked or rejected it.</summary>
        public async Task<WorldSubmission> Settled()
        {
            // The pattern wants exactly one submission that is no longer waiting. An empty list or
            // a second submission does not match, and Until then runs into its deadline.
            await Until(() => Client.Submissions is [{ State: not WorldSubmission.Waiting }]);
            return Client.Submissions[0];
        }

        /// <summary>
        /// Checks the condition before the deadline, then every 50 ms. On a timeout the test fails
        /// with the whole log in its message.
        /// </summary>
        public async Task Until(Func<bool> done)
        {
            var until = DateTime.UtcNow + ServiceHost.Patience;
            while (!done())
            {
                Assert.True(DateTime.UtcNow < until, "not so after 90 s:\n" + Logged());
                await Task.Delay(50);
            }
        }

        public void AssertSecretNotLogged()
        {
            var secret = File.ReadAllText(Path.Combine(folder, OnlineIdentity.FolderName, OnlineIdentity.SecretName)).Trim();
            // 64 hex digits are the 32 bytes the service asks for. Checking the length first makes
            // sure the search below looks for a whole secret.
            Assert.Equal(64, secret.Length);
            // Case is ignored because the same hex digits could be logged in capitals.
            Assert.DoesNotContain(secret, Logged(), StringComparison.OrdinalIgnoreCase);
            // Exactly read and write for the owner, with no bit for group or others. Windows has
            // no such modes and the call throws there.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, OnlineIdentity.FolderName, OnlineIdentity.SecretName)));
        }

        private string Logged()
        {
            lock (lines) return string.Join('\n', lines);
        }

        public void Dispose()
        {
            // The client goes first because it works over the local database, and the log last
            // because both were given it. The folder is left in place for a second Game to open.
            Client.Dispose();
            local.Dispose();
            log.Dispose();
        }
    }
}
