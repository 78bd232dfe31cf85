using Npgsql;
using Pounce.Server.Dev;

namespace Pounce.Server.Tests;

/// <summary>
/// A throw-away PostgreSQL cluster for the test run (see <see cref="ThrowawayCluster"/>), with
/// fsync off for speed. Each test takes a database of its own in it.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly ThrowawayCluster cluster;
    private int databases;

    public PostgresCluster()
    {
        if (ThrowawayCluster.Binaries == null)
            throw new InvalidOperationException("PostgreSQL is required here (POUNCE_REQUIRE_POSTGRES=1) but no initdb was found under /usr/lib/postgresql/*/bin: install Debian's postgresql package");
        cluster = new ThrowawayCluster("pounce-pg-", durable: false);
        // A test host that ends without disposing its fixtures (a runner that stops it) still takes its cluster down.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    /// <summary>Why the tests skip, or null when they run.</summary>
    public static string? SkipReason =>
        ThrowawayCluster.Binaries != null || Environment.GetEnvironmentVariable("POUNCE_REQUIRE_POSTGRES") == "1"
            ? null
            : "PostgreSQL is not installed (no /usr/lib/postgresql/*/bin/initdb): apt-get install postgresql, or set POUNCE_REQUIRE_POSTGRES=1 to fail instead";

    public string ConnectionString(string database) => cluster.ConnectionString(database);

    /// <summary>A new, empty database in the cluster; its connection string.</summary>
    public string NewDatabase()
    {
        var name = $"test_{Interlocked.Increment(ref databases)}";
        using (var admin = new NpgsqlConnection(ConnectionString("postgres")))
        {
            admin.Open();
            // The name is ours (a counter), never outside input; CREATE DATABASE takes no parameters.
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            create.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    public void Dispose() => cluster.Dispose();
}
