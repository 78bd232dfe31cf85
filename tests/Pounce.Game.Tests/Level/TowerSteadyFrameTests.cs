/*
 * Measures that 900 settled frames of the tower's storm, with the reads that drawing makes,
 * allocate no managed memory on the test's thread. The cat is put on a storm ledge, a warm-up
 * brings on the rain, and the allocation counter is read before and after the loop. The last
 * checks show that lightning and rain were really at work.
 */
using System.Numerics;
using Pounce.Host.Rendering;

namespace Pounce.Game.Tests.Level;

[Collection("save state")]
public sealed class TowerSteadyFrameTests
{
    [Fact]
    public void A_steady_frame_in_the_storm_with_lights_rain_and_wind_allocates_nothing()
    {
        using var run = GameScene.Start("ZerezErezu");
        var cat = run.Find("Player New");
        var ledge = run.Find("Storm Ledge 2");
        cat.Position = ledge.Position + new Vector3(0, 0.7f, 0);
        var rain = run.Get<RainParticles>("Rain Area");
        var wind = run.Get<WindStreaks>("Wind Zone");
        var lightning = run.Get<Light2D>("Lightning");
        // The warm-up also keeps the one-time allocations of the first frames out of the count.
        run.Step(400);
        Assert.True(rain.Raining);

        // What drawing asks of the parts every frame, as the desktop renderer does.
        void DrawLike()
        {
            for (var i = 0; i < rain.VisibleCount; i++) rain.Drop(i, out _, out _);
            for (var i = 0; i < wind.Count; i++) wind.Streak(i, out _, out _, out _);
        }

        var switches = 0;
        var was = lightning.Enabled;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 900; i++)
        {
            run.Step(1);
            DrawLike();
            if (lightning.Enabled != was) { switches++; was = lightning.Enabled; }
        }
        // Read before the asserts, whose interpolated messages allocate too.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(switches > 5, $"the lightning switched {switches} times");
        Assert.Equal(rain.Count, rain.VisibleCount);
    }
}
