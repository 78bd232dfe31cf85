
namespace Pounce.Host.Services;

/// <summary>
/// The outside services one host talks to: the leaderboard, analytics, and what it knows of the
/// device and the player. The desktop program sets the real clients; a host without them (tests,
/// tools) keeps scores and events in memory, so nothing it does reaches a file it did not ask for.
/// </summary>
public sealed class PlatformServices
{
    private readonly GameHost host;
    private string? deviceModel;
    private string? deviceId;

    internal PlatformServices(GameHost host) => this.host = host;

    public ILeaderboardClient Leaderboard { get; set; } = new MemoryLeaderboard();

    /// <summary>The online boards when a service is set up; null: the local boards are all there is.</summary>
    public IWorldLeaderboard? World { get; set; }

    public IAnalyticsClient Analytics { get; set; } = new MemoryAnalytics();

    /// <summary>Opens a replay file to be watched beside the game; null where nothing can show one.</summary>
    public Action<string>? WatchReplay { get; set; }

    /// <summary>Makes a replay file the ghost that races the player's climbs; null where there is no ghost.</summary>
    public Action<string>? RaceReplay { get; set; }

    /// <summary>Off: no analytics event is handed to the client at all.</summary>
    public bool AnalyticsEnabled { get; set; } = true;

    /// <summary>The name scores are kept under; the system's user name unless the player chose one.</summary>
    public string PlayerName { get; set; } = DefaultPlayerName();

    /// <summary>The machine's product name where the system reports one, else the operating system's description.</summary>
    public string DeviceModel
    {
        get => deviceModel ??= DeviceInfo.Model();
        set => deviceModel = value;
    }

    /// <summary>
    /// A random identifier kept in the data folder, made the first time it is asked for (the first
    /// analytics event sent, so never with analytics off); never a hardware serial.
    /// </summary>
    public string DeviceUniqueIdentifier
    {
        get => deviceId ??= DeviceInfo.InstallId(host.DataFolder, host.Log);
        set => deviceId = value;
    }

    public static string DefaultPlayerName()
    {
        var name = Environment.UserName;
        return string.IsNullOrWhiteSpace(name) ? "Player" : name;
    }
}
