namespace Pounce.Desktop.Tests;

public class FramePacerTests
{
    /// <summary>Runs frames that each take <paramref name="work"/> seconds plus whatever the pacer asks to wait.</summary>
    private static (double Fps, bool Holding) Run(FramePacer pacer, Func<int, double> work, int frames = 600)
    {
        var now = 0.0;
        var start = 0.0;
        for (var i = 0; i < frames; i++)
        {
            if (i == FramePacer.ProbeFrames * 2) start = now;
            now += work(i);
            now += pacer.FrameShown(now);
        }
        return ((frames - FramePacer.ProbeFrames * 2) / (now - start), pacer.Holding);
    }

    [Theory]
    // fps setting, given by the player, display refresh (0: unknown), seconds a frame takes
    // (drawing plus the swap, which waits for the display where vsync holds) -> frames a second
    [InlineData(60, false, 60, 1 / 60.0, 60, false)]   // vsync holds: nothing added
    [InlineData(60, false, 144, 1 / 144.0, 144, false)] // ... at the display's own rate
    [InlineData(60, false, 60, 0.002, 60, true)]       // vsync ignored: held to our rate
    [InlineData(60, false, 0, 0.004, 60, true)]        // a display that does not tell its rate
    [InlineData(60, false, 0, 1 / 60.0, 60, false)]
    [InlineData(30, true, 60, 1 / 60.0, 30, true)]     // the player's rate holds even with vsync
    [InlineData(60, false, 60, 0.03, 33.3, false)]     // a slow machine is not slowed further
    public void Frames_are_held_to_the_display_or_to_our_own_rate(int fps, bool given, int refresh, double work, double expected, bool holding)
    {
        var result = Run(new FramePacer(fps, given, refresh), _ => work);
        Assert.Equal(expected, result.Fps, 0.5);
        Assert.Equal(holding, result.Holding);
    }

    [Fact]
    public void Late_wake_ups_and_a_stall_do_not_change_the_rate()
    {
        var pacer = new FramePacer(60, always: true, refreshHz: 0);
        var rnd = new Random(1);
        // Work of 2 to 12 ms a frame, an oversleep of up to 1.5 ms, and one stall of half a second.
        var now = 0.0;
        var shown = new List<double>();
        for (var i = 0; i < 1200; i++)
        {
            now += 0.002 + rnd.NextDouble() * 0.010 + (i == 600 ? 0.5 : 0);
            var wait = pacer.FrameShown(now);
            Assert.InRange(wait, 0, 1 / 60.0);
            shown.Add(now);
            now += wait + rnd.NextDouble() * 0.0015;
        }
        // Before and after the stall, 60 a second on average; after it, no burst of catching up.
        Assert.Equal(60, 599 / (shown[599] - shown[0]), 0.5);
        Assert.Equal(60, 598 / (shown[1199] - shown[601]), 0.5);
        var burst = shown.Count(t => t > shown[600] && t <= shown[600] + 0.1);
        Assert.InRange(burst, 5, 7);
    }
}
