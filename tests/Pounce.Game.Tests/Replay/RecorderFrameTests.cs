using System.Numerics;
using Pounce.Game.Replay;

namespace Pounce.Game.Tests.Replay;

[Collection("save state")]
public sealed class RecorderFrameTests
{
    [Fact]
    public void Recording_a_steady_frame_with_the_ghost_racing_allocates_nothing_and_every_frame_reaches_the_file()
    {
        using var run = GameScene.Start("Practice");
        // A best to race: its ghost walks and turns round all the while.
        GhostBest.Write(run.Host.DataFolder, "Practice", GhostBest.Steady(600));
        var recorder = ReplayRecorder.Attach(run.Host, new LaunchFiles(), 12345, "Practice");
        var ghost = GhostCat.Attach(run.Host, recorder, "Practice");
        var cat = run.Find("Player New");
        run.Step(120);
        // One jump, so the climb has run and its landing writes the replay.
        run.Pointer.DragFrom(cat, new Vector2(0.3f, -1.2f));
        run.Step(300);
        Assert.True(recorder.WaitWritten());
        Assert.NotNull(recorder.CurrentFile);

        // Standing with the pointer wandering: checkpoints fall in this stretch.
        Assert.True(ghost.Shown);
        var ghostWas = ghost.Object!.Position;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            run.Pointer.MoveToScreen(new Vector2(100 + i % 50, 300));
            run.Step();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(ghost.Shown);
        Assert.InRange(ghost.Object!.Position.X - ghostWas.X, 4.9f, 5.1f); // ten seconds at half a unit a second

        recorder.Close();
        var data = ReplayData.Read(recorder.CurrentFile!);
        var segment = Assert.Single(data.Segments);
        // The frame SceneRun ran before the recorder came is not the recorder's.
        Assert.Equal(run.Host.FramesRun - 1, segment.FrameCount);
        Assert.True(segment.CheckpointCount >= 1020 / ReplayRecorder.CheckpointEvery, $"{segment.CheckpointCount} checkpoints");
        Assert.Equal("Practice", segment.Scene);
        var last = data.RecordedResult!;
        Assert.False(last.Finished);
        Assert.True(last.Jumps >= 1 && last.Time > 10, $"{last.Jumps} jumps, {last.Time} s");
        Assert.Equal(GameIdentity.Version, data.GameVersion);
    }
}
