/*
 * Counts the bytes the test's own thread allocates while the menu runs whole frames, and expects
 * none in three situations: hovering, sliding and playing.
 */
using System.Numerics;

namespace Pounce.Game.Tests.Flow;

[Collection("save state")]
public sealed class MenuFrameTests
{
    [Fact]
    public void Steady_menu_frames_allocate_nothing_hovering_a_widget_sliding_a_panel_or_playing()
    {
        using var m = new MenuRun();
        m.Run.Pointer.MoveToScreen(m.ScreenOf("Menu Canvas/Start Button"));
        Assert.Equal(0, AllocatedOver(m, 60)); // hovering the start control

        m.Menu.OnSettingsArrowClick();
        Assert.Equal(0, AllocatedOver(m, 20)); // the strip sliding in

        m.Menu.pressStart();
        m.Seconds(1.2f);
        var clock = m.Timer.mainTimerText!.Text;
        Assert.Equal(0, AllocatedOver(m, 60)); // playing, the clock running
        // A stopped clock would allocate nothing either, so its text must have changed.
        Assert.NotEqual(clock, m.Timer.mainTimerText.Text);
    }

    private static long AllocatedOver(MenuRun m, int frames)
    {
        // Three uncounted frames absorb the one-off work of the preceding change.
        m.Run.Step(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        m.Run.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
