using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// raylib's own messages. Normally quiet (the game's log says what matters); all of them with
/// PAWNSTORM_RAYLIB_LOG=1. While the window opens, an OpenGL context that cannot be made ends the process at once
/// with one clear line: raylib carries on after that failure and crashes.
/// </summary>
public static unsafe partial class RaylibLog
{
    private static volatile bool openingWindow;
    private static bool verbose;

    public static void Install()
    {
        verbose = Environment.GetEnvironmentVariable("PAWNSTORM_RAYLIB_LOG") == "1";
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Marks the span in which raylib opens the window.</summary>
    public static bool OpeningWindow
    {
        get => openingWindow;
        set => openingWindow = value;
    }

    /// <summary>Whether a message raylib writes while the window opens means there will be no OpenGL context.</summary>
    public static bool MeansNoContext(string message)
        => message.StartsWith("GLFW: Error", StringComparison.Ordinal)
           && (message.Contains("GLX", StringComparison.Ordinal) || message.Contains("context", StringComparison.OrdinalIgnoreCase)
               || message.Contains("OpenGL", StringComparison.Ordinal) || message.Contains("EGL", StringComparison.Ordinal));

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        string message;
        try { message = Logging.GetLogMessage((nint)text, (nint)args); }
        catch (Exception) { return; }
        if (openingWindow && level >= (int)TraceLogLevel.Warning && MeansNoContext(message))
        {
            Console.Error.WriteLine($"Pawnstorm cannot open its window: no OpenGL context could be made ({message.Trim()}).");
            Console.Error.Flush();
            _exit(1);
        }
        if (verbose) Console.Error.WriteLine($"raylib: {message.TrimEnd()}");
    }

    [LibraryImport("libc.so.6", EntryPoint = "_exit")]
    private static partial void _exit(int status);
}
