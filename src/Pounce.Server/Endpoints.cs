/*
 * Turns the service's HTTP requests into calls on the player, climb, board and event stores and
 * their results into answers. Map ties each route to a handler, and the handlers for players' data
 * first pass Authenticated, then a per-player limiter, then ReadBody and a checker, and reach
 * their store last. A check that fails ends the request with a JSON error, so a store is asked to
 * write only input that passed them all. The handlers keep no state here: the counts live in
 * ServiceMetrics and the limits in SubmissionLimiter and the rate limiter.
 */
using System.Globalization;
using Pounce.Game.Replay;
using Pounce.Server.Boards;
using Pounce.Server.Climbs;
using Pounce.Server.Players;

namespace Pounce.Server;

/// <summary>
/// The HTTP interface. Calls made for a player carry X-Pounce-Player (the id given at
/// registration) and X-Pounce-Secret; a climb is the replay file as the body of `POST /climbs`
/// with `?timeMs=&amp;jumps=` and an Idempotency-Key header. Every refusal is a JSON
/// `{"error": "..."}` that says what is wrong. The game's analytics events come as a JSON batch to
/// `POST /events`, from the registered player, each with its own key.
/// </summary>
internal static class Endpoints
{
    /// <summary>
    /// The name under which the hourly registration policy is added at startup; the route and the
    /// policy must both use this constant.
    /// </summary>
    public const string RegisterLimit = "register";
    public const string PlayerHeaderName = "X-Pounce-Player";
    public const string SecretHeaderName = "X-Pounce-Secret";
    public const string KeyHeaderName = "Idempotency-Key";
    private const int MaxKeyLength = 100;
    private const int MaxTop = 100;

    /// <summary>
    /// The key both rate limiters partition by. Connections without a remote address all share the
    /// one bucket "unknown".
    /// </summary>
    public static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    public static void Map(WebApplication app)
    {
        app.MapGet("/healthz", Health);
        // The counters are this process's own, but the queue depth is asked of the store at each
        // scrape, so it is awaited before the text is built.
        app.MapGet("/metrics", async (ServiceMetrics metrics, ClimbStore climbs, CancellationToken stop) =>
            Results.Text(metrics.Text(await climbs.QueueDepth(stop)), "text/plain; version=0.0.4"));
        // The named policy comes on top of the global per-address limit, so a registration has to
        // pass both.
        app.MapPost("/players", Register).RequireRateLimiting(RegisterLimit);
        app.MapPost("/climbs", Submit);
        app.MapPost("/events", Events);
        // The guid constraint keeps a malformed id from matching the route, so the handler only
        // gets one that parsed.
        app.MapGet("/climbs/{id:guid}", async (Guid id, ClimbStore climbs, CancellationToken stop) =>
            await climbs.Get(id, stop) is { } climb ? Results.Ok(climb) : Error(404, "no climb has this id"));
        // A null replay gives the same 404 whether the id is unknown or its climb is not ranked.
        // The download is named by the id's 32 hex digits without hyphens.
        app.MapGet("/climbs/{id:guid}/replay", async (Guid id, ClimbStore climbs, CancellationToken stop) =>
            await climbs.RankedReplay(id, stop) is { } replay
                ? Results.File(replay, "application/octet-stream", id.ToString("N") + ".replay")
                : Error(404, "no listed climb has this id (only ranked climbs can be downloaded)"));
        app.MapGet("/boards/{board}", Board);
    }

    private static async Task<IResult> Health(Npgsql.NpgsqlDataSource db, CancellationToken stop)
    {
        try
        {
            // A real round trip, since creating a command alone does not show that the database
            // answers.
            await using var command = db.CreateCommand("SELECT 1");
            await command.ExecuteScalarAsync(stop);
            return Results.Text("ok\n");
        }
        catch (Exception e) when (e is Npgsql.NpgsqlException or TimeoutException or InvalidOperationException)
        {
            return Results.Text("database unreachable\n", statusCode: 503);
        }
    }

    private static async Task<IResult> Register(HttpContext http, PlayerStore players, ILoggerFactory logs, CancellationToken stop)
    {
        RegisterRequest? body;
        // Malformed JSON throws JsonException and a content type that is not JSON throws
        // InvalidOperationException. Both become null, as does a body that is the literal null, so
        // one 400 covers them.
        try { body = await http.Request.ReadFromJsonAsync<RegisterRequest>(stop); }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException) { body = null; }
        if (body == null) return Error(400, "send {\"name\": ..., \"secret\": ...} as JSON");
        // Composing comes before the length check and the insert, so both see the same form: "e"
        // with a combining acute accent becomes one character and counts as 1 of the 24. A null
        // result from a name that was given means invalid text; a missing name falls through to
        // Problem, which calls it empty.
        var name = DisplayName.Composed(body.Name);
        if (name == null && body.Name != null) return Error(400, "the name is not valid text (a broken UTF-16 surrogate)");
        if (DisplayName.Problem(name) is { } problem) return Error(400, problem);
        if (PlayerSecret.Parse(body.Secret) is not { } secret) return Error(400, $"the secret must be {PlayerSecret.Bytes * 2} hex digits ({PlayerSecret.Bytes} random bytes)");
        // The name cannot be null here, because Problem refuses null and empty names. The log line
        // below carries only the new id, not the name or the secret.
        var id = await players.Register(name!, secret, stop);
        logs.CreateLogger("Pounce.Server.Players").LogInformation("Player {Player} registered", id);
        return Results.Ok(new { id });
    }

    /// <summary>
    /// Checks and queues one climb. The cheap checks of headers and query come before the body is
    /// read, and the replay is checked before the store is called. Refusals after the limiter go
    /// through Refused and are counted; the 401 and 429 answers are not.
    /// </summary>
    private static async Task<IResult> Submit(HttpContext http, PlayerStore players, ClimbStore climbs, ServerOptions options, ServiceMetrics metrics, SubmissionLimiter limiter, ILoggerFactory logs, CancellationToken stop)
    {
        var log = logs.CreateLogger("Pounce.Server.Climbs");
        if (await Authenticated(http, players, stop) is not { } player) return Error(401, $"give the player's id and secret in the {PlayerHeaderName} and {SecretHeaderName} headers");
        // The limiter counts by player id, so it must come after authentication; otherwise anyone
        // could use up another player's allowance by sending that id.
        if (!limiter.Allow(player)) return TooMany("too many submissions from this player: wait a minute and try again");
        var key = http.Request.Headers[KeyHeaderName].ToString();
        // A missing header reads as an empty string and fails on length. A header sent twice is
        // joined with a comma, which is not an accepted character.
        if (key.Length is 0 or > MaxKeyLength || !key.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.'))
            return Refused(metrics, 400, $"give an {KeyHeaderName} header of 1 to {MaxKeyLength} letters, digits, - _ or .");
        // With the default of 8 hours this is 28,800,000 ms. The product is an int, which holds up
        // to 596 hours.
        var maxMs = options.MaxClaimedHours * 3_600_000;
        // NumberStyles.None takes digits only, so a sign, a space or a separator fails just as a
        // missing value does.
        if (!int.TryParse(http.Request.Query["timeMs"], NumberStyles.None, CultureInfo.InvariantCulture, out var claimedMs) || claimedMs < 1 || claimedMs > maxMs)
            return Refused(metrics, 400, $"give the climb's time as ?timeMs=, a whole number of milliseconds from 1 to {maxMs}");
        // Zero jumps is accepted, unlike a time of zero, and a negative count cannot parse because
        // no sign is allowed.
        if (!int.TryParse(http.Request.Query["jumps"], NumberStyles.None, CultureInfo.InvariantCulture, out var claimedJumps) || claimedJumps > 1_000_000)
            return Refused(metrics, 400, "give the climb's jumps as ?jumps=, a whole number");

        var replay = await ReadBody(http, options.MaxReplayBytes, stop);
        if (replay == null) return Refused(metrics, 413, $"the replay is bigger than the {options.MaxReplayBytes} bytes the service takes");
        // Exactly one outcome is used: null facts mean a refusal whose reason is in problem,
        // otherwise the facts go on to the store with the claims.
        var (facts, problem) = ReplayCheck.Check(replay, claimedMs, options, GameIdentity.Version, GameIdentity.ContentHash);
        if (facts == null)
        {
            log.LogInformation("Submission from {Player} refused: {Problem}", player, problem);
            return Refused(metrics, 400, problem!);
        }
        // The conflict is handled before Submitted is called, so a key reused for another climb
        // counts as refused, not as a submission or a retry. Without a conflict, fresh tells a
        // newly queued climb from a repeat of the same key.
        var (climb, fresh, conflict) = await climbs.Submit(player, key, replay, facts, claimedMs, claimedJumps, stop);
        if (conflict) return Refused(metrics, 409, $"this {KeyHeaderName} was used for another climb; make a new key for a new climb");
        metrics.Submitted(fresh);
        if (fresh) log.LogInformation("Climb {Climb} queued for {Player}: {TimeMs} ms, {Jumps} jumps, {Frames} frames", climb.Id, player, claimedMs, claimedJumps, facts.Frames);
        // A repeat gets the same 202 as the first call, so a client that lost the answer can send
        // again and still learn the climb's id.
        return Results.Json(new { id = climb.Id, state = climb.State, reason = climb.Reason }, statusCode: 202);
    }

    /// <summary>
    /// Takes one analytics batch along the same path as a climb, but with its own allowance, so
    /// events do not use up a player's submissions. Its refusals use Error rather than Refused,
    /// because the refused counter is about climbs only.
    /// </summary>
    private static async Task<IResult> Events(HttpContext http, PlayerStore players, Events.EventStore events, ServerOptions options, ServiceMetrics metrics, SubmissionLimiter limiter, CancellationToken stop)
    {
        if (await Authenticated(http, players, stop) is not { } player) return Error(401, $"give the player's id and secret in the {PlayerHeaderName} and {SecretHeaderName} headers");
        if (!limiter.AllowEvents(player)) return TooMany("too many analytics batches from this player: wait a minute and try again");
        var body = await ReadBody(http, options.MaxEventBytes, stop);
        if (body == null) return Error(413, $"the events are bigger than the {options.MaxEventBytes} bytes the service takes at once: send fewer");
        // The full name is needed because in an expression here Events means this method, not the
        // namespace.
        var (batch, problem) = Pounce.Server.Events.EventBatch.Read(body);
        if (batch == null) return Error(400, problem!);
        // Add returns only the rows it inserted, so the rest were kept already or repeated within
        // the batch: 10 sent with 7 new counts 7 events and 3 retries.
        var fresh = await events.Add(player, batch, stop);
        metrics.EventsReceived(fresh, batch.Count - fresh);
        return Results.Json(new { received = batch.Count, kept = fresh }, statusCode: 202);
    }

    /// <summary>
    /// Answers with the board's first entries, or with a page around one player when around is
    /// given. No identity is asked for.
    /// </summary>
    private static async Task<IResult> Board(string board, string? top, string? around, BoardStore boards, CancellationToken stop)
    {
        if (!BoardStore.Known(board)) return Error(404, $"there is no board '{Clip(board)}': the boards are {BoardStore.LeastJumps} and {BoardStore.FastestTime}");
        // The default holds only when top is absent, since TryParse overwrites count; when parsing
        // fails it leaves 0, but the request ends there.
        var count = 10;
        if (top != null && (!int.TryParse(top, NumberStyles.None, CultureInfo.InvariantCulture, out count) || count is < 1 or > MaxTop))
            return Error(400, $"top must be a whole number from 1 to {MaxTop}");
        if (around == null) return Results.Ok(new { board, entries = await boards.Top(board, count, stop) });
        if (!Guid.TryParse(around, out var player)) return Error(400, "around must be a player's id");
        var best = await boards.Best(board, player, stop);
        // A player with no best entry gets an empty page and a null player with status 200, not an
        // error.
        var page = best == null ? [] : await boards.Around(board, player, count, stop);
        return Results.Ok(new { board, entries = page, player = best });
    }

    /// <summary>
    /// Gives null for a malformed id, a malformed secret and a pair that does not match alike, so
    /// the 401 does not tell which it was. Malformed headers are turned away without a database
    /// query.
    /// </summary>
    private static async Task<Guid?> Authenticated(HttpContext http, PlayerStore players, CancellationToken stop)
    {
        if (!Guid.TryParse(http.Request.Headers[PlayerHeaderName].ToString(), out var id)) return null;
        if (PlayerSecret.Parse(http.Request.Headers[SecretHeaderName].ToString()) is not { } secret) return null;
        return await players.Authenticate(id, secret, stop) ? id : null;
    }

    /// <summary>The body, or null when it is longer than <paramref name="limit"/> (read no further than that).</summary>
    private static async Task<byte[]?> ReadBody(HttpContext http, int limit, CancellationToken stop)
    {
        // The length is null when the client declares none, and the comparison is then false, so
        // the loop below has to enforce the limit too.
        if (http.Request.ContentLength > limit) return null;
        using var into = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await http.Request.Body.ReadAsync(buffer, stop)) > 0)
        {
            // Checked before writing, so the stream never holds more than the limit. A body of
            // exactly the limit passes: with a limit of 65,536 and 65,000 held, reading 536 more
            // is kept and 537 gives null.
            if (into.Length + read > limit) return null;
            into.Write(buffer, 0, read);
        }
        return into.ToArray();
    }

    /// <summary>
    /// Counts the refusal and builds its answer in one step, so that a refused climb cannot be
    /// answered without showing in the metrics.
    /// </summary>
    private static IResult Refused(ServiceMetrics metrics, int status, string error)
    {
        metrics.Refused();
        return Error(status, error);
    }

    /// <summary>429 with a Retry-After of the limiter's window, so a client waits that long rather than its own guess.</summary>
    private static IResult TooMany(string error) => new RetryLater(Error(429, error), 60);

    private static IResult Error(int status, string error) => Results.Json(new { error }, statusCode: status);

    /// <summary>
    /// Bounds what is echoed from the request. Control characters are dropped after the first 40
    /// are taken, so 50 characters with 2 controls among the first 40 come back as 38.
    /// </summary>
    private static string Clip(string text) => new(text.Take(40).Where(ch => !char.IsControl(ch)).ToArray());
}
