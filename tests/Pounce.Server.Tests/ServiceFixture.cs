namespace Pounce.Server.Tests;

/// <summary>What the service tests share: one PostgreSQL cluster (a database per test) and the recorded climbs.</summary>
public sealed class ServiceFixture : IDisposable
{
    private readonly Lazy<PostgresCluster> cluster = new(() => new PostgresCluster());
    private readonly Lazy<RecordedClimbs> climbs = new(() => new RecordedClimbs());

    public PostgresCluster Cluster => cluster.Value;

    public RecordedClimbs Climbs => climbs.Value;

    public void Dispose()
    {
        if (cluster.IsValueCreated) cluster.Value.Dispose();
        if (climbs.IsValueCreated) climbs.Value.Dispose();
    }
}
