namespace Pounce.Desktop.Tests;

/// <summary>
/// A test that opens a real window. Without a display it is skipped, unless
/// POUNCE_REQUIRE_WINDOW_TESTS=1 (continuous integration), where it runs and fails.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>The test also drives the mouse with xdotool.</summary>
    public bool NeedsXdotool { get; set; }

    public override string? Skip
    {
        get
        {
            if (base.Skip != null || WindowTests.Required) return base.Skip;
            if (!WindowTests.HasDisplay) return "no display (DISPLAY and WAYLAND_DISPLAY are unset): run under xvfb-run, or set POUNCE_REQUIRE_WINDOW_TESTS=1 to fail instead";
            if (NeedsXdotool && WindowTests.Xdotool == null) return "xdotool is not installed";
            return null;
        }
        set => base.Skip = value;
    }
}
