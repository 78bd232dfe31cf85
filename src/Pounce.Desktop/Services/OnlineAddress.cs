using System.Net;

namespace Pounce.Desktop.Services;

/// <summary>
/// Which service addresses the game sends to: https anywhere, and plain http only to this machine
/// (127.0.0.1, ::1, localhost), for a service run while developing. A player's secret never
/// crosses a network in the clear.
/// </summary>
internal static class OnlineAddress
{
    /// <summary>The address to use, or null with what is wrong with it.</summary>
    public static Uri? Accepted(string text, out string? problem)
    {
        problem = null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http") || uri.Host.Length == 0)
        {
            problem = $"'{Clip(text)}' is not an https:// address";
            return null;
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problem = $"'{Clip(text)}' holds a user, query or fragment; give only https://host[:port][/path]";
            return null;
        }
        if (uri.Scheme == "http" && !Local(uri))
        {
            problem = $"'{Clip(text)}' is plain http to another machine; only https is taken (http only to 127.0.0.1, ::1 or localhost)";
            return null;
        }
        // Relative paths of the endpoints go after the address's own path.
        return uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }

    private static bool Local(Uri uri) =>
        uri.IsLoopback && (uri.Host == "localhost" || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && (ip.Equals(IPAddress.Loopback) || ip.Equals(IPAddress.IPv6Loopback))));

    private static string Clip(string text) => new(text.Take(80).Where(ch => !char.IsControl(ch)).ToArray());
}
