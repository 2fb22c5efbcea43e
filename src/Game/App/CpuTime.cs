using System.Runtime.InteropServices;

namespace Korvastad.App;

/// <summary>
/// CPU time used so far, by the whole process and by the calling thread, in seconds. On a machine shared with
/// other work the wall clock stretches with the load while the CPU a frame takes hardly moves, so these are the
/// figures to compare builds by.
/// </summary>
internal static class CpuTime
{
    private const int ThreadClock = 3; // CLOCK_THREAD_CPUTIME_ID

    public static double ProcessSeconds() => Environment.CpuUsage.TotalTime.TotalSeconds;

    /// <summary>The calling thread's CPU time (Linux; the process's elsewhere, which over-counts).</summary>
    public static double ThreadSeconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return ProcessSeconds();
        }

        Span<long> clock = stackalloc long[2];
        if (ClockGetTime(ThreadClock, ref clock[0]) != 0)
        {
            return 0;
        }

        return clock[0] + (clock[1] * 1e-9);
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, ref long timespec);
}
