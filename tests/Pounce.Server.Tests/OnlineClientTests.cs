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
        Assert.True(line.ClimbsPosted >= 2, "the lost answer was never sent again");
        Assert.Equal(1L, await Database.Scalar<long>(service.Connection, "SELECT count(*) FROM climbs"));
        var top = Assert.Single(await game.Client.TopAsync("fastestTime", 10));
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
        using (var first = new Game(Climbs, line, folder))
        {
            Assert.True(first.FinishParClimb());
            await first.Until(() => first.Client.Offline);
            Assert.Equal(WorldSubmission.Waiting, Assert.Single(first.Client.Submissions).State);
            Assert.Empty(await first.Client.TopAsync("leastJumps", 10));
        }
        Assert.Equal(0L, await Database.Scalar<long>(service.Connection, "SELECT count(*) FROM climbs"));

        line.Down = false;
        using var second = new Game(Climbs, line, folder);
        Assert.Equal(WorldSubmission.Verified, (await second.Settled()).State);
        Assert.Single(await second.Client.TopAsync("leastJumps", 10));
        second.AssertSecretNotLogged();
    }

    [PostgresFact]
    public async Task A_submission_the_service_refuses_shows_the_reason_and_is_not_sent_again()
    {
        using var service = new ServiceHost(fixture.Cluster.NewDatabase(), new Dictionary<string, string> { ["Pounce:MaxReplayBytes"] = "1000" });
        var line = new Line(service.Server.CreateHandler());
        using var game = new Game(Climbs, line);
        Assert.True(game.FinishParClimb());

        var mine = await game.Settled();
        Assert.Equal(WorldSubmission.Rejected, mine.State);
        Assert.Contains("bigger than the 1000 bytes", mine.Reason);
        await Task.Delay(300);
        Assert.Equal(1, line.ClimbsPosted);
    }

    /// <summary>The way to the service, which the test can cut, and which can lose the answer to a climb it did deliver.</summary>
    private sealed class Line(HttpMessageHandler service) : DelegatingHandler(service)
    {
        private int posted;

        public volatile bool Down;
        public volatile bool LoseNextClimbAnswer;

        public int ClimbsPosted => Volatile.Read(ref posted);

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
            SendAsync(request, cancellationToken).GetAwaiter().GetResult();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (Down) throw new HttpRequestException("Connection refused (127.0.0.1:5080)");
            var climb = request.Method == HttpMethod.Post && request.RequestUri!.AbsolutePath == "/climbs";
            if (climb) Interlocked.Increment(ref posted);
            var response = await base.SendAsync(request, cancellationToken);
            if (climb && LoseNextClimbAnswer)
            {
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
        private readonly List<string> lines = new();

        private readonly RecordedClimbs climbs;

        public Game(RecordedClimbs climbs, Line line, string? folder = null)
        {
            this.climbs = climbs;
            this.folder = folder ?? Directory.CreateTempSubdirectory("pounce-online-").FullName;
            log.Written += (_, text) => { lock (lines) lines.Add(text); };
            local = new SqliteLeaderboard(this.folder, log, () => "Kit");
            Client = new OnlineLeaderboard(Address, this.folder, local, log, () => "Kit", line,
                backoff: new OnlineBackoff(TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(200)), pollEvery: TimeSpan.FromMilliseconds(100));
        }

        public OnlineLeaderboard Client { get; }

        /// <summary>The par climb won now: its replay where the recorder leaves a won climb, and the scores the game submits.</summary>
        public bool FinishParClimb()
        {
            var replays = Directory.CreateDirectory(Path.Combine(folder, "replays")).FullName;
            File.WriteAllBytes(Path.Combine(replays, $"climb-{DateTime.UtcNow.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture)}.replay"), climbs.Par);
            // Whole seconds, toward zero, as the game's clock gives them at the win.
            var seconds = (long)ReplayData.Parse(climbs.Par, "par").RecordedResult!.Time;
            return Client.SubmitClimb([("leastJumps", climbs.ParJumps), ("fastestTime", seconds)], TimeSpan.FromSeconds(5));
        }

        /// <summary>The player's one submission once the service has ranked or rejected it.</summary>
        public async Task<WorldSubmission> Settled()
        {
            await Until(() => Client.Submissions is [{ State: not WorldSubmission.Waiting }]);
            return Client.Submissions[0];
        }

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
            Assert.Equal(64, secret.Length);
            Assert.DoesNotContain(secret, Logged(), StringComparison.OrdinalIgnoreCase);
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, OnlineIdentity.FolderName, OnlineIdentity.SecretName)));
        }

        private string Logged()
        {
            lock (lines) return string.Join('\n', lines);
        }

        public void Dispose()
        {
            Client.Dispose();
            local.Dispose();
            log.Dispose();
        }
    }
}
