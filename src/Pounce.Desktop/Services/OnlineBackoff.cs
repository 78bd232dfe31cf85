namespace Pounce.Desktop.Services;

/// <summary>
/// How long to wait after a failed send before the next: doubling from <paramref name="first"/>
/// up to <paramref name="most"/>, each wait shortened by up to a fifth at random so that many games
/// that lost the service together do not all come back in the same second.
/// </summary>
internal sealed class OnlineBackoff(TimeSpan first, TimeSpan most)
{
    private int failures;

    public static OnlineBackoff Default() => new(TimeSpan.FromSeconds(2), TimeSpan.FromMinutes(5));

    public int Failures => failures;

    public TimeSpan Next()
    {
        var wait = first.TotalMilliseconds * Math.Pow(2, Math.Min(failures, 30));
        failures++;
        wait = Math.Min(wait, most.TotalMilliseconds);
        return TimeSpan.FromMilliseconds(wait * (1 - Random.Shared.NextDouble() / 5));
    }

    public void Reset() => failures = 0;
}
