using System.Diagnostics;

using Pounce.Host.Platform;

namespace Pounce.Desktop.Platform;

/// <summary>
/// Opens a page in the player's browser with the desktop's own opener: xdg-open on Linux, open on
/// macOS, explorer on Windows. The address is handed over as one argument and no shell is involved,
/// so nothing in it can be read as a command.
/// </summary>
internal sealed class BrowserOpener : IPageOpener
{
    public void Open(Uri page)
    {
        var start = new ProcessStartInfo(Program())
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(page.AbsoluteUri);
        using var process = Process.Start(start);
    }

    internal static string Program() =>
        OperatingSystem.IsWindows() ? "explorer.exe"
        : OperatingSystem.IsMacOS() ? "open"
        : "xdg-open";
}
