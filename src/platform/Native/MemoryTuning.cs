using System.Runtime.InteropServices;

namespace Platform.Native;

/// <summary>
/// glibc's allocator hands blocks over 128 KiB out as fresh mappings and returns freed memory to the system, so
/// code that allocates and frees large buffers again and again pays a page fault per 4 KiB each time: the software
/// renderer's per-frame buffers, and SQLite's copies of a value of a megabyte (one write of the SDK's pending
/// table went from 1.9 to 0.2 ms). Kept in the heap instead, the memory is reused. Peak memory stays the same.
/// </summary>
internal static partial class MemoryTuning
{
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int OneGiB = 1 << 30;
    // The largest threshold glibc accepts on 64-bit systems; larger blocks are rare and still get their own mapping.
    private const int ThirtyTwoMiB = 32 << 20;
    private static int _applied;

    /// <summary>Sets the thresholds once per process; elsewhere than on glibc it does nothing.</summary>
    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _applied, 1) == 1) return;
        try
        {
            _ = MallOpt(MmapThreshold, ThirtyTwoMiB);
            _ = MallOpt(TrimThreshold, OneGiB);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not glibc: nothing to tune
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}
