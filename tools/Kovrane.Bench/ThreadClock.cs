using System.Runtime.InteropServices;

namespace Kovrane.Bench;

/// <summary>The CPU time the calling thread has used, so the main thread's share of a frame can be told from the wall time it took.</summary>
internal static class ThreadClock
{
    private const int ClockThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID on Linux

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static bool _unavailable;

    /// <summary>Milliseconds of CPU this thread has used; 0 where the clock cannot be read (then every figure from it reads 0).</summary>
    public static double Milliseconds()
    {
        if (_unavailable) return 0;
        try
        {
            if (ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        _unavailable = true;
        return 0;
    }
}
