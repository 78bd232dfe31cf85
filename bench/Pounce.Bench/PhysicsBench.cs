using System.Diagnostics;

namespace Pounce.Bench;

/// <summary>
/// Physics mode: the host's frame (one fixed step each) against the bare engine step on the same
/// tower, timed in alternating rounds in this one process run, median round kept. Allocation is
/// counted on this thread over the measured frames: while cats jump, the engine's own sweep of fast
/// bodies allocates (the bare run shows the same figure), so the host is held to allocating nothing
/// beyond the bare engine there, and to nothing at all once every cat stands.
/// </summary>
internal static class PhysicsBench
{
    private const double TargetRatio = 1.15;
    private const int WarmUp = 2000;
    private const double WarmUpSeconds = 1.5;
    private const int Rounds = 9;

    public static int Run(string[] args)
    {
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > 0 ? f : 2000;
        var worlds = new[] { new TowerWorld(1000, 0), new TowerWorld(10_000, 0), new TowerWorld(1000, 100) };

        Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} cores, {(Stopwatch.IsHighResolution ? "high" : "low")}-resolution clock");
        Console.WriteLine($"Physics: host frame (one {TowerWorld.Dt} s step) vs the bare engine step; {TowerWorld.Cats} cats, every other one jumping; {Rounds} x {frames} frames after a warm-up of {WarmUp}+ frames and {WarmUpSeconds} s");
        Console.WriteLine($"{"world",-34} {"host us",9} {"bare us",9} {"ratio",7}  {"target",8}  {"B/step host",11} {"bare",6} {"standing",8}  result");

        var allMet = true;
        foreach (var w in worlds)
        {
            using var host = new HostTower(w);
            var bare = new BareTower(w);
            // Warm-up by time as well as frames: the runtime keeps compiling the host's code to its
            // final form for a while after start, and the first world measured would pay for it.
            var warmStart = Stopwatch.GetTimestamp();
            do
            {
                for (var i = 0; i < WarmUp; i++)
                {
                    host.Frame();
                    bare.Frame();
                }
            }
            while (Stopwatch.GetElapsedTime(warmStart).TotalSeconds < WarmUpSeconds);

            var hostTimes = new double[Rounds];
            var bareTimes = new double[Rounds];
            var hostBytes = new double[Rounds];
            var bareBytes = new double[Rounds];
            for (var round = 0; round < Rounds; round++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                hostTimes[round] = Time(host.Frame, frames);
                hostBytes[round] = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
                before = GC.GetAllocatedBytesForCurrentThread();
                bareTimes[round] = Time(bare.Frame, frames);
                bareBytes[round] = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            }

            var checksums = $"cat positions host {host.Checksum():F2}, bare {bare.Checksum():F2}";
            host.Jumping = false;
            for (var i = 0; i < 200; i++) host.Frame();
            var standingBefore = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++) host.Frame();
            var standing = (GC.GetAllocatedBytesForCurrentThread() - standingBefore) / (double)frames;

            var h = BenchFigures.Median(hostTimes);
            var b = BenchFigures.Median(bareTimes);
            var bytes = BenchFigures.Median(hostBytes);
            var bareAllocated = BenchFigures.Median(bareBytes);
            var ratio = h / b;
            var met = ratio <= TargetRatio && bytes <= bareAllocated && standing == 0;
            allMet &= met;
            Console.WriteLine($"{w,-34} {h,9:F2} {b,9:F2} {ratio,6:F2}x  <= {TargetRatio:F2}x  {bytes,11:F1} {bareAllocated,6:F1} {standing,8:F1}  {(met ? "met" : "NOT met")}");
            Console.WriteLine($"{"",-34} sleeping boxes host {host.Sleeping}, bare {bare.Sleeping}; {checksums}; contact callbacks {host.Contacts:N0}");
        }
        Console.WriteLine(allMet ? "physics targets: all met" : "physics targets: NOT all met");
        return allMet ? 0 : 1;
    }

    private static double Time(Action frame, int frames)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++) frame();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames;
    }
}
