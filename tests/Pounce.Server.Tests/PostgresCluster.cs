using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Pounce.Server.Tests;

/// <summary>
/// A throw-away PostgreSQL cluster for the test run: made with initdb in a temporary folder,
/// listening on the loopback on a free port, trusting local connections, and removed at the end.
/// As root (CI) it runs as the postgres user, since the server refuses root. Each test takes a
/// database of its own in it.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly string folder;
    private readonly string bin;
    private readonly int port;
    private int databases;
    private int disposed;

    public PostgresCluster()
    {
        bin = Binaries ?? throw new InvalidOperationException("PostgreSQL is required here (POUNCE_REQUIRE_POSTGRES=1) but no initdb was found under /usr/lib/postgresql/*/bin: install Debian's postgresql package");
        folder = Directory.CreateTempSubdirectory("pounce-pg-").FullName;
        if (IsRoot) Run("chown", "postgres", folder);
        port = FreePort();
        AsOwner(Path.Combine(bin, "initdb"), "-D", Path.Combine(folder, "data"), "-A", "trust", "-U", "pounce");
        AsOwner(Path.Combine(bin, "pg_ctl"), "-D", Path.Combine(folder, "data"), "-l", Path.Combine(folder, "log"), "-w", "start",
            "-o", $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off");
        // A test host that ends without disposing its fixtures (a runner that stops it) still takes its cluster down.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    /// <summary>Why the tests skip, or null when they run.</summary>
    public static string? SkipReason =>
        Binaries != null || Environment.GetEnvironmentVariable("POUNCE_REQUIRE_POSTGRES") == "1"
            ? null
            : "PostgreSQL is not installed (no /usr/lib/postgresql/*/bin/initdb): apt-get install postgresql, or set POUNCE_REQUIRE_POSTGRES=1 to fail instead";

    private static string? Binaries =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb"))).OrderDescending().FirstOrDefault()
            : null;

    private static bool IsRoot => Environment.UserName == "root";

    public string ConnectionString(string database) => $"Host=127.0.0.1;Port={port};Username=pounce;Database={database};Pooling=true";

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

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        try { AsOwner(Path.Combine(bin, "pg_ctl"), "-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop"); }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private void AsOwner(string program, params string[] args)
    {
        if (!IsRoot)
        {
            Run(program, args);
            return;
        }
        // su takes one command line; every part is ours (paths we made, fixed options), quoted whole.
        var line = string.Join(' ', new[] { program }.Concat(args).Select(a => "'" + a.Replace("'", "'\\''") + "'"));
        Run("su", "postgres", "-c", line);
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000)) p.Kill(true);
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {error}{output.Result}");
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
