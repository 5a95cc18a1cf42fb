using System.Runtime.InteropServices;

namespace Pawnstorm.Engine.Storage;

/// <summary>
/// Makes a rename inside a folder durable by syncing the folder itself, on systems that allow opening a folder
/// (Linux, macOS, BSD). Elsewhere, or when the C library is not reachable, it does nothing.
/// </summary>
internal static class FolderSync
{
    private static bool unavailable = !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD());

    public static void Sync(string folder)
    {
        if (unavailable) return;
        try
        {
            int fd = open(folder, 0 /* read only */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
