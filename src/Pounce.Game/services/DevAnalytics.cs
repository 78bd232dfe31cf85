using System.Numerics;
using Pounce.Host;
using Pounce.Host.Services;

namespace Pounce.Game.Services;

/// <summary>
/// The two events the game reports: its opening, and its closing with the run's statistics. The
/// host they go through is the one the game was connected to; with none, or with analytics turned
/// off in the settings, nothing is sent.
/// </summary>
public static class DevAnalytics
{
    private static GameHost? host;

    /// <summary>The device model, " - ", and the install's random identifier.</summary>
    public static string GetUniqueUserID
    {
        get
        {
            if (host == null) return " - ";
            var services = host.PlatformServices;
            return services.DeviceModel + " - " + services.DeviceUniqueIdentifier;
        }
    }

    public static void OpenedGame()
    {
        // Checked before the user identifier is made: with analytics off, no install identifier is written either.
        if (!Enabled) return;
        var parameters = new List<AnalyticsParameter> { AnalyticsParameter.Of("User", GetUniqueUserID) };
        Send("OpenedGame", parameters);
    }

    public static void ClosedGame(float maxHeight, string runTime, int jumps, Vector2 playerPos)
    {
        if (!Enabled) return;
        var parameters = new List<AnalyticsParameter>
        {
            AnalyticsParameter.Of("User", GetUniqueUserID),
            AnalyticsParameter.Of("Max Height", (double)maxHeight),
            AnalyticsParameter.Of("Time", runTime),
            AnalyticsParameter.Of("Number of Jumps", jumps),
            AnalyticsParameter.Of("Player Position X", (double)playerPos.X),
            AnalyticsParameter.Of("Player Position Y", (double)playerPos.Y),
        };
        Send("ClosedGame", parameters);
    }

    private static bool Enabled => host != null && host.PlatformServices.AnalyticsEnabled;

    private static void Send(string name, List<AnalyticsParameter> parameters)
    {
        if (!Enabled) return;
        host!.PlatformServices.Analytics.CustomEvent(name, parameters);
    }

    internal static void Connect(GameHost to) => host = to;

    internal static void ResetForTests() => host = null;
}
