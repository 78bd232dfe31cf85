/*
 * Drives OnlineLeaderboard against an HttpMessageHandler held in memory, so the loopback address
 * is only a base for the paths and nothing is sent over a network. The test reads a board row to
 * get a climb's id, then asks for three replays: one served, one answered with 404 and one whose
 * body has no end. A replay that cannot be had must come back as null with a single line in the
 * log.
 */
using System.Net;
using System.Text;
using Pounce.Desktop.Services;
using Pounce.Game.Replay;
using Pounce.Host.Platform;

namespace Pounce.Desktop.Tests.Services;

public sealed class WorldReplayClientTests
{
    /// <summary>
    /// The handler compares paths as text, so the client has to send these ids in this very form,
    /// lower case with hyphens.
    /// </summary>
    private const string Listed = "0f8fad5b-d9cb-469f-a165-70867728950e";
    private const string Gone = "7c9e6679-7425-40de-944b-e07fc1f90ae7";
    private const string Huge = "9b2f4c1e-1d2a-4e3b-9c4d-5e6f7a8b9c0d";

    /// <summary>A service with one board row and the replays of three climbs: one there, one not, one bigger than any replay.</summary>
    private sealed class Service : HttpMessageHandler
    {
        public static readonly byte[] Replay = Encoding.ASCII.GetBytes("POUNCE-REPLAY\nthe bytes as served");

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // AbsolutePath leaves the query out, so a limit or filter the client adds does not
            // change which answer it gets.
            var path = request.RequestUri!.AbsolutePath;
            var answer = path switch
            {
                "/boards/fastestTime" => new HttpResponseMessage(HttpStatusCode.OK)
                {
                    Content = new StringContent($$"""{"board": "fastestTime", "entries": [{"rank": 1, "name": "Bo", "timeMs": 61250, "jumps": 40, "assisted": false, "climbId": "{{Listed}}", "verifiedAt": "2027-01-02T12:00:00Z"}]}"""),
                },
                $"/climbs/{Listed}/replay" => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Replay) },
                $"/climbs/{Huge}/replay" => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new Endless()) },
                _ => new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("""{"error": "no ranked climb has that id"}""") },
            };
            return Task.FromResult(answer);
        }
    }

    /// <summary>A body that never ends.</summary>
    private sealed class Endless : Stream
    {
        /// <summary>
        /// Zero would mean the end of the body, and this returns it only when asked for nothing.
        /// The reader has to count the bytes and stop by itself.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => count;
        public override bool CanRead => true;
        /// <summary>
        /// With no seeking, StreamContent cannot work out a Content-Length. The client gets no size
        /// to refuse by beforehand, and the limit has to hold while reading.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public async Task A_listed_climb_carries_its_id_its_replay_comes_as_served_and_one_missing_or_too_big_is_none_in_one_line()
    {
        using var temp = new TempFolder();
        var log = new Log { WriteToConsole = false };
        var said = new List<string>();
        // The log may be written to from another thread while the client works, hence the lock
        // here and around the assertions.
        log.Written += (_, line) => { lock (said) said.Add(line); };
        using var local = new SqliteLeaderboard(temp.Path, log, () => "Kit");
        using var client = new OnlineLeaderboard(new Uri("http://127.0.0.1:5080/"), temp.Path, local, log, () => "Kit", new Service());

        Assert.Equal(Listed, (await client.TopAsync("fastestTime", 10)).Single().ClimbId);
        Assert.Equal(Service.Replay, await client.ReplayAsync(Listed));
        Assert.Null(await client.ReplayAsync(Gone));
        // Without a limit in the client this call would not fail but go on reading.
        Assert.Null(await client.ReplayAsync(Huge));
        lock (said)
        {
            // The text after the colon is the error entry of the 404's JSON body, so the service's
            // own reason reaches the log.
            Assert.Single(said, l => l.Contains($"the replay of the climb {Gone} could not be had: no ranked climb has that id"));
            Assert.Single(said, l => l.Contains($"the replay of the climb {Huge} is bigger than any replay ({ReplayData.MaxFileBytes} bytes)"));
        }
    }
}
