using Pounce.Server.Dev;

namespace Pounce.Bench;

/// <summary>
/// The bench's throw-away PostgreSQL cluster (see <see cref="ThrowawayCluster"/>), with durable
/// commits as deployed; it can be crashed and started again on the same port.
/// </summary>
internal sealed class ServiceBenchCluster : IDisposable
{
    private readonly ThrowawayCluster cluster;

    private ServiceBenchCluster() => cluster = new ThrowawayCluster("pounce-bench-pg-", durable: true);

    /// <summary>A new cluster, or null (with the reason) when PostgreSQL is not installed.</summary>
    public static ServiceBenchCluster? Create(out string? missing)
    {
        var installed = ThrowawayCluster.Binaries != null;
        missing = installed ? null : "the service bench needs PostgreSQL (no /usr/lib/postgresql/*/bin/initdb): apt-get install postgresql";
        return installed ? new ServiceBenchCluster() : null;
    }

    public string Connection => $"Host=127.0.0.1;Port={cluster.Port};Username=pounce;Database=postgres";

    /// <summary>Starts the server again after a crash and waits until it takes connections.</summary>
    public void Start() => cluster.Start();

    /// <summary>What a power cut does to the server: every backend ends at once, nothing is flushed beyond what was committed.</summary>
    public void Crash() => cluster.Crash();

    public void Dispose() => cluster.Dispose();
}
