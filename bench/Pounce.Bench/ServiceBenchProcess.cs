using System.Diagnostics;
using System.Net;
using System.Text;

namespace Pounce.Bench;

/// <summary>
/// The service as its own process (Pounce.Server.dll, built beside the bench) on a fixed loopback
/// port, so that a new process after a kill answers at the same address; its settings are
/// environment variables. Its log lines are kept for the report and for a failure.
/// </summary>
internal sealed class ServiceBenchProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder log = new();

    public ServiceBenchProcess(Uri address, string connection, IReadOnlyDictionary<string, string> settings)
    {
        var here = AppContext.BaseDirectory;
        var start = new ProcessStartInfo(new Pounce.Server.VerifyOptions().Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = here };
        foreach (var a in new[] { Path.Combine(here, "Pounce.Server.dll"), "--urls", address.ToString() }) start.ArgumentList.Add(a);
        start.Environment["ConnectionStrings__Pounce"] = connection;
        start.Environment.Remove("POUNCE_DATA_DIR");
        foreach (var (key, value) in settings) start.Environment[key.Replace(":", "__", StringComparison.Ordinal)] = value;
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.Append(e.Data).Append('\n'); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.Append(e.Data).Append('\n'); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Log { get { lock (log) return log.ToString(); } }

    /// <summary>Waits until /healthz says the service and its database are up.</summary>
    public async Task Ready(HttpClient client, TimeSpan patience)
    {
        var until = DateTime.UtcNow + patience;
        while (true)
        {
            if (process.HasExited) throw new InvalidOperationException($"the service ended at start (code {process.ExitCode}):\n{Log}");
            try
            {
                using var health = await client.GetAsync("/healthz");
                if (health.StatusCode == HttpStatusCode.OK) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            if (DateTime.UtcNow > until) throw new TimeoutException($"the service did not answer within {patience.TotalSeconds} s:\n{Log}");
            await Task.Delay(100);
        }
    }

    /// <summary>SIGKILL to the service and its game workers, as when its machine goes away: no shutdown, no hand-back.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    /// <summary>Stops the service as a service manager does (SIGTERM), and kills it if it is not gone in 20 s.</summary>
    public void Dispose()
    {
        Pounce.Server.Dev.ServiceStop.Gently(process);
        process.Dispose();
    }
}
