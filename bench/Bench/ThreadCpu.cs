namespace Bench;

/// <summary>CPU time of the calling thread: work that was slow on the wall clock but not here waited for a core.</summary>
internal static class ThreadCpu
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Timespec { public long Sec; public long Nsec; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec ts);

    /// <summary>Milliseconds of CPU the calling thread has used (CLOCK_THREAD_CPUTIME_ID); NaN where it cannot be read.</summary>
    public static double Ms() => ClockGetTime(3, out var ts) == 0 ? ts.Sec * 1000.0 + ts.Nsec / 1e6 : double.NaN;
}
