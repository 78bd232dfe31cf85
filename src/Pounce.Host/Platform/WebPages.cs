using System.Runtime.CompilerServices;

namespace Pounce.Host.Platform;

/// <summary>
/// The host's way to open a web page. Without an opener (headless runs, tests) the page is only
/// logged. Only absolute https addresses are ever handed on.
/// </summary>
public static class WebPages
{
    private static readonly ConditionalWeakTable<GameHost, IPageOpener> Openers = new();

    public static void SetOpener(GameHost host, IPageOpener opener) => Openers.AddOrUpdate(host, opener);

    /// <summary>Opens an absolute https page; false (and a log line) for anything else.</summary>
    public static bool Open(GameHost host, string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var page) || page.Scheme != Uri.UriSchemeHttps)
        {
            host.Log.Warning($"not opening '{address}': only https pages are opened");
            return false;
        }
        if (!Openers.TryGetValue(host, out var opener))
        {
            host.Log.Info($"would open {page.AbsoluteUri} (no browser in this run)");
            return true;
        }
        try
        {
            opener.Open(page);
            host.Log.Info($"opened {page.AbsoluteUri}");
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            host.Log.Warning($"could not open {page.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
