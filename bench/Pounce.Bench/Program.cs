/*
 * Picks a benchmark by the first argument and returns that benchmark's exit code. With no
 * argument, or one that matches no pattern, control falls through to the comparison below, which
 * steps a host scene and two bare engine scenes side by side, first resting and then jumping. That
 * comparison only prints figures and judges no target, so it ends with 0 whatever they are.
 */
using System.Diagnostics;
using Pounce.Bench;

// Gets the whole array, unlike the modes below, because PhysicsBench reads its frame count from
// args[1].
if (args is ["physics", ..]) return PhysicsBench.Run(args);
if (args is ["tower", ..]) return TowerGenerator.Run(args[1..]);
// Must stay ahead of the plain load pattern, which matches "load cold" as well.
if (args is ["load", "cold", ..]) return ColdLoadBench.Run(args[2..]);
if (args is ["load", ..]) return LoadBench.Run(args[1..]);
if (args is ["window", ..]) return WindowBench.Run(args[1..]);
if (args is ["resim", ..]) return ResimBench.Run(args[1..]);
if (args is ["files", ..]) return HostileFilesBench.Run(args[1..]);
if (args is ["service", ..]) return ServiceBench.Run(args[1..]);

// Hand-made harness: warm-up, then alternating rounds of many frames per contender, keeping the
// median round. Allocation is counted on this thread over the measured frames only.

const int WarmUp = 3000;
const int Frames = 10000;
const int Rounds = 7;

Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} cores, {(Stopwatch.IsHighResolution ? "high" : "low")}-resolution clock");
Console.WriteLine($"{Layout.Columns * Layout.Rows} static boxes, {Layout.Cats} dynamic capsules, one {Layout.Dt} s step per frame, {Rounds} x {Frames} frames after {WarmUp} warm-up");
Console.WriteLine();

foreach (var jumping in new[] { false, true })
{
    using var host = new HostScene(jumping);
    var bare = new BareScene(jumping, sweepAll: false);
    var bareDefault = new BareScene(jumping, sweepAll: true);
    var contenders = new (string Name, Action Frame)[]
    {
        ("host frame", host.Frame),
        ("bare Aether step", bare.Frame),
        ("bare, engine-default sweeps", bareDefault.Frame),
    };
    foreach (var c in contenders) for (var i = 0; i < WarmUp; i++) c.Frame();

    var times = new double[contenders.Length][];
    var bytes = new double[contenders.Length][];
    for (var k = 0; k < contenders.Length; k++)
    {
        times[k] = new double[Rounds];
        bytes[k] = new double[Rounds];
    }
    for (var round = 0; round < Rounds; round++)
    {
        // Contenders take turns within a round, so a slow spell of the machine falls on them all.
        for (var k = 0; k < contenders.Length; k++)
        {
            var frame = contenders[k].Frame;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < Frames; i++) frame();
            var elapsed = Stopwatch.GetElapsedTime(start);
            var after = GC.GetAllocatedBytesForCurrentThread();
            times[k][round] = elapsed.TotalMicroseconds / Frames;
            // The cast keeps fractions: 5,000 bytes over 10,000 frames give 0.5, where
            // whole-number division would give 0.
            bytes[k][round] = (after - before) / (double)Frames;
        }
    }

    Console.WriteLine(jumping ? "Jumping (each capsule flung up once a second, staggered):" : "Resting (every capsule standing, never asleep):");
    // Index 1 is the bare Aether step, so reordering the contenders changes what every ratio is
    // measured against.
    var baseline = BenchFigures.Median(times[1]);
    for (var k = 0; k < contenders.Length; k++)
    {
        var t = BenchFigures.Median(times[k]);
        Console.WriteLine($"  {contenders[k].Name,-30} {t,8:F2} us/frame  {BenchFigures.Median(bytes[k]),9:F1} B/frame  {t / baseline,5:F2} x bare");
    }
    // The sums are comparable because both scenes have run the same 73,000 frames: 3,000 of
    // warm-up and 7 x 10,000 measured.
    Console.WriteLine($"  positions agree: host {host.Checksum():F3}, bare {bare.Checksum():F3}; contact callbacks heard: {host.Contacts}");
    Console.WriteLine();
}
return 0;

