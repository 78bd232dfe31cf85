namespace Pounce.Server;

/// <summary>The service's settings, the "Pounce" section of its configuration (appsettings.json, POUNCE__* variables, --Pounce:Name=value).</summary>
public sealed class ServerOptions
{
    /// <summary>This process's name in the logs and on the climbs it verified.</summary>
    public string Instance { get; set; } = $"{Environment.MachineName}:{Environment.ProcessId}:{Guid.NewGuid().ToString("N")[..6]}";

    /// <summary>The biggest replay accepted, in bytes (a half-hour climb is well under it).</summary>
    public int MaxReplayBytes { get; set; } = 1024 * 1024;

    /// <summary>The longest climb that can be claimed.</summary>
    public int MaxClaimedHours { get; set; } = 8;

    /// <summary>Play a replay may hold beyond its claimed time (the menu before Start, pauses), in seconds.</summary>
    public int AllowanceSeconds { get; set; } = 600;

    /// <summary>The highest frame rate a replay's frames are counted at against its claimed time.</summary>
    public int MaxFramesPerSecond { get; set; } = 500;

    /// <summary>Requests per minute from one address, all endpoints.</summary>
    public int RequestsPerAddressPerMinute { get; set; } = 300;

    /// <summary>Submissions per minute from one player.</summary>
    public int SubmissionsPerPlayerPerMinute { get; set; } = 12;

    /// <summary>Analytics batches per minute from one player.</summary>
    public int EventBatchesPerPlayerPerMinute { get; set; } = 10;

    /// <summary>The biggest batch of analytics events accepted, in bytes.</summary>
    public int MaxEventBytes { get; set; } = 64 * 1024;

    /// <summary>Registrations per hour from one address.</summary>
    public int RegistrationsPerAddressPerHour { get; set; } = 20;

    public VerifyOptions Verify { get; set; } = new();
}
