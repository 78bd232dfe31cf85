/*
 * Starts the Practice scene and checks that stepping it allocates no managed memory, first with
 * the pointer idle and then with a drag held. Both measurements go through AllocatedOver, which
 * reads the current thread's allocation counter around a run of frames, so only work done on the
 * test's own thread is counted.
 */
using Pounce.Game.Flow;
using Pounce.Game.Player;
using Pounce.Host;
using Pounce.Host.Input;
using SaveManagement;
using Pounce.Host.Time;

namespace Pounce.Game.Tests.Player;

[Collection("save state")] // the cat writes the process-wide statistics
public sealed class PracticeSceneTests
{
    [Fact]
    public void Frames_of_resting_and_of_aiming_allocate_nothing()
    {
        using var run = GameScene.Start("Practice");
        var host = run.Host;
        var pointer = new ScriptedPointer();
        host.Pointer.Source = pointer;
        // The run clock's text changes once a second; that is the clock's business, not the cat's.
        host.Objects.FindByName("Menu Manager")!.GetComponent<MenuManager>()!.playing = false;
        host.Step(120);
        var input = host.Objects.FindByName("Player New")!.GetComponent<PlayerGameManager>()!;

        Assert.Equal(0, AllocatedOver(host, 60));

        // The ten moves take the pointer from y 600 to 660, 6 at a time. No release follows, so
        // the drag is still held while the second measurement runs.
        pointer.Add(host.Clock.FrameCount, ScriptedPointer.Kind.Press, 270, 600);
        for (var i = 1; i <= 10; i++) pointer.Add(host.Clock.FrameCount + i, ScriptedPointer.Kind.Move, 270 + i, 600 + 6 * i);
        host.Step(20);
        Assert.True(input.isDragging);
        Assert.True(input.force.Y > 0);

        Assert.Equal(0, AllocatedOver(host, 60));
    }

    private static long AllocatedOver(GameHost host, int frames)
    {
        host.Step(5); // warm every path first
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
