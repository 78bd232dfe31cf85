using Npgsql;

namespace Pounce.Server;

/// <summary>A request that finds the database unreachable gets 503 and a message to try again, not a bare error page.</summary>
internal sealed class DatabaseOutage(RequestDelegate next, ILogger<DatabaseOutage> log)
{
    /// <summary>How long a client is asked to wait before it tries again (a database restart takes a few seconds).</summary>
    public const string RetrySeconds = "5";

    public async Task InvokeAsync(HttpContext http)
    {
        try { await next(http); }
        catch (Exception e) when (e is NpgsqlException or TimeoutException && !http.Response.HasStarted && !http.RequestAborted.IsCancellationRequested)
        {
            log.LogWarning("Database unreachable during {Method} {Path}: {Message}", http.Request.Method, http.Request.Path.Value, e.Message);
            http.Response.Clear();
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            http.Response.Headers.RetryAfter = RetrySeconds;
            await http.Response.WriteAsJsonAsync(new { error = "the service cannot reach its database just now: try again later (a submission with the same Idempotency-Key is never counted twice)" });
        }
    }
}
