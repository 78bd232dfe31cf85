using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Pounce.Server.Dev;

/// <summary>
/// A throw-away PostgreSQL cluster on this machine, for the service's tests and its bench: made
/// with initdb in a temporary folder, listening on the loopback only on a free port, trusting local
/// connections, and removed at the end. As root it runs as the postgres user, since the server
/// refuses root. It can be crashed (an immediate stop: no checkpoint, the log replayed at the next
/// start) and started again on the same port.
/// </summary>
public sealed class ThrowawayCluster : IDisposable
{
    private readonly string bin;
    private readonly bool durable;
    private bool running;
    private int disposed;

    /// <param name="durable">Commits reach the disk, as deployed; otherwise fsync is off, for speed in tests.</param>
    public ThrowawayCluster(string folderPrefix, bool durable)
    {
        bin = Binaries ?? throw new InvalidOperationException("no initdb was found under /usr/lib/postgresql/*/bin: install Debian's postgresql package");
        this.durable = durable;
        Folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        if (IsRoot) Run("chown", "postgres", Folder);
        Port = FreePort();
        AsOwner(Path.Combine(bin, "initdb"), "-D", Data, "-A", "trust", "-U", "pounce");
        Start();
    }

    /// <summary>The newest installed server's programs, or null when PostgreSQL is not installed.</summary>
    public static string? Binaries =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb"))).OrderDescending().FirstOrDefault()
            : null;

    public string Folder { get; }

    public int Port { get; }

    private string Data => Path.Combine(Folder, "data");

    private static bool IsRoot => Environment.UserName == "root";

    public string ConnectionString(string database) => $"Host=127.0.0.1;Port={Port};Username=pounce;Database={database};Pooling=true";

    /// <summary>Starts the server and waits until it takes connections.</summary>
    public void Start()
    {
        AsOwner(Path.Combine(bin, "pg_ctl"), "-D", Data, "-l", Path.Combine(Folder, "log"), "-w", "start",
            "-o", $"-p {Port} -k {Folder} -c listen_addresses=127.0.0.1{(durable ? "" : " -c fsync=off")}");
        running = true;
    }

    /// <summary>What a power cut does to the server: every backend ends at once, nothing is flushed beyond what was committed.</summary>
    public void Crash()
    {
        AsOwner(Path.Combine(bin, "pg_ctl"), "-D", Data, "-m", "immediate", "-w", "stop");
        running = false;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        try
        {
            if (running) Crash();
        }
        finally
        {
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>A port on the loopback that nothing listens on now.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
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
}
