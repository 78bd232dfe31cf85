using System.Numerics;
using Pounce.Host;
using Pounce.Host.Services;

namespace Pounce.Game.Services;

/// <summary>
/// The two events the game reports: its opening, and its closing with the run's statistics. They
/// go to the analytics client of the host given, so no client is kept here; with analytics turned
/// off in that host's settings, nothing is sent.
/// </summary>
public static class DevAnalytics
{
    /// <summary>The device model, " - ", and the install's random identifier.</summary>
    public static string GetUniqueUserID(GameHost host)
    {
        var services = host.PlatformServices;
        return services.DeviceModel + " - " + services.DeviceUniqueIdentifier;
    }

    public static void OpenedGame(GameHost host)
    {
        // Checked before the user identifier is made: with analytics off, no install identifier is written either.
        if (!host.PlatformServices.AnalyticsEnabled) return;
        var parameters = new List<AnalyticsParameter> { AnalyticsParameter.Of("User", GetUniqueUserID(host)) };
        Send(host, "OpenedGame", parameters);
    }

    public static void ClosedGame(GameHost host, float maxHeight, string runTime, int jumps, Vector2 playerPos)
    {
        if (!host.PlatformServices.AnalyticsEnabled) return;
        var parameters = new List<AnalyticsParameter>
        {
            AnalyticsParameter.Of("User", GetUniqueUserID(host)),
            AnalyticsParameter.Of("Max Height", (double)maxHeight),
            AnalyticsParameter.Of("Time", runTime),
            AnalyticsParameter.Of("Number of Jumps", jumps),
            AnalyticsParameter.Of("Player Position X", (double)playerPos.X),
            AnalyticsParameter.Of("Player Position Y", (double)playerPos.Y),
        };
        Send(host, "ClosedGame", parameters);
    }

    private static void Send(GameHost host, string name, List<AnalyticsParameter> parameters) =>
        host.PlatformServices.Analytics.CustomEvent(name, parameters);
}
