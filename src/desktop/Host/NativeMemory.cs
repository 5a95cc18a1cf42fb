using System.Runtime.InteropServices;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// Keeps glibc from handing memory back to the system and faulting it in again every frame, which the software
/// renderer's per-frame buffers otherwise cause.
/// </summary>
public static partial class NativeMemory
{
    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;

    public static void TuneAllocator()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(M_MMAP_THRESHOLD, 64 * 1024 * 1024);
            mallopt(M_TRIM_THRESHOLD, 256 * 1024 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator keeps its own counsel.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
