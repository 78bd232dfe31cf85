namespace Pounce.Host.Platform;

/// <summary>
/// The host's way to open a web page. Without an opener (headless runs, tests) the page is only
/// logged. Only absolute https addresses are ever handed on.
/// </summary>
public sealed class WebPages
{
    private readonly GameHost host;

    internal WebPages(GameHost host) => this.host = host;

    /// <summary>What opens pages in this run: the desktop's browser, or none (then pages are only logged).</summary>
    public IPageOpener? Opener { get; set; }

    /// <summary>Opens an absolute https page; false (and a log line) for anything else.</summary>
    public bool Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var page) || page.Scheme != Uri.UriSchemeHttps)
        {
            host.Log.Warning($"not opening '{address}': only https pages are opened");
            return false;
        }
        if (Opener is not { } opener)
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
