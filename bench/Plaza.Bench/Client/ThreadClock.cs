using System.Runtime.InteropServices;

namespace Plaza.Bench.Client;

/// <summary>
/// The CPU time of the calling thread (Linux), so that a frame's cost does not count the time that a busy machine
/// spent running other threads in the middle of it.
/// </summary>
internal static class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Nanoseconds of CPU time this thread has used.</summary>
    public static long Nanoseconds() =>
        ClockGetTime(ThreadCpuTime, out TimeSpec t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
}
