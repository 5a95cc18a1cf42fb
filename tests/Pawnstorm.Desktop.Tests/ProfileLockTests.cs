using System.Diagnostics;
using Pawnstorm.Desktop.Platform;
using Pawnstorm.Testing;

namespace Pawnstorm.Desktop.Tests;

/// <summary>
/// The profile's lock is the system's advisory lock (flock): another holder keeps it out, whether this process or
/// another program, and a holder that is killed lets it go at once.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ProfileLockTests : IDisposable
{
    private readonly string folder = Path.Combine(Directory.CreateTempSubdirectory("pawnstorm-lock-").FullName, "default");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);

    [Fact]
    public void TakenOnce_IsHeldForAnother_UntilLetGo()
    {
        Assert.Equal(ProfileLock.Outcome.Taken, ProfileLock.TryTake(folder, out var first, out _));
        using (first)
        {
            Assert.Equal(ProfileLock.Outcome.Held, ProfileLock.TryTake(folder, out var second, out var problem));
            Assert.Null(second);
            Assert.Null(problem);
        }
        // A process another test starts meanwhile shares the descriptor from its fork to its exec, and with it the
        // lock: on a loaded machine the lock can outlive the dispose by that moment.
        ProfileLock? again = null;
        Assert.True(ChildProcess.WaitUntil(() => ProfileLock.TryTake(folder, out again, out _) == ProfileLock.Outcome.Taken),
            "the lock let go is taken again");
        again!.Dispose();
    }

    [Fact]
    public void TheLock_IsTheSystemsAdvisoryLockOnTheFile_HeldByThisProcess()
    {
        Assert.Equal(ProfileLock.Outcome.Taken, ProfileLock.TryTake(folder, out var taken, out _));
        using (taken)
        {
            string inode = Run("stat", "-c", "%i", taken!.Path).Trim();
            // /proc/locks: "1: FLOCK  ADVISORY  WRITE 1234 fe:00:5343441 0 EOF", the inode last in the device field.
            var locks = File.ReadAllLines("/proc/locks").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(locks, f => f.Length > 5 && f[1] == "FLOCK" && f[2] == "ADVISORY" && f[3] == "WRITE"
                && f[4] == $"{Environment.ProcessId}" && f[5].EndsWith($":{inode}", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void HeldByAnotherProgram_IsHeld_AndFreeOnceThatProgramIsKilled()
    {
        Assert.Equal(ProfileLock.Outcome.Taken, ProfileLock.TryTake(folder, out var made, out _));
        var path = made!.Path;
        made.Dispose();
        // A shell takes the same lock with util-linux's flock(1) on a descriptor of its own, and holds it: one process.
        var info = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "-c", "exec 9>>\"$0\" && flock --exclusive 9 && echo locked && exec sleep 600", path }) info.ArgumentList.Add(a);
        using var holder = Process.Start(info)!;
        try
        {
            Assert.Equal("locked", holder.StandardOutput.ReadLine());
            Assert.Equal(ProfileLock.Outcome.Held, ProfileLock.TryTake(folder, out _, out _));

            holder.Kill();
            holder.WaitForExit();
            Assert.Equal(ProfileLock.Outcome.Taken, ProfileLock.TryTake(folder, out var after, out _));
            after!.Dispose();
        }
        finally { ChildProcess.StopAndDispose(holder); }
    }

    [Fact]
    public void AFolderThatCannotBeMade_FailsNamingIt()
    {
        var file = Path.Combine(Path.GetDirectoryName(folder)!, "a-file");
        File.WriteAllText(file, "");

        Assert.Equal(ProfileLock.Outcome.Failed, ProfileLock.TryTake(Path.Combine(file, "default"), out var taken, out var problem));
        Assert.Null(taken);
        Assert.Contains(file, problem);
    }

    private static string Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
