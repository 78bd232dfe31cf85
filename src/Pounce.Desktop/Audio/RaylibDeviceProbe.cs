using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pounce.Desktop.Audio;

/// <summary>
/// Puts raylib's open device through a <see cref="DeviceClock"/> probe: a silent stream whose
/// callback counts the frames the mixer asks of it. Blocks for up to the probe's length, so it runs
/// off the main thread; nothing else may use raylib's audio meanwhile.
/// </summary>
internal static unsafe class RaylibDeviceProbe
{
    private const int Rate = 48000;

    private static long framesTaken;

    public static DeviceClockResult Run(CancellationToken stop)
    {
        var stream = Raylib.LoadAudioStream(Rate, 32, 1);
        Interlocked.Exchange(ref framesTaken, 0);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.SetAudioStreamVolume(stream, 0f);
        Raylib.PlayAudioStream(stream);
        var clock = Stopwatch.StartNew();
        try
        {
            return DeviceClock.Probe(() => Interlocked.Read(ref framesTaken) / (double)Rate, () => clock.Elapsed.TotalSeconds, Thread.Sleep, stop);
        }
        finally
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
    }

    // Called on raylib's mixing thread, inside its lock: silence, and a count.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        new Span<float>(buffer, (int)frames).Clear();
        Interlocked.Add(ref framesTaken, frames);
    }
}
