/*
 * Builds and runs the service: reads its settings, registers the shared services and rate limits,
 * brings the database up to date and serves until stopped. The order at the end matters: the
 * schema comes before the server and its background verifier start, and the middleware before the
 * endpoints. The exit code is 2 without a connection string and 0 after a normal stop.
 */
using System.Threading.RateLimiting;
using Npgsql;
using Pounce.Server;
using Pounce.Server.Boards;
using Pounce.Server.Climbs;
using Pounce.Server.Players;
using Pounce.Server.Storage;
using Pounce.Server.Verification;

var builder = WebApplication.CreateBuilder(args);
var options = builder.Configuration.GetSection("Pounce").Get<ServerOptions>() ?? new ServerOptions();
var connection = builder.Configuration.GetConnectionString("Pounce");
if (string.IsNullOrWhiteSpace(connection))
{
    Console.Error.WriteLine("Pounce.Server: no database given: set ConnectionStrings__Pounce (e.g. \"Host=127.0.0.1;Port=5432;Username=pounce;Database=pounce\")");
    return 2;
}

builder.Logging.ClearProviders();
builder.Logging.AddJsonConsole(o => o.IncludeScopes = false);
// The 64 KiB above the replay limit let a slightly too large body reach the endpoint, which
// answers with its own JSON 413. With the defaults this is 1,114,112 bytes.
builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = options.MaxReplayBytes + 64 * 1024);

// Singletons, because the counts and the per-player limits only work when all requests share one
// instance.
builder.Services.AddSingleton(options);
// Built through a factory so that the container owns the pool and disposes it at shutdown.
builder.Services.AddSingleton(_ => new NpgsqlDataSourceBuilder(connection).Build());
builder.Services.AddSingleton<PlayerStore>();
builder.Services.AddSingleton<ClimbStore>();
builder.Services.AddSingleton<BoardStore>();
builder.Services.AddSingleton<Pounce.Server.Events.EventStore>();
builder.Services.AddSingleton<ServiceMetrics>();
builder.Services.AddSingleton<SubmissionLimiter>();
builder.Services.AddHostedService<Verifier>();
builder.Services.AddRateLimiter(limits =>
{
    limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
    limits.OnRejected = (context, stop) =>
    {
        context.HttpContext.Response.ContentType = "application/json";
        // Rounded up and at least 1, so a client does not return before the window ends: 41.3
        // seconds gives 42, and 0.2 gives 1.
        if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
            context.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new ValueTask(context.HttpContext.Response.WriteAsJsonAsync(new { error = "too many requests: wait a minute and try again" }, stop));
    };
    limits.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
        RateLimitPartition.GetFixedWindowLimiter(Endpoints.Address(http), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = options.RequestsPerAddressPerMinute,
            Window = TimeSpan.FromMinutes(1),
        }));
    limits.AddPolicy(Endpoints.RegisterLimit, http =>
        RateLimitPartition.GetFixedWindowLimiter(Endpoints.Address(http), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = options.RegistrationsPerAddressPerHour,
            Window = TimeSpan.FromHours(1),
        }));
});

var app = builder.Build();
var db = app.Services.GetRequiredService<NpgsqlDataSource>();
// Awaited before RunAsync, so a failed migration stops the start instead of serving on missing
// tables.
await Schema.Migrate(db, app.Logger, app.Lifetime.ApplicationStopping);
// Added ahead of the rate limiter, so it wraps the limiter and the endpoints.
app.UseMiddleware<DatabaseOutage>();
app.UseRateLimiter();
Endpoints.Map(app);
await app.RunAsync();
return 0;

/// <summary>The service's entry point, named so that tests can host it.</summary>
public partial class Program;
