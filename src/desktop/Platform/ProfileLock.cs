using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Pawnstorm.Desktop.Platform;

/// <summary>
/// A profile held by this process alone: an advisory lock (flock(2), exclusive) on the file "profile.lock" in the
/// profile's folder, held until disposed. The system drops it when the process ends however it ends, a crash or a
/// kill included, and the processes this one starts do not inherit it (the descriptor closes when they start).
/// Only programs that ask for the same lock are kept out: it guards the game against a second copy of itself.
/// </summary>
/// <remarks>
/// The file is opened and locked here rather than through a .NET file stream's sharing mode: that mode takes the
/// same lock, but silently goes without it where the runtime's file locking is switched off or the file system
/// refuses it, and this lock must either hold or say why not.
/// </remarks>
public sealed partial class ProfileLock : IDisposable
{
    public const string FileName = "profile.lock";

    private readonly SafeFileHandle handle;

    private ProfileLock(SafeFileHandle handle, string path)
    {
        this.handle = handle;
        Path = path;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>What came of an attempt to take a profile.</summary>
    public enum Outcome
    {
        /// <summary>This process holds the profile now.</summary>
        Taken,

        /// <summary>Another process holds it.</summary>
        Held,

        /// <summary>The lock could not be asked for (a folder that cannot be written, a file system without locks).</summary>
        Failed,
    }

    /// <summary>
    /// Takes the profile in that folder (made if missing) without waiting: <see cref="Outcome.Taken"/> with the lock,
    /// or why not, with the cause in <paramref name="problem"/> when it failed.
    /// </summary>
    public static Outcome TryTake(string folder, out ProfileLock? taken, out string? problem)
    {
        taken = null;
        problem = null;
        var path = System.IO.Path.Combine(folder, FileName);
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the profile's folder {folder} cannot be made: {e.Message}";
            return Outcome.Failed;
        }
        int fd = open(path, OpenReadWrite | OpenCreate | OpenCloseOnExec, OwnerReadWrite);
        if (fd < 0)
        {
            problem = $"{path} cannot be opened: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}";
            return Outcome.Failed;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (flock(fd, LockExclusive | LockNonBlocking) == 0)
        {
            taken = new ProfileLock(handle, path);
            return Outcome.Taken;
        }
        int error = Marshal.GetLastPInvokeError();
        handle.Dispose();
        if (error == WouldBlock) return Outcome.Held;
        problem = $"{path} cannot be locked: {Marshal.GetPInvokeErrorMessage(error)}";
        return Outcome.Failed;
    }

    /// <summary>Lets the profile go (closing the file drops the lock).</summary>
    public void Dispose() => handle.Dispose();

    // Linux's values, the same on x86-64 and ARM64.
    private const int OpenReadWrite = 0x2;
    private const int OpenCreate = 0x40;
    private const int OpenCloseOnExec = 0x80000;
    private const int OwnerReadWrite = 0x180; // 0600
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int WouldBlock = 11; // EWOULDBLOCK, EAGAIN

    [LibraryImport("libc.so.6", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc.so.6", EntryPoint = "flock", SetLastError = true)]
    private static partial int flock(int fd, int operation);
}
