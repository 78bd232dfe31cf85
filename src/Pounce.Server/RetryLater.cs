using System.Globalization;

namespace Pounce.Server;

/// <summary>An answer with a Retry-After header: how many seconds the client should wait before it asks again.</summary>
internal sealed class RetryLater(IResult inner, int seconds) : IResult
{
    public Task ExecuteAsync(HttpContext http)
    {
        http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return inner.ExecuteAsync(http);
    }
}
