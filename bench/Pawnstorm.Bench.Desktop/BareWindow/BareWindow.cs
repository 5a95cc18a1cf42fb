/*
 * Compiles a small C program with gcc into the caller's folder and returns its path together with
 * that of the raylib library. The library is not linked in: only -ldl is passed, and the caller
 * gives the library's path to the program as an argument. A missing library, a missing gcc and a
 * failed compilation each end in an InvalidOperationException with its own message.
 */
using System.Diagnostics;

namespace Pawnstorm.Bench.Desktop;

/// <summary>Builds the bare raylib window from its C source with the system's C compiler, against the game's raylib.</summary>
public static class BareWindow
{
    /// <summary>The program and the raylib library it opens.</summary>
    public static (string Program, string Library) Build(string folder)
    {
        // The runtime-specific folder is tried first, then the benchmark's own folder.
        var library = new[] { Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so"), Path.Combine(AppContext.BaseDirectory, "libraylib.so") }
            .FirstOrDefault(File.Exists) ?? throw new InvalidOperationException("raylib's library is not beside the benchmark.");
        var program = Path.Combine(folder, "bare-window");
        var info = new ProcessStartInfo("gcc") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-O2", "-o", program, Path.Combine(AppContext.BaseDirectory, "BareWindow", "bare-window.c"), "-ldl" }) info.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(info)!; }
        catch (System.ComponentModel.Win32Exception) { throw new InvalidOperationException("The benchmark builds a bare raylib window with gcc, which is not installed."); }
        using (p)
        {
            // Reading to the end comes before waiting: gcc could otherwise block on a full error
            // pipe while this side waits for its exit.
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"gcc could not build the bare window: {errors}");
        }
        return (program, library);
    }
}
