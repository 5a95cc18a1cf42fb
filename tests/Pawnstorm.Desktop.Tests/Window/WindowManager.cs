using System.Runtime.InteropServices;

namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>
/// What a window manager does when the player presses a window's close button: it sends the window a
/// WM_DELETE_WINDOW message. The virtual display has no window manager, so the test sends it itself.
/// </summary>
public static partial class WindowManager
{
    private const int ClientMessage = 33;

    public static void PressCloseButton(string display, string windowId)
    {
        var handle = XOpenDisplay(display);
        if (handle == 0) throw new InvalidOperationException($"cannot open the display {display}");
        try
        {
            nuint window = nuint.Parse(windowId);
            var protocols = XInternAtom(handle, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(handle, "WM_DELETE_WINDOW", 0);
            // XClientMessageEvent inside the 192-byte XEvent: type, serial, send_event, display, window,
            // message_type, format, then five longs of data.
            var e = new byte[192];
            BitConverter.TryWriteBytes(e.AsSpan(0), ClientMessage);
            BitConverter.TryWriteBytes(e.AsSpan(32), (ulong)window);
            BitConverter.TryWriteBytes(e.AsSpan(40), (ulong)protocols);
            BitConverter.TryWriteBytes(e.AsSpan(48), 32);
            BitConverter.TryWriteBytes(e.AsSpan(56), (ulong)delete);
            if (XSendEvent(handle, window, 0, 0, e) == 0) throw new InvalidOperationException("XSendEvent failed");
            XFlush(handle);
        }
        finally { XCloseDisplay(handle); }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint eventMask, byte[] e);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);
}
