/*
 * Binds native X11 calls through source-generated imports and mirrors two of its structures, one
 * of them at fixed 64-bit offsets. Callers open a display, pass the returned handle to later calls
 * and close it when done. The library loads at the first call, so callers catch a missing library
 * or entry point there.
 */
using System.Runtime.InteropServices;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// The calls and structures of X11's client library that the host uses, declared once. The host's users of X
/// (the display check, the error handler, the window's watch and its wake) each open their own display connection.
/// </summary>
internal static unsafe partial class Xlib
{
    private const string Library = "libX11.so.6";

    // XClientMessageEvent inside the 192 bytes of an XEvent.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    internal struct ClientMessageEvent
    {
        /// <summary>
        /// Four bytes of padding follow this int on 64-bit systems, so Serial starts at 8; the full
        /// 192 bytes matter because XSendEvent takes an XEvent.
        /// </summary>
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public nuint Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public nint Display;
        [FieldOffset(32)] public nuint Window;
        [FieldOffset(40)] public nuint MessageType;
        [FieldOffset(48)] public int Format;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nint XOpenDisplay(string? name);

    [LibraryImport(Library)]
    internal static partial int XCloseDisplay(nint display);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    /// <summary>
    /// The handler is process-wide: one serves every Xlib connection, including those opened by
    /// other libraries.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int> handler);

    [LibraryImport(Library)]
    internal static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(Library)]
    internal static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    /// <summary>
    /// Zero means success here, unlike XQueryTree. Items of format 32 arrive as C longs, eight
    /// bytes each on 64-bit Linux, which is why the process id is read through a nuint pointer.
    /// Free data with XFree.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(Library)]
    internal static partial int XGetWindowAttributes(nint display, nuint window, byte* attributes);

    [LibraryImport(Library)]
    internal static partial int XSelectInput(nint display, nuint window, nint mask);

    /// <summary>
    /// Does not wait for events; XNextEvent blocks on an empty queue, so check this first.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial int XPending(nint display);

    [LibraryImport(Library)]
    internal static partial int XNextEvent(nint display, byte* message);

    [LibraryImport(Library)]
    internal static partial int XSendEvent(nint display, nuint window, int propagate, nint eventMask, ClientMessageEvent* message);

    /// <summary>
    /// Pushes out what XSendEvent only buffered; without it a wake could sit unsent.
    /// </summary>
    [LibraryImport(Library)]
    internal static partial int XFlush(nint display);

    [LibraryImport(Library)]
    internal static partial int XFree(nint data);
}
