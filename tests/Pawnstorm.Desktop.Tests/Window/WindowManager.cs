using System.Runtime.InteropServices;

namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>
/// What a window manager does and sees: it sends a window WM_DELETE_WINDOW when the player presses its close
/// button, and reads the icon a task bar shows from the window's _NET_WM_ICON. The virtual display has no window
/// manager, so the tests do both themselves.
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

    /// <summary>The icons the window offers a task bar: their sizes and each one's pixels as ARGB.</summary>
    public static unsafe IReadOnlyList<(int Width, int Height, uint[] Argb)> Icons(string display, string windowId)
    {
        var handle = XOpenDisplay(display);
        if (handle == 0) throw new InvalidOperationException($"cannot open the display {display}");
        try
        {
            var atom = XInternAtom(handle, "_NET_WM_ICON", 0);
            if (XGetWindowProperty(handle, nuint.Parse(windowId), atom, 0, 1 << 20, 0, 0, out _, out var format, out var items, out _, out var data) != 0 || data == 0)
                return [];
            try
            {
                // Format 32 arrives as one C long per item: width, height, then width x height pixels, repeated.
                var words = new ReadOnlySpan<nuint>((void*)data, (int)items);
                var icons = new List<(int, int, uint[])>();
                for (int i = 0; format == 32 && i + 2 <= words.Length;)
                {
                    int w = (int)words[i], h = (int)words[i + 1];
                    i += 2;
                    if (w <= 0 || h <= 0 || i + w * h > words.Length) break;
                    var argb = new uint[w * h];
                    for (int k = 0; k < argb.Length; k++) argb[k] = (uint)words[i + k];
                    icons.Add((w, h, argb));
                    i += w * h;
                }
                return icons;
            }
            finally { XFree(data); }
        }
        finally { XCloseDisplay(handle); }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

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
