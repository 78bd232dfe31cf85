using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;

namespace Pounce.Bench;

/// <summary>
/// One simulated player, as the game's client behaves: registers once, then submits climbs, each
/// under a key of its own, and sends a submission again with the same key until the service
/// answers it (a refused connection, a timeout, a 503 while the database is away), the way the
/// outbox does. Keeps what was accepted, how long each answered request took, and every answer
/// that broke the service's promises.
/// </summary>
internal sealed class ServiceBenchPlayer(HttpClient http, int index)
{
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(200);

    public Guid Id { get; private set; }

    private string secret = "";

    public List<ServiceBenchClimb> Accepted { get; } = [];

    /// <summary>Milliseconds each answered submission took (its last try only).</summary>
    public List<double> LatencyMs { get; } = [];

    public List<string> Faults { get; } = [];

    public int Retries { get; private set; }

    public async Task Register()
    {
        secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        using var response = await http.PostAsJsonAsync("/players", new { name = $"Bench{index}", secret });
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"player {index} could not register: {(int)response.StatusCode} {body}");
        Id = body.GetProperty("id").GetGuid();
    }

    /// <summary>
    /// Submits one climb and, every few, sends it again with the same key (a retry after a lost
    /// answer must give back the same climb). Gives up on a climb only at <paramref name="giveUp"/>.
    /// </summary>
    public async Task Climb(int phase, int number, ServiceBenchReplay replay, int claimedJumps, string? forgery, DateTime giveUp)
    {
        var key = $"p{phase}-c{number}";
        if (await Submit(key, replay.Bytes, replay.TimeMs, claimedJumps, giveUp) is not { } id) return;
        Accepted.Add(new ServiceBenchClimb(Id, key, id, forgery, phase));
        if (number % 3 != 0) return;
        if (await Submit(key, replay.Bytes, replay.TimeMs, claimedJumps, giveUp) is { } again && again != id)
            Faults.Add($"player {index}: the same key {key} gave climb {again} after {id} (counted twice)");
    }

    private async Task<Guid?> Submit(string key, byte[] replay, int timeMs, int jumps, DateTime giveUp)
    {
        while (true)
        {
            var clock = Stopwatch.StartNew();
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, $"/climbs?timeMs={timeMs}&jumps={jumps}") { Content = new ByteArrayContent(replay) };
                request.Headers.Add("X-Pounce-Player", Id.ToString());
                request.Headers.Add("X-Pounce-Secret", secret);
                request.Headers.Add("Idempotency-Key", key);
                using var response = await http.SendAsync(request);
                var text = await response.Content.ReadAsStringAsync();
                if (response.StatusCode == HttpStatusCode.Accepted)
                {
                    LatencyMs.Add(clock.Elapsed.TotalMilliseconds);
                    using var body = JsonDocument.Parse(text);
                    return body.RootElement.GetProperty("id").GetGuid();
                }
                if ((int)response.StatusCode < 500)
                {
                    Faults.Add($"player {index}: climb {key} refused with {(int)response.StatusCode}: {text}");
                    return null;
                }
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            catch (IOException) { }
            if (DateTime.UtcNow > giveUp)
            {
                Faults.Add($"player {index}: climb {key} was never accepted (the service did not come back in time)");
                return null;
            }
            Retries++;
            await Task.Delay(RetryPause);
        }
    }
}
