using System.Runtime.InteropServices;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// Settings of the native side of the process, made before the window opens: glibc's allocator is kept from handing
/// memory back to the system and faulting it in again every frame (the software renderer's per-frame buffers),
/// and the software renderer's thread count is bounded.
/// </summary>
public static partial class NativeSettings
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    public static void TuneAllocator()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(MmapThreshold, 64 * 1024 * 1024);
            mallopt(TrimThreshold, 256 * 1024 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator keeps its own counsel.
        }
    }

    /// <summary>
    /// Mesa's software renderer starts a drawing thread per core and wakes them all every frame; for a board of
    /// this size two threads draw a frame in time at a third less CPU. A value the user set is kept. Only the
    /// software renderer reads it.
    /// </summary>
    public static void LimitSoftwareRendererThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") is not null) return;
        try { setenv("LP_NUM_THREADS", "2", 0); } // the native environment: Mesa reads it with getenv
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Hands the allocator's free memory back to the system once: the start leaves large scratch buffers behind
    /// (pictures and atlases made on the CPU before they went to the graphics card) that the thresholds above would
    /// otherwise keep for good.
    /// </summary>
    public static void ReleaseFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc.so.6", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
