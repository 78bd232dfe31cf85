namespace Pounce.Desktop;

/// <summary>
/// Keeps the window's frame rate steady without burning the machine. The window asks for vsync,
/// which holds the frames to the display's refresh where the driver honours it. Where it does not
/// (a virtual screen, a driver setting, some compositors) frames come faster than the display
/// refreshes, and the pacer then holds them to a rate of its own. A rate the player set is always
/// kept, vsync or not.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Frames watched before deciding whether vsync holds.</summary>
    public const int ProbeFrames = 30;

    private readonly double interval;
    private readonly double refreshInterval;
    private double deadline = double.NaN;
    private double lastFrameEnd = double.NaN;
    private int probed;
    private int fast;

    /// <param name="fps">Our own rate, frames a second.</param>
    /// <param name="always">Hold to that rate even where vsync holds (the player asked for it).</param>
    /// <param name="refreshHz">The display's refresh rate; 0 when the display does not tell.</param>
    public FramePacer(int fps, bool always, int refreshHz)
    {
        interval = 1.0 / fps;
        // A display that does not tell its rate is taken to refresh at our own rate.
        refreshInterval = refreshHz > 0 ? 1.0 / refreshHz : interval;
        Holding = always;
    }

    /// <summary>The pacer holds frames to its own rate (vsync did not, or the player set a rate).</summary>
    public bool Holding { get; private set; }

    /// <summary>
    /// Called when a frame has been shown, with a steady clock in seconds; returns how long to wait
    /// before the next frame begins.
    /// </summary>
    public double FrameShown(double now)
    {
        if (!Holding)
        {
            // Frames well inside one refresh mean the swap did not wait for the display.
            if (!double.IsNaN(lastFrameEnd))
            {
                var took = now - lastFrameEnd;
                if (took < 0.8 * refreshInterval) fast++;
                if (++probed == ProbeFrames)
                {
                    Holding = fast > ProbeFrames / 2;
                    probed = fast = 0;
                }
            }
            lastFrameEnd = now;
            if (!Holding) return 0;
        }

        // The deadline is when the next frame begins. It steps by whole frames, so a late wake-up
        // is made up by the next wait and the rate stays even; falling a frame behind (a slow
        // frame, a stall) starts the count afresh instead of rushing to catch up.
        if (double.IsNaN(deadline))
        {
            deadline = now;
            return 0;
        }
        deadline += interval;
        if (now - deadline > interval)
        {
            deadline = now;
            return 0;
        }
        return Math.Max(0, deadline - now);
    }
}
