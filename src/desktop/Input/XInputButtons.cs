using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Pawnstorm.Desktop.Input;

/// <summary>
/// The primary button's presses and releases on the game's window, each one as the X server delivers it, read through
/// the X input extension on a display connection and a thread of its own. The selection is made on the game's window
/// only, so the server delivers a press here only when it went to this window: a press while another program holds
/// the pointer (a grab, an open menu elsewhere, a window manager's drag) goes to that program and is never seen here.
/// </summary>
/// <remarks>
/// Once this client takes the window's button events, the server no longer gives them to the window system library,
/// so the held button state that raylib reports stays up: all presses come from here.
/// </remarks>
internal sealed unsafe partial class XInputButtons : IPointerButtonEvents, IDisposable
{
    private const int GenericEvent = 35;
    private const int XIButtonPress = 4;
    private const int XIButtonRelease = 5;
    private const int XIAllMasterDevices = 1;
    private const int PrimaryButton = 1;
    private const short PollIn = 1;

    private readonly nint display;
    private readonly int stop;
    private readonly Action wake;
    private readonly int opcode;
    private readonly ConcurrentQueue<PointerButtonEvent> arrived = new();
    private readonly Thread reader;
    private bool disposed;

    private XInputButtons(nint display, int opcode, int stop, Action wake)
    {
        this.display = display;
        this.opcode = opcode;
        this.stop = stop;
        this.wake = wake;
        reader = new Thread(ReadLoop) { IsBackground = true, Name = "Pointer buttons" };
        reader.Start();
    }

    /// <summary>
    /// Starts reading the button events of the window this process opened; null with the reason when there is no X11
    /// window, the display has no input extension of version 2 or the selection was refused.
    /// </summary>
    /// <param name="wake">Called on the reading thread after events arrived, to end the main thread's wait.</param>
    public static XInputButtons? TryStart(Action wake, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
        {
            problem = "no X11 window";
            return null;
        }
        nint display = 0;
        int stop = -1;
        try
        {
            display = XOpenDisplay(null);
            if (display == 0) { problem = "the display could not be opened"; return null; }
            var window = Host.X11Wake.OwnWindow(display);
            if (window == 0)
            {
                problem = "the game's X11 window was not found";
                return Fail();
            }
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                problem = "the display has no X input extension";
                return Fail();
            }
            int major = 2, minor = 0;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                problem = "the display's X input extension is older than 2.0";
                return Fail();
            }
            var bits = stackalloc byte[4];
            bits[XIButtonPress >> 3] |= (byte)(1 << (XIButtonPress & 7));
            bits[XIButtonRelease >> 3] |= (byte)(1 << (XIButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, window, &mask, 1);
            XSync(display, 0);
            if (!IsSelected(display, window))
            {
                problem = "the window's button events are taken by another client";
                return Fail();
            }
            stop = eventfd(0, EventCloseOnExec);
            if (stop < 0) { problem = "no event descriptor"; return Fail(); }
            return new XInputButtons(display, opcode, stop, wake);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = $"{e.GetType().Name}: {e.Message}";
            return Fail();
        }

        XInputButtons? Fail()
        {
            if (display != 0) XCloseDisplay(display);
            if (stop >= 0) close(stop);
            return null;
        }
    }

    public bool TryTake(out PointerButtonEvent next) => arrived.TryDequeue(out next);

    // Whether the server kept this connection's selection: a refused one is reported as an error, not as a result.
    private static bool IsSelected(nint display, nuint window)
    {
        var masks = XIGetSelectedEvents(display, window, out int count);
        if (masks == null) return false;
        try
        {
            for (int i = 0; i < count; i++)
                if (masks[i].MaskLength > 0 && (masks[i].Mask[0] & (1 << XIButtonPress)) != 0) return true;
            return false;
        }
        finally { XFree((nint)masks); }
    }

    private void ReadLoop()
    {
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { Fd = XConnectionNumber(display), Events = PollIn };
        fds[1] = new PollFd { Fd = stop, Events = PollIn };
        var message = stackalloc byte[EventSize];
        while (true)
        {
            bool any = false;
            while (XPending(display) > 0)
            {
                XNextEvent(display, message);
                any |= Read((GenericEventCookie*)message);
            }
            if (any) wake();
            fds[0].Revents = fds[1].Revents = 0;
            if (poll(fds, 2, -1) < 0) continue; // interrupted
            if ((fds[1].Revents & PollIn) != 0) return;
        }
    }

    private bool Read(GenericEventCookie* cookie)
    {
        if (cookie->Type != GenericEvent || cookie->Extension != opcode) return false;
        if (XGetEventData(display, cookie) == 0) return false;
        try
        {
            if (cookie->EventType is not (XIButtonPress or XIButtonRelease)) return false;
            var e = (XIDeviceEvent*)cookie->Data;
            if (e->Detail != PrimaryButton) return false;
            arrived.Enqueue(new PointerButtonEvent(cookie->EventType == XIButtonPress, new Vector2((float)e->EventX, (float)e->EventY)));
            return true;
        }
        finally { XFreeEventData(display, cookie); }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ulong one = 1;
        write(stop, &one, sizeof(ulong));
        reader.Join(TimeSpan.FromSeconds(2));
        close(stop);
        XCloseDisplay(display);
    }

    private const int EventSize = 192; // XEvent
    private const int EventCloseOnExec = 0x80000; // EFD_CLOEXEC

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // XGenericEventCookie on 64-bit systems.
    [StructLayout(LayoutKind.Explicit)]
    private struct GenericEventCookie
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EventType;
        [FieldOffset(40)] public uint Cookie;
        [FieldOffset(48)] public void* Data;
    }

    // The leading fields of XIDeviceEvent on 64-bit systems.
    [StructLayout(LayoutKind.Explicit)]
    private struct XIDeviceEvent
    {
        [FieldOffset(56)] public int Detail;
        [FieldOffset(104)] public double EventX;
        [FieldOffset(112)] public double EventY;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial int XConnectionNumber(nint display);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, byte* message);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, GenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, GenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);

    [LibraryImport(Xi)]
    private static partial XIEventMask* XIGetSelectedEvents(nint display, nuint window, out int count);

    [LibraryImport("libc.so.6")]
    private static partial int eventfd(uint initial, int flags);

    [LibraryImport("libc.so.6")]
    private static partial int poll(PollFd* fds, nuint count, int timeout);

    [LibraryImport("libc.so.6")]
    private static partial nint write(int fd, void* buffer, nuint count);

    [LibraryImport("libc.so.6")]
    private static partial int close(int fd);
}
