using System.Diagnostics;
using System.Net;
using System.Text;

namespace Pounce.Server.Tests;

/// <summary>The service as its own process on a loopback port, the way it is deployed; settings as environment variables.</summary>
internal sealed class ServiceProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder log = new();

    public ServiceProcess(string connection, IReadOnlyDictionary<string, string> settings)
    {
        var port = Pounce.Server.Dev.ThrowawayCluster.FreePort();
        Address = new Uri($"http://127.0.0.1:{port}");
        var start = new ProcessStartInfo(new VerifyOptions().Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Pounce.Server.dll"), "--urls", Address.ToString() }) start.ArgumentList.Add(a);
        start.Environment["ConnectionStrings__Pounce"] = connection;
        foreach (var (key, value) in settings) start.Environment[key.Replace(":", "__", StringComparison.Ordinal)] = value;
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.Append(e.Data).Append('\n'); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.Append(e.Data).Append('\n'); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Client = new HttpClient { BaseAddress = Address };
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            Assert.False(process.HasExited, $"the service ended at start:\n{Log}");
            try
            {
                if (Client.GetAsync("/healthz").Result.StatusCode == HttpStatusCode.OK) break;
            }
            catch (AggregateException e) when (e.InnerException is HttpRequestException) { }
            Assert.True(DateTime.UtcNow < until, $"the service did not answer within 30 s:\n{Log}");
            Thread.Sleep(100);
        }
    }

    public Uri Address { get; }

    public HttpClient Client { get; }

    public string Log { get { lock (log) return log.ToString(); } }

    /// <summary>SIGKILL to the service and its workers, as when the machine goes away: no shutdown, no cleanup.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    /// <summary>Stops the service as a service manager does (SIGTERM), and kills it if it is not gone in 20 s.</summary>
    public void Dispose()
    {
        Client.Dispose();
        Pounce.Server.Dev.ServiceStop.Gently(process);
        process.Dispose();
    }
}
