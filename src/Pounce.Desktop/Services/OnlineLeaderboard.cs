using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Pounce.Game.Replay;
using Pounce.Host.Platform;
using Pounce.Host.Services;

namespace Pounce.Desktop.Services;

/// <summary>
/// The world boards: a service that plays every submitted climb again before it ranks it. A
/// finished climb goes into the outbox in the local database first (that is all the win waits
/// for), with the name the recorder keeps its replay under; then this client's own thread waits
/// for that file, keeps a copy of it beside the outbox, and sends it with a key made once for the
/// climb, so a send repeated after a lost answer or a restart of the game is the same climb to the
/// service. A failed send is tried again after a growing wait (never sooner than a busy service's
/// Retry-After), and at every launch what is still waiting is sent. Once sent, the climb is asked
/// after until the service has ranked or rejected it. The analytics events the player lets the
/// game send wait in the same database and go to the same service on the same thread.
/// </summary>
internal sealed class OnlineLeaderboard : IWorldLeaderboard, IDisposable
{
    /// <summary>How long a climb waits for its replay to appear in replays/ before it is given up.</summary>
    public static readonly TimeSpan ReplayPatience = TimeSpan.FromMinutes(2);

    /// <summary>The longest a busy service's Retry-After is waited (a bigger one is taken as this).</summary>
    public static readonly TimeSpan LongestRetryAfter = TimeSpan.FromMinutes(30);

    public const string ClimbsFolder = "climbs";
    private const int EventsPerSend = 50;
    private const int MostShown = 100;
    private const int MaxNameLength = 24;

    private static readonly IReadOnlyList<LeaderboardEntry> NoEntries = Array.Empty<LeaderboardEntry>();

    private readonly Uri service;
    private readonly string dataFolder;
    private readonly OnlineOutbox outbox;
    private readonly OnlineIdentity identity;
    private readonly Log log;
    private readonly Func<string> player;
    private readonly Func<DateTimeOffset> now;
    private readonly Func<string?> wonReplay;
    private readonly Func<bool> analyticsOn;
    private readonly OnlineBackoff backoff;
    private readonly TimeSpan pollEvery;
    private readonly HttpClient http;
    private readonly AutoResetEvent wake = new(false);
    private readonly CancellationTokenSource stop = new();
    private readonly Thread worker;

    private volatile bool offline;
    private volatile bool busy;
    private bool saidEventsDropped;
    private volatile bool closing;
    private volatile IReadOnlyList<WorldSubmission> shown = Array.Empty<WorldSubmission>();
    private Guid? playerId;
    private string? secret;
    private bool saidOffline;

    public OnlineLeaderboard(Uri service, string dataFolder, SqliteLeaderboard store, Log log, Func<string> player,
        HttpMessageHandler? handler = null, Func<DateTimeOffset>? now = null, OnlineBackoff? backoff = null, TimeSpan? pollEvery = null,
        Func<string?>? wonReplay = null, Func<bool>? analyticsOn = null)
    {
        this.wonReplay = wonReplay ?? (() => null);
        this.analyticsOn = analyticsOn ?? (() => false);
        this.service = service;
        this.dataFolder = dataFolder;
        outbox = new OnlineOutbox(store);
        identity = new OnlineIdentity(dataFolder);
        this.log = log;
        this.player = player;
        this.now = now ?? (() => DateTimeOffset.UtcNow);
        this.backoff = backoff ?? OnlineBackoff.Default();
        this.pollEvery = pollEvery ?? TimeSpan.FromSeconds(5);
        http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false }, disposeHandler: handler == null)
        {
            BaseAddress = service,
            Timeout = TimeSpan.FromSeconds(15),
        };
        worker = new Thread(Run) { IsBackground = true, Name = "world boards" };
        worker.Start();
    }

    public Uri Service => service;

    public bool Offline => offline;

    public bool Busy => busy;

    public IReadOnlyList<WorldSubmission> Submissions => shown;

    /// <summary>A single score is no climb: the service ranks only whole climbs with their replay.</summary>
    public void Submit(string board, long score, Action? done = null) => done?.Invoke();

    public bool SubmitClimb(IReadOnlyList<(string Board, long Score)> scores, TimeSpan wait, bool assisted = false)
    {
        long seconds = 0, jumps = 0;
        foreach (var (board, score) in scores)
        {
            if (board == Pounce.Game.Services.ScoreManager.FastestTime) seconds = score;
            else if (board == Pounce.Game.Services.ScoreManager.LeastJumps) jumps = score;
        }
        var climb = new OnlineClimb(Guid.NewGuid().ToString("N"), now(), seconds, jumps, assisted) { Source = wonReplay() };
        var kept = outbox.Add(climb);
        if (!kept.Wait(wait))
        {
            log.Warning($"online: the finished climb ({seconds} s, {jumps} jumps) is not in the outbox after {wait.TotalSeconds:0.#} s; it goes in as soon as the database takes it");
            return false;
        }
        if (!kept.Result)
        {
            log.Error($"online: the finished climb ({seconds} s, {jumps} jumps) could not be put in the outbox; it is not sent to the world boards");
            return false;
        }
        wake.Set();
        return true;
    }

    public async Task<IReadOnlyList<LeaderboardEntry>> TopAsync(string board, int count)
    {
        try
        {
            var top = Math.Clamp(count, 1, 100);
            using var response = await http.GetAsync($"boards/{Uri.EscapeDataString(board)}?top={top.ToString(CultureInfo.InvariantCulture)}", stop.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                log.Warning($"online: the world board {board} could not be read: {await Problem(response).ConfigureAwait(false)}");
                if (IsBusy(response.StatusCode)) (busy, offline) = (true, false);
                return NoEntries;
            }
            using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync(stop.Token).ConfigureAwait(false));
            var entries = new List<LeaderboardEntry>();
            foreach (var e in body.RootElement.GetProperty("entries").EnumerateArray())
            {
                var score = board == Pounce.Game.Services.ScoreManager.FastestTime ? e.GetProperty("timeMs").GetInt64() / 1000 : e.GetProperty("jumps").GetInt64();
                entries.Add(new LeaderboardEntry(board, score, e.GetProperty("verifiedAt").GetDateTimeOffset(), e.GetProperty("name").GetString() ?? "",
                    e.GetProperty("assisted").GetBoolean(),
                    ClimbId: e.TryGetProperty("climbId", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString() : null));
            }
            (offline, busy) = (false, false);
            return entries;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            (offline, busy) = (true, false);
            return NoEntries;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            log.Warning($"online: the world board {board} came back in a form the game does not read ({e.Message})");
            return NoEntries;
        }
    }

    public async Task<byte[]?> ReplayAsync(string climbId)
    {
        try
        {
            using var response = await http.GetAsync($"climbs/{Uri.EscapeDataString(climbId)}/replay", HttpCompletionOption.ResponseHeadersRead, stop.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                log.Warning($"online: the replay of the climb {climbId} could not be had: {await Problem(response).ConfigureAwait(false)}");
                return null;
            }
            // Read no further than any replay can be: a service gone wrong must not fill the memory.
            await using var body = await response.Content.ReadAsStreamAsync(stop.Token).ConfigureAwait(false);
            using var bytes = new MemoryStream();
            var chunk = new byte[81920];
            for (int n; (n = await body.ReadAsync(chunk, stop.Token).ConfigureAwait(false)) > 0;)
            {
                if (bytes.Length + n > ReplayData.MaxFileBytes)
                {
                    log.Warning($"online: the replay of the climb {climbId} is bigger than any replay ({ReplayData.MaxFileBytes} bytes); it is not taken");
                    return null;
                }
                bytes.Write(chunk, 0, n);
            }
            return bytes.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            log.Warning($"online: the replay of the climb {climbId} could not be had ({Describe(e)})");
            return null;
        }
    }

    /// <summary>Sends what is waiting once more, then stops; waits at most <paramref name="wait"/> for that.</summary>
    public void Flush(TimeSpan wait)
    {
        closing = true;
        wake.Set();
        if (worker.Join(wait)) return;
        stop.Cancel();
        worker.Join(TimeSpan.FromSeconds(1));
        log.Info("online: the climbs still waiting are sent at the next launch");
    }

    public void Dispose()
    {
        Flush(TimeSpan.FromSeconds(5));
        http.Dispose();
    }

    private void Run()
    {
        while (true)
        {
            // The pass that began after the quit is the last: what was queued by the quit (the closing report) is in it.
            var last = closing;
            TimeSpan? next;
            try { next = Pass(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.Warning($"online: {e.GetType().Name}: {e.Message}");
                next = backoff.Next();
            }
            if (last) return;
            if (closing) continue;
            WaitHandle.WaitAny([wake, stop.Token.WaitHandle], next ?? Timeout.InfiniteTimeSpan);
            if (stop.IsCancellationRequested) return;
        }
    }

    /// <summary>One go through the outbox; how long until the next (null: until a climb is added).</summary>
    private TimeSpan? Pass()
    {
        var climbs = outbox.All().GetAwaiter().GetResult();
        Show(climbs);
        var waiting = false;
        try
        {
            foreach (var climb in climbs)
            {
                if (climb.State != WorldSubmission.Waiting) continue;
                if (stop.IsCancellationRequested) return null;
                var next = Step(climb);
                if (next != climb)
                {
                    outbox.Update(next).GetAwaiter().GetResult();
                    if (next.State == WorldSubmission.Verified) log.Info($"online: the climb of {next.Finished:yyyy-MM-dd HH:mm} is verified and on the world boards");
                    else if (next.State == WorldSubmission.Rejected) log.Warning($"online: the climb of {next.Finished:yyyy-MM-dd HH:mm} was rejected: {next.Reason}");
                }
                waiting |= next.State == WorldSubmission.Waiting;
            }
            SendEvents();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or ServiceBusyException)
        {
            var wait = backoff.Next();
            var later = e as ServiceBusyException;
            if (later?.RetryAfter is { } asked && asked > wait) wait = asked < LongestRetryAfter ? asked : LongestRetryAfter;
            // Busy is the service's own answer (429, 5xx): it is there, only not taking work now.
            offline = later == null;
            busy = later is { Busy: true };
            if (!saidOffline)
                log.Warning($"online: the service at {service} {(busy ? "is busy" : "cannot take the climbs now")} ({Describe(e)}); they wait in the outbox and are tried again, "
                    + $"first in {wait.TotalSeconds:0} s");
            saidOffline = true;
            Show(outbox.All().GetAwaiter().GetResult());
            return wait;
        }
        if (saidOffline) log.Info($"online: the service at {service} answers again");
        saidOffline = false;
        offline = false;
        busy = false;
        backoff.Reset();
        Show(outbox.All().GetAwaiter().GetResult());
        return waiting ? pollEvery : null;
    }

    private void Show(IReadOnlyList<OnlineClimb> climbs) => shown = climbs.Take(MostShown).Select(OnlineOutbox.Shown).ToArray();

    /// <summary>Takes a waiting climb one step on: its replay found, sent, or its verdict read.</summary>
    private OnlineClimb Step(OnlineClimb climb)
    {
        if (climb.Replay == null)
        {
            var found = WithReplay(climb);
            if (found.Replay == null) return found;
            climb = found;
        }
        if (climb.Climb == null || climb.Service != service.AbsoluteUri) return Send(climb);
        if (closing) return climb; // its verdict is read at the next launch
        return Verdict(climb);
    }

    /// <summary>The climb with its replay copied beside the outbox and its claim read from it; unchanged while the replay is not written yet.</summary>
    private OnlineClimb WithReplay(OnlineClimb climb)
    {
        if (climb.Source is not { } source)
            return climb with { State = WorldSubmission.Rejected, Reason = "no replay was being recorded when this climb was won, so it cannot be verified" };
        ClimbResult? result = null;
        if (SafeFile.KindOf(source) != FileKind.Missing)
        {
            try { result = ReplayData.Read(source).RecordedResult; }
            catch (ReplayFileException e)
            {
                return climb with { State = WorldSubmission.Rejected, Reason = $"its replay {source} cannot be read ({e.Message})" };
            }
        }
        if (result == null)
        {
            // The recorder's thread moves the file there just after the win.
            if (now() - climb.Finished <= ReplayPatience) return climb;
            return climb with { State = WorldSubmission.Rejected, Reason = $"its replay {source} was never written, so it cannot be verified" };
        }
        if (!result.Finished)
            return climb with { State = WorldSubmission.Rejected, Reason = $"its replay {source} does not reach the top of the tower" };
        var copy = Path.Combine(dataFolder, OnlineIdentity.FolderName, ClimbsFolder, climb.Key + ".replay");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        SafeFile.Replace(copy, SafeFile.ReadAllBytes(source, ReplayData.MaxFileBytes));
        return climb with { Replay = copy, TimeMs = (int)Math.Round(result.Time * 1000.0), ClaimedJumps = result.Jumps };
    }

    private OnlineClimb Send(OnlineClimb climb)
    {
        byte[] replay;
        try { replay = SafeFile.ReadAllBytes(climb.Replay!, ReplayData.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return climb with { State = WorldSubmission.Rejected, Reason = $"its replay {climb.Replay} cannot be read ({e.Message})" };
        }
        var (id, key) = Registered();
        using var request = new HttpRequestMessage(HttpMethod.Post,
            string.Create(CultureInfo.InvariantCulture, $"climbs?timeMs={climb.TimeMs}&jumps={climb.ClaimedJumps}"))
        {
            Content = new ByteArrayContent(replay),
        };
        request.Headers.Add("X-Pounce-Player", id.ToString());
        request.Headers.Add("X-Pounce-Secret", key);
        request.Headers.Add("Idempotency-Key", climb.Key);
        using var response = http.Send(request, stop.Token);
        var tries = climb.Tries + 1;
        if (response.StatusCode == HttpStatusCode.Accepted)
        {
            using var body = JsonDocument.Parse(response.Content.ReadAsStringAsync(stop.Token).GetAwaiter().GetResult());
            return climb with { Climb = body.RootElement.GetProperty("id").GetString(), Service = service.AbsoluteUri, Tries = tries };
        }
        if (response.StatusCode == HttpStatusCode.Unauthorized)
        {
            // The service no longer knows this player (its database was started afresh): register again.
            playerId = null;
            throw new ServiceBusyException("the service did not know the player; registering again");
        }
        if (IsBusy(response.StatusCode)) throw ServiceBusyException.Of(response, Problem(response).GetAwaiter().GetResult(), now());
        return climb with { State = WorldSubmission.Rejected, Reason = Problem(response).GetAwaiter().GetResult(), Tries = tries };
    }

    private OnlineClimb Verdict(OnlineClimb climb)
    {
        using var response = http.Send(new HttpRequestMessage(HttpMethod.Get, "climbs/" + Uri.EscapeDataString(climb.Climb!)), stop.Token);
        if (response.StatusCode == HttpStatusCode.NotFound) return climb with { Climb = null }; // sent again, with the same key
        if (!response.IsSuccessStatusCode) throw ServiceBusyException.Of(response, Problem(response).GetAwaiter().GetResult(), now());
        using var body = JsonDocument.Parse(response.Content.ReadAsStringAsync(stop.Token).GetAwaiter().GetResult());
        var state = body.RootElement.TryGetProperty("state", out var s) ? s.GetString() : null;
        var reason = body.RootElement.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() : null;
        return state switch
        {
            "ranked" => climb with { State = WorldSubmission.Verified },
            "rejected" => climb with { State = WorldSubmission.Rejected, Reason = reason ?? "the service gave no reason" },
            _ => climb,
        };
    }

    /// <summary>
    /// Queues an analytics event for the service (a local write on the database's thread; the
    /// caller never waits). The line is the one the local analytics file keeps.
    /// </summary>
    public void QueueEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (closing) return;
        outbox.AddEvent(Guid.NewGuid().ToString("N"), JsonLinesAnalytics.Line(now(), name, parameters));
        wake.Set();
    }

    /// <summary>
    /// Sends the waiting analytics events, oldest first, while the player lets the game send them;
    /// with analytics turned off they are not sent at all and leave the outbox (the local file has them).
    /// </summary>
    private void SendEvents()
    {
        while (!stop.IsCancellationRequested)
        {
            var events = outbox.Events(EventsPerSend).GetAwaiter().GetResult();
            if (events.Count == 0) return;
            if (!analyticsOn())
            {
                outbox.RemoveEvents(null).GetAwaiter().GetResult();
                if (!saidEventsDropped) log.Info("online: analytics is off, so the events not yet sent are not sent (the local analytics file keeps them)");
                saidEventsDropped = true;
                return;
            }
            saidEventsDropped = false;
            var (id, key) = Registered();
            using var request = new HttpRequestMessage(HttpMethod.Post, "events") { Content = new ByteArrayContent(EventBatch(events)) };
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            request.Headers.Add("X-Pounce-Player", id.ToString());
            request.Headers.Add("X-Pounce-Secret", key);
            using var response = http.Send(request, stop.Token);
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                playerId = null;
                throw new ServiceBusyException("the service did not know the player; registering again");
            }
            if (IsBusy(response.StatusCode)) throw ServiceBusyException.Of(response, Problem(response).GetAwaiter().GetResult(), now());
            // Refused for what they are: sending them again would be refused again.
            if (!response.IsSuccessStatusCode)
                log.Warning($"online: the service refused {events.Count} analytics events ({Problem(response).GetAwaiter().GetResult()}); they are not sent again");
            outbox.RemoveEvents(events.Select(e => e.Key).ToArray()).GetAwaiter().GetResult();
        }
    }

    /// <summary>{"events": [{"key": ..., "event": {the local file's line}}, ...]}</summary>
    private static byte[] EventBatch(IReadOnlyList<(string Key, string Line)> events)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("events");
            foreach (var (key, line) in events)
            {
                json.WriteStartObject();
                json.WriteString("key", key);
                json.WritePropertyName("event");
                json.WriteRawValue(line);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The player's id and secret on this service, registering first if need be.</summary>
    private (Guid Id, string Secret) Registered()
    {
        secret ??= identity.Secret();
        playerId ??= identity.Player(service);
        if (playerId is { } known) return (known, secret);
        using var response = http.Send(new HttpRequestMessage(HttpMethod.Post, "players")
        {
            Content = JsonContent.Create(new { name = ShownName(player()), secret }),
        }, stop.Token);
        if (!response.IsSuccessStatusCode) throw ServiceBusyException.Of(response, "registration refused: " + Problem(response).GetAwaiter().GetResult(), now());
        using var body = JsonDocument.Parse(response.Content.ReadAsStringAsync(stop.Token).GetAwaiter().GetResult());
        var id = body.RootElement.GetProperty("id").GetGuid();
        identity.KeepPlayer(service, id);
        log.Info($"online: registered with {service} as player {id}");
        playerId = id;
        return (id, secret);
    }

    /// <summary>The player's name as the service takes it: letters, digits, spaces and - _ . only, at most 24.</summary>
    internal static string ShownName(string name)
    {
        var kept = new string(name.Where(ch => char.IsLetterOrDigit(ch) || ch is ' ' or '-' or '_' or '.').Take(MaxNameLength).ToArray()).Trim();
        return kept.Length > 0 ? kept : "Player";
    }

    private static bool IsBusy(HttpStatusCode status) => status is HttpStatusCode.TooManyRequests || (int)status >= 500;

    /// <summary>The service's own words for a refusal ({"error": ...}), or its status.</summary>
    private static async Task<string> Problem(HttpResponseMessage response)
    {
        try
        {
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            using var body = JsonDocument.Parse(text);
            if (body.RootElement.TryGetProperty("error", out var error) && error.GetString() is { Length: > 0 } said) return said;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or HttpRequestException) { }
        return $"the service answered {(int)response.StatusCode} {response.ReasonPhrase}";
    }

    private static string Describe(Exception e) => e switch
    {
        TaskCanceledException or OperationCanceledException => "no answer in time",
        _ => e.Message,
    };

    /// <summary>The service answered but took nothing: busy (429, 5xx, with how long it asked us to wait), or it wants the player registered again.</summary>
    private sealed class ServiceBusyException(string message, bool busy = false, TimeSpan? retryAfter = null) : Exception(message)
    {
        public bool Busy => busy;

        public TimeSpan? RetryAfter => retryAfter;

        public static ServiceBusyException Of(HttpResponseMessage response, string message, DateTimeOffset now)
        {
            var asked = response.Headers.RetryAfter is { } after ? after.Delta ?? after.Date - now : null;
            return new ServiceBusyException(message, IsBusy(response.StatusCode), asked > TimeSpan.Zero ? asked : null);
        }
    }
}
