namespace Pounce.Server;

/// <summary>How the verifier re-simulates the queued climbs (the "Pounce:Verify" section).</summary>
public sealed class VerifyOptions
{
    /// <summary>Worker processes at once; 0 turns this process's verifier off (it still takes submissions).</summary>
    public int Workers { get; set; } = Environment.ProcessorCount;

    /// <summary>The game program the workers run; by default the one built beside the service.</summary>
    public string Game { get; set; } = Path.Combine(AppContext.BaseDirectory, "pounce.dll");

    /// <summary>The dotnet host that runs it.</summary>
    public string Dotnet { get; set; } = DefaultDotnet();

    /// <summary>A worker that has not answered a replay by then is killed (and started afresh for the next) and the climb rejected.</summary>
    public double TimeoutSeconds { get; set; } = 120;

    /// <summary>Replays one worker process checks before it is started afresh, so whatever one leaves behind cannot grow.</summary>
    public int ReplaysPerWorker { get; set; } = 200;

    /// <summary>Seconds after which a worker process is started afresh before its next replay.</summary>
    public double WorkerLifetimeSeconds { get; set; } = 1800;

    /// <summary>How long a taken climb stays this process's without a heartbeat; then another process takes it again.</summary>
    public double LeaseSeconds { get; set; } = 30;

    /// <summary>How often an idle verifier looks at the queue.</summary>
    public double PollSeconds { get; set; } = 0.5;

    /// <summary>Worker crashes (not verdicts) a climb gets before it is rejected as uncheckable.</summary>
    public int MaxAttempts { get; set; } = 3;

    /// <summary>The memory a worker may take, in MiB (the runtime's hard heap limit).</summary>
    public int WorkerHeapMiB { get; set; } = 512;

    private static string DefaultDotnet()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
