using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// The processor time the calling thread has used, for figures of work spread over threads (wall time there counts
/// waiting too, and on a busy machine time other processes took). Where the system has no such clock, wall time.
/// </summary>
internal static partial class ThreadCpu
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
    private static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    public static long Nanoseconds()
    {
        if (Available && clock_gettime(ThreadCpuClock, out var time) == 0) return time.Seconds * 1_000_000_000 + time.Nanoseconds;
        return (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
    }

    private static bool Probe()
    {
        try { return clock_gettime(ThreadCpuClock, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
