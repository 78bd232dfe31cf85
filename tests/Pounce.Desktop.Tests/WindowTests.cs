using System.Diagnostics;

namespace Pounce.Desktop.Tests;

/// <summary>What the window tests need from the machine, and the checks that fail loudly when it is missing on CI.</summary>
internal static class WindowTests
{
    public static bool Required => Environment.GetEnvironmentVariable("POUNCE_REQUIRE_WINDOW_TESTS") == "1";

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string? Xdotool => FindOnPath("xdotool");

    public static void RequireDisplay(bool xdotool = false)
    {
        Assert.True(HasDisplay, "POUNCE_REQUIRE_WINDOW_TESTS=1 but there is no display: run the tests under xvfb-run");
        if (xdotool) Assert.True(Xdotool != null, "POUNCE_REQUIRE_WINDOW_TESTS=1 but xdotool is not installed");
    }

    /// <summary>Runs xdotool and returns its output.</summary>
    public static string X(params string[] args)
    {
        var start = new ProcessStartInfo(Xdotool!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(15_000))
        {
            p.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} hung");
        }
        return output.Result;
    }

    /// <summary>The X window id of a running pounce, once it has opened its window.</summary>
    public static string FindWindow(PounceProcess pounce)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(pounce.HasExited, "pounce ended before its window showed");
            // Polled rather than --sync: a window that exists before its pid property is set makes --sync give up.
            var found = X("search", "--all", "--pid", pounce.Id.ToString(), "--name", "^Pounce$").Split('\n')[0].Trim();
            if (found.Length > 0) return found;
            Thread.Sleep(100);
        }
        Assert.Fail("pounce's window did not show within 20 s");
        return "";
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    // One window at a time: they share the virtual screen and its mouse.
    public const string Name = "window";
}
