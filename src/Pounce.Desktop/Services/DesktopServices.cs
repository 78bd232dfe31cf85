using System.Runtime.CompilerServices;
using Pounce.Host;
using Pounce.Host.Services;

namespace Pounce.Desktop.Services;

/// <summary>
/// The outside services of a desktop run: the leaderboard database and the analytics file, both in
/// the data folder. The leaderboard opens its database as the services attach, on its own thread,
/// so a finished climb is kept at once. Closing waits a bounded time for what is still queued, so
/// the closing report and the last scores are kept.
/// </summary>
internal sealed class DesktopServices : IDisposable
{
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(3);

    private readonly SqliteLeaderboard? leaderboard;
    private readonly JsonLinesAnalytics? analytics;

    private readonly GameHost host;

    private DesktopServices(GameHost host)
    {
        this.host = host;
        var services = PlatformServices.Of(host);
        if (host.DataFolderProblem != null) return; // nowhere to write: the in-memory services stay
        leaderboard = new SqliteLeaderboard(host.DataFolder, host.Log, () => services.PlayerName);
        analytics = new JsonLinesAnalytics(host.DataFolder, host.Log);
        services.Leaderboard = leaderboard;
        services.Analytics = analytics;
    }

    private static readonly ConditionalWeakTable<GameHost, DesktopServices> Attached = new();

    public static DesktopServices Attach(GameHost host)
    {
        var services = new DesktopServices(host);
        Attached.AddOrUpdate(host, services);
        return services;
    }

    /// <summary>The services attached to this host (attached now if none were).</summary>
    public static DesktopServices Of(GameHost host) => Attached.TryGetValue(host, out var s) ? s : Attach(host);

    public void Dispose()
    {
        Settings.SettingsKeeper.Of(host)?.Flush();
        analytics?.Flush(QuitWait);
        leaderboard?.Flush(QuitWait);
    }
}
