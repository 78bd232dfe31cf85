/*
 * Runs the Practice scene and checks that the clock's text and the cat's copy of it change
 * together without allocating. After two seconds of warm-up it compares the texts over five
 * frames, then counts this thread's allocated bytes over sixty more.
 */
using Pounce.Game.Flow;
using Pounce.Game.Player;

using Timer = Pounce.Game.Flow.Timer;

namespace Pounce.Game.Tests.Flow;

[Collection("save state")] // the cat writes the process-wide statistics
public sealed class RunningClockFrameTests
{
    [Fact]
    public void With_the_clock_running_its_text_and_the_cats_copy_change_every_frame_and_a_frame_allocates_nothing()
    {
        using var run = GameScene.Start("Practice");
        var host = run.Host;
        var clock = host.Objects.FindByName("Timer")!.GetComponent<Timer>()!;
        var cat = host.Objects.FindByName("Player New")!.GetComponent<PlayerController>()!;
        Assert.True(host.Objects.FindByName("Menu Manager")!.GetComponent<MenuManager>()!.playing);
        host.Step(120);

        // What the game sees: a fresh text each frame, and the cat's copy the same as the clock's.
        var seen = new HashSet<string>();
        // A frame lasts 16.7 ms and the text moves in steps of 10 ms, so five frames must give
        // five different texts.
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            Assert.Equal(clock.mainTimerText!.Text, cat.currentZoneTimer);
            seen.Add(cat.currentZoneTimer);
        }
        Assert.Equal(5, seen.Count);

        // Read before the byte count starts, so the test's own reading stays outside the measured
        // frames.
        var first = clock.mainTimerText!.Text;
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.NotEqual(first, clock.mainTimerText.Text);
        Assert.Equal(clock.mainTimerText.Text, cat.currentZoneTimer);
    }
}
