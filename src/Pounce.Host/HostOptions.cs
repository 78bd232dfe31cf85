using Pounce.Host.Scenes;

namespace Pounce.Host;

/// <summary>How a host is set up: where it writes, its seed, its window size and its scenes.</summary>
public sealed class HostOptions
{
    /// <summary>Folder for everything the game writes. Null: the per-user application data folder.</summary>
    public string? DataFolder { get; set; }

    public int Seed { get; set; } = 12345;

    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;

    public ISceneSource? Scenes { get; set; }

    /// <summary>Build additively loaded scenes on a worker thread (window runs) or at the end of the frame (headless, tests).</summary>
    public bool AsyncSceneLoads { get; set; } = true;

    /// <summary>Log to the console as well as to the log file.</summary>
    public bool LogToConsole { get; set; } = true;

    /// <summary>Let exceptions from components escape instead of logging them (tests).</summary>
    public bool ThrowOnComponentErrors { get; set; }

    /// <summary>Start the log file in the data folder.</summary>
    public bool LogToFile { get; set; } = true;
}
