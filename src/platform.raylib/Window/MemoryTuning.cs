using System.Runtime.InteropServices;

namespace Platform.Window;

/// <summary>
/// The software renderer allocates and frees large per-frame buffers; with glibc's default trim threshold the
/// freed memory goes back to the system and is mapped (and page-faulted) again next frame. A high threshold keeps it.
/// </summary>
internal static partial class MemoryTuning
{
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD
    private const int OneGiB = 1 << 30;

    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallOpt(TrimThreshold, OneGiB); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not glibc: nothing to tune
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}
