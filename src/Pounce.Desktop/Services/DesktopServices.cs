using Pounce.Host;
using Pounce.Host.Services;

namespace Pounce.Desktop.Services;

/// <summary>
/// The outside services of a desktop run: the leaderboard database and the analytics file, both in
/// the data folder. The leaderboard opens its database on its own thread soon after the services
/// attach, so a finished climb is kept at once. Then the kept settings are loaded into the host (before
/// its first scene, so the opening event already follows the analytics choice). Closing writes the
/// settings and waits a bounded time for what is still queued, so the closing report and the last
/// scores are kept. With an online service set (settings.json "service" or --service), the world
/// boards come beside the local ones, their outbox in the same database, and the analytics events
/// the player lets the game send go to that service too (as well as to the local file).
/// </summary>
internal sealed class DesktopServices : IDisposable
{
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(3);

    private readonly SqliteLeaderboard? leaderboard;
    private readonly JsonLinesAnalytics? analytics;
    private readonly OnlineLeaderboard? world;

    private DesktopServices(GameHost host, string? service)
    {
        var services = host.PlatformServices;
        if (host.DataFolderProblem == null)
        {
            leaderboard = new SqliteLeaderboard(host.DataFolder, host.Log, () => services.PlayerName,
                wonReplay: () => (host.Recorder as Pounce.Game.Replay.ReplayRecorder)?.WonFile);
            analytics = new JsonLinesAnalytics(host.DataFolder, host.Log);
            services.Leaderboard = leaderboard;
            services.Analytics = analytics;
        }
        // else nowhere to write: the in-memory services stay, and the settings are the defaults
        Settings = Pounce.Desktop.Settings.SettingsKeeper.Attach(host);
        var address = string.IsNullOrWhiteSpace(service) ? Settings.Current.Service : service;
        if (leaderboard == null || string.IsNullOrWhiteSpace(address)) return;
        if (OnlineAddress.Accepted(address, out var problem) is not { } uri)
        {
            host.Log.Warning($"online: the service address {problem}; only the local leaderboards are used");
            return;
        }
        world = new OnlineLeaderboard(uri, host.DataFolder, leaderboard, host.Log, () => services.PlayerName,
            // The recorder names the won climb's replay at the win, so the outbox sends that very file.
            wonReplay: () => (host.Recorder as Pounce.Game.Replay.ReplayRecorder)?.WonFile,
            analyticsOn: () => services.AnalyticsEnabled);
        services.World = world;
        services.Analytics = new OnlineAnalytics(analytics!, world);
        host.Log.Info($"online: the world boards are at {uri}");
    }

    /// <summary>The player's kept settings, put into the game and written back as they change.</summary>
    public Pounce.Desktop.Settings.SettingsKeeper Settings { get; }

    /// <summary>The desktop's services for a new host, before its first scene.</summary>
    public static DesktopServices Attach(GameHost host, string? service = null) => new(host, service);

    public void Dispose()
    {
        Settings.Flush();
        analytics?.Flush(QuitWait);
        // First: what it sends last is written through the leaderboard's thread.
        world?.Flush(QuitWait);
        leaderboard?.Flush(QuitWait);
    }
}
