using System.Runtime.InteropServices;

namespace Pounce.Bench;

/// <summary>
/// CPU time of the whole process, every thread, in nanoseconds. A software renderer spends most of
/// a frame on its own rasterizer threads and a sound device runs a thread of its own: the main
/// thread's wall clock would leave both out. (Process.TotalProcessorTime counts in ticks of
/// 10 ms here; this clock counts nanoseconds, and reading it allocates nothing.)
/// </summary>
internal static class CpuClock
{
    private const int ProcessCpuTime = 2; // CLOCK_PROCESS_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static long Now()
    {
        if (ClockGetTime(ProcessCpuTime, out var t) != 0) throw new InvalidOperationException("the process CPU clock cannot be read");
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }

    public static double Milliseconds(long nanoseconds) => nanoseconds / 1e6;
}
