using System.Runtime.InteropServices;
using static Pawnstorm.Desktop.Host.Xlib;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// Ends the main thread's wait for window events from another thread: it sends an event that the window system
/// library reads and ignores to the hidden helper window that library keeps beside the game's window (it lives
/// as long as the library, so a wake arrives even after the game's window was destroyed from outside), and it
/// tells whether the game's window still exists. Uses a display connection of its own, on one thread only.
/// </summary>
internal sealed unsafe partial class X11Wake : IDisposable
{
    private const nuint AnyPropertyType = 0;
    private const int ClientMessage = 33;

    private const int InputOnly = 2;
    private const int ResourceMaskOffset = 48; // XID resource_mask in Xlib's display structure, stable since X11R6

    private readonly nint display;
    private readonly nuint window;
    private readonly nuint helper;
    private readonly nuint messageType;
    private bool disposed;

    private X11Wake(nint display, nuint window, nuint helper, nuint messageType)
    {
        this.display = display;
        this.window = window;
        this.helper = helper;
        this.messageType = messageType;
    }

    /// <summary>A connection to the window's display and the window this process opened; null when there is none.</summary>
    public static X11Wake? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0) return null;
            var window = OwnWindow(display);
            var helper = window == 0 ? 0 : FindHelperWindow(display, XDefaultRootWindow(display), window);
            if (helper == 0)
            {
                XCloseDisplay(display);
                return null;
            }
            return new X11Wake(display, window, helper, XInternAtom(display, "PAWNSTORM_WAKE", 0));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The window this process opened on the display, found by the process id it carries; 0 when there is none.</summary>
    internal static nuint OwnWindow(nint display)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        return pidAtom == 0 ? 0 : FindOwnWindow(display, XDefaultRootWindow(display), pidAtom, (uint)Environment.ProcessId, depth: 0);
    }

    /// <summary>Sends the event; the main thread's wait ends once it arrives.</summary>
    public void Send()
    {
        if (disposed) return;
        var message = new ClientMessageEvent
        {
            Type = ClientMessage,
            Window = helper,
            MessageType = messageType,
            Format = 32,
        };
        XSendEvent(display, helper, 0, 0, &message);
        XFlush(display);
    }

    /// <summary>Whether the game's window still exists; asks the display server and waits for its answer.</summary>
    public bool WindowExists()
    {
        if (disposed) return false;
        var attributes = stackalloc byte[WindowAttributesSize];
        return XGetWindowAttributes(display, window, attributes) != 0;
    }

    // The library's helper window: unmapped, input-only, a child of the root, made by the same client as the game's
    // window (X gives each client its own range of resource ids).
    private static nuint FindHelperWindow(nint display, nuint root, nuint window)
    {
        nuint mask = *(nuint*)(display + ResourceMaskOffset);
        if (mask == 0 || XQueryTree(display, root, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            var attributes = stackalloc byte[WindowAttributesSize];
            for (uint i = 0; i < count; i++)
            {
                var w = children[i];
                if (w == window || (w & ~mask) != (window & ~mask)) continue;
                if (XGetWindowAttributes(display, w, attributes) != 0 && *(int*)(attributes + WindowClassOffset) == InputOnly) return w;
            }
            return 0;
        }
        finally
        {
            if (children != null) XFree((nint)children);
        }
    }

    internal const int WindowAttributesSize = 136; // XWindowAttributes on 64-bit systems
    private const int WindowClassOffset = 40;      // its int class field

    // Top-level windows and, under a window manager, their frames' children: the first that carries this process's id.
    private static nuint FindOwnWindow(nint display, nuint parent, nuint pidAtom, uint pid, int depth)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                var w = children[i];
                if (XGetWindowProperty(display, w, pidAtom, 0, 1, 0, AnyPropertyType, out _, out var format, out var items, out _, out var data) == 0 && data != 0)
                {
                    bool ours = format == 32 && items == 1 && (uint)*(nuint*)data == pid;
                    XFree(data);
                    if (ours) return w;
                }
            }
            if (depth < 2)
                for (uint i = 0; i < count; i++)
                    if (FindOwnWindow(display, children[i], pidAtom, pid, depth + 1) is var found and not 0) return found;
            return 0;
        }
        finally
        {
            if (children != null) XFree((nint)children);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        XCloseDisplay(display);
    }
}
