using System.Diagnostics;

namespace Pounce.Bench;

/// <summary>
/// A throw-away PostgreSQL cluster for one bench run: initdb in a temporary folder, the loopback
/// only, on a free port, trusting local connections, removed at the end. As root it runs as the
/// postgres user, since the server refuses root. It can be crashed (an immediate stop: no
/// checkpoint, the log replayed on the next start) and started again on the same port.
/// </summary>
internal sealed class ServiceBenchCluster : IDisposable
{
    private readonly string folder;
    private readonly string bin;
    private readonly int port;
    private bool running;

    private ServiceBenchCluster(string bin)
    {
        this.bin = bin;
        folder = Directory.CreateTempSubdirectory("pounce-bench-pg-").FullName;
        if (IsRoot) Run("chown", "postgres", folder);
        port = ServiceBenchProcess.FreePort();
        AsOwner(Path.Combine(bin, "initdb"), "-D", Data, "-A", "trust", "-U", "pounce");
        Start();
    }

    /// <summary>A new cluster, or null (with the reason) when PostgreSQL is not installed.</summary>
    public static ServiceBenchCluster? Create(out string? missing)
    {
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb"))).OrderDescending().FirstOrDefault()
            : null;
        missing = bin == null ? "the service bench needs PostgreSQL (no /usr/lib/postgresql/*/bin/initdb): apt-get install postgresql" : null;
        return bin == null ? null : new ServiceBenchCluster(bin);
    }

    public string Connection => $"Host=127.0.0.1;Port={port};Username=pounce;Database=postgres";

    private string Data => Path.Combine(folder, "data");

    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>Starts the server (durable commits, as deployed) and waits until it takes connections.</summary>
    public void Start()
    {
        AsOwner(Path.Combine(bin, "pg_ctl"), "-D", Data, "-l", Path.Combine(folder, "log"), "-w", "start",
            "-o", $"-p {port} -k {folder} -c listen_addresses=127.0.0.1");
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
        try
        {
            if (running) Crash();
        }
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
}
