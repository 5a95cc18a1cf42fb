using System.Runtime.InteropServices;
using static Pawnstorm.Desktop.Host.Xlib;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// Hears at once when the game's window is destroyed from outside, so that the frame loop stops drawing before it
/// swaps to a window that is gone: the software renderer crashes the process when it does. X tells every client that
/// asked for a window's structure events of its destruction the moment it happens; this keeps a display connection
/// of its own for that and reads what arrived without waiting. Main thread only.
/// </summary>
public static unsafe partial class WindowWatch
{
    private const long StructureNotifyMask = 1L << 17;
    private const int DestroyNotify = 17;

    private static nint display;
    private static nuint window;
    private static bool destroyed;

    /// <summary>Starts watching the window this process opened; does nothing where there is no X11 window to watch.</summary>
    public static void Open()
    {
        if (!OperatingSystem.IsLinux() || display != 0) return;
        try
        {
            var connection = XOpenDisplay(null);
            if (connection == 0) return;
            var own = X11Wake.OwnWindow(connection);
            if (own == 0)
            {
                XCloseDisplay(connection);
                return;
            }
            XSelectInput(connection, own, (nint)StructureNotifyMask);
            (display, window) = (connection, own);
            // A window destroyed before the request above reached the server gives no notification, only an error.
            var attributes = stackalloc byte[X11Wake.WindowAttributesSize];
            if (XGetWindowAttributes(display, window, attributes) == 0) destroyed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Whether X has said the window was destroyed; reads what X sent so far, never waits for more.</summary>
    public static bool IsDestroyed()
    {
        if (destroyed || display == 0) return destroyed;
        var message = stackalloc byte[EventSize];
        while (XPending(display) > 0)
        {
            XNextEvent(display, message);
            if (*(int*)message == DestroyNotify && *(nuint*)(message + DestroyedWindowOffset) == window) destroyed = true;
        }
        return destroyed;
    }

    /// <summary>Closes the watch's connection.</summary>
    public static void Close()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }

    private const int EventSize = 192;             // XEvent
    private const int DestroyedWindowOffset = 40;  // XDestroyWindowEvent.window on 64-bit systems
}
