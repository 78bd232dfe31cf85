using System.Numerics;

namespace Pounce.Game.Tests.Flow;

[Collection("save state")]
public sealed class MenuFrameTests
{
    [Fact]
    public void Steady_menu_frames_allocate_nothing_with_the_pointer_on_a_widget_or_sliding_panels_or_clips()
    {
        using var m = new MenuRun();
        m.Run.Pointer.MoveToScreen(m.ScreenOf("Menu Canvas/Start Button"));
        Assert.Equal(0, AllocatedOver(m, 60)); // hovering the start control

        m.Menu.OnSettingsArrowClick();
        Assert.Equal(0, AllocatedOver(m, 20)); // the strip sliding in

        m.Menu.pressStart();
        m.Seconds(1.2f);
        m.Timer.Enabled = false; // the clock's own text is the one thing made every frame of play
        Assert.Equal(0, AllocatedOver(m, 60));
    }

    private static long AllocatedOver(MenuRun m, int frames)
    {
        // Three unmeasured frames absorb what a change allocates once. The counter covers this
        // thread only.
        m.Run.Step(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        m.Run.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
