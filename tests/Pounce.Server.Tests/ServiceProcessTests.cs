/*
 * Checks with real processes that climbs survive the sudden death of the service verifying them. A
 * first process takes four climbs with a game too slow to answer and is killed; a second one on
 * the same database must then rank them all. The climbs table and the second process's metrics
 * show how often each was taken and verified. The order is essential: the kill comes only once the
 * database shows all four as being verified.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;

namespace Pounce.Server.Tests;

[Collection(ServiceCollection.Name)]
public sealed class ServiceProcessTests(ServiceFixture fixture)
{
    [PostgresFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task Climbs_a_killed_service_process_was_verifying_are_verified_once_by_the_next_and_none_is_lost()
    {
        var climbs = fixture.Climbs;
        var connection = fixture.Cluster.NewDatabase();
        // The first process's game is slow to start, so that it dies holding every climb.
        using var slow = new FakeGame("read -r f; echo \"$f\" >> \"$RECORD\"; sleep 30; { echo \"$f\"; cat; } | \"$REAL\" \"$@\"");
        {
            var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
            Guid player;
            var ids = new List<Guid>();
            // The fake game takes the place of the dotnet program and sleeps 30 s after noting its
            // file, which leaves time for all four workers to hold a climb at once. The lease of 2
            // s lets the next process take the climbs over soon after the kill.
            using (var doomed = new ServiceProcess(connection, new Dictionary<string, string>
            {
                ["Pounce:Instance"] = "doomed", ["Pounce:Verify:Workers"] = "4", ["Pounce:Verify:Dotnet"] = slow.Path, ["Pounce:Verify:LeaseSeconds"] = "2",
            }))
            {
                var registered = await doomed.Client.PostAsJsonAsync("/players", new { name = "Kit", secret });
                player = (await registered.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetGuid();
                for (var i = 0; i < 4; i++)
                {
                    var request = new HttpRequestMessage(HttpMethod.Post, $"/climbs?timeMs={climbs.ParTimeMs}&jumps={climbs.ParJumps}") { Content = new ByteArrayContent(climbs.Par) };
                    request.Headers.Add("X-Pounce-Player", player.ToString());
                    request.Headers.Add("X-Pounce-Secret", secret);
                    // The four submissions carry the same replay and claim, so each has a key of
                    // its own to count as a separate climb.
                    request.Headers.Add("Idempotency-Key", $"climb-{i}");
                    var response = await doomed.Client.SendAsync(request);
                    Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
                    ids.Add((await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetGuid());
                }
                var until = DateTime.UtcNow.AddSeconds(30);
                // Killing earlier could leave a climb that was never taken, and the count of two
                // attempts below would not hold.
                while (await Database.Scalar<long>(connection, "SELECT count(*) FROM climbs WHERE state = 'verifying'") < 4)
                {
                    Assert.True(DateTime.UtcNow < until, "the first process did not take the climbs:\n" + doomed.Log);
                    await Task.Delay(50);
                }
                doomed.Kill();
            }
            // What a killed process leaves behind: its scratch folder with the copies its workers had.
            foreach (var scratch in File.ReadAllLines(slow.Record).Select(Path.GetDirectoryName).Distinct()) Directory.Delete(scratch!, recursive: true);

            using var next = new ServiceProcess(connection, new Dictionary<string, string> { ["Pounce:Instance"] = "next", ["Pounce:Verify:Workers"] = "4" });
            // One deadline for all four climbs together, not one for each.
            var deadline = DateTime.UtcNow + ServiceHost.Patience;
            foreach (var id in ids)
            {
                while (true)
                {
                    var climb = await next.Client.GetFromJsonAsync<JsonElement>($"/climbs/{id}");
                    // Only "ranked" ends the wait, so a rejected climb fails at the deadline with
                    // its state and the log.
                    if (climb.GetProperty("state").GetString() == "ranked") break;
                    Assert.True(DateTime.UtcNow < deadline, $"climb {id} is {climb.GetProperty("state")}:\n{next.Log}");
                    await Task.Delay(100);
                }
            }
            // Two attempts are one take by each process; one verification means that only the
            // second process reached a verdict.
            Assert.Equal(4L, await Database.Scalar<long>(connection, "SELECT count(*) FROM climbs WHERE verifications = 1 AND attempts = 2 AND verified_by = 'next'"));
            // The table still has one row per schema version although two processes have started
            // on this database.
            Assert.Equal((long)Storage.Schema.Latest, await Database.Scalar<long>(connection, "SELECT count(*) FROM schema_version"));
            var metrics = await next.Client.GetStringAsync("/metrics");
            // The line break keeps the 4 from matching a longer number such as 40.
            Assert.Contains("pounce_verifications_total 4\n", metrics);
            Assert.Contains("pounce_queue_depth 0\n", metrics);
            // The secret was made in upper-case hex; ignoring case finds it in lower case too.
            Assert.DoesNotContain(secret, next.Log, StringComparison.OrdinalIgnoreCase);
        }
    }
}
