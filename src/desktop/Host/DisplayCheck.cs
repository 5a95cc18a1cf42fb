using System.Runtime.InteropServices;
using static Pawnstorm.Desktop.Host.Xlib;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// Checks, before raylib opens a window, that there is a display to open it on and the libraries to draw with.
/// raylib loads X11 and OpenGL at run time and crashes the process when they are missing; this says why instead.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Null when a window can be tried, otherwise the one line that says why not.</summary>
    public static string? Problem(Func<string, string?>? environment = null, Func<string, bool>? canLoad = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        canLoad ??= CanLoad;
        if (!OperatingSystem.IsLinux()) return null;
        if (!canLoad("libX11.so.6")) return "the X11 client library (libX11.so.6) is missing; install libx11-6";
        if (!canLoad("libGL.so.1")) return "OpenGL (libGL.so.1) is missing; install libgl1 and libgl1-mesa-dri";
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return environment("WAYLAND_DISPLAY") is { Length: > 0 }
                ? "no X display is set (DISPLAY is empty); start the game where X11 or Xwayland runs"
                : "no display is available (DISPLAY is not set); run the game in a desktop session or under Xvfb";
        return null;
    }

    /// <summary>Whether the X server of DISPLAY answers and offers OpenGL; null when it does, else why not.</summary>
    public static string? ConnectProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        try
        {
            var handle = XOpenDisplay(null);
            if (handle == IntPtr.Zero) return $"the X display \"{display}\" cannot be opened";
            try
            {
                // Without GLX the window cannot get an OpenGL context, and raylib would crash trying.
                if (XQueryExtension(handle, "GLX", out _, out _, out _) == 0)
                    return $"the X display \"{display}\" offers no OpenGL (its GLX extension is missing)";
                return null;
            }
            finally { XCloseDisplay(handle); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) cannot be used; install libx11-6";
        }
    }

    // What loads stays loaded: the window needs these libraries next, and loading them again would cost the start.
    private static bool CanLoad(string library) => NativeLibrary.TryLoad(library, out _);
}
