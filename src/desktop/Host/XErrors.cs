using System.Runtime.InteropServices;
using static Pawnstorm.Desktop.Host.Xlib;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// Takes over X11's error reports. By default Xlib prints them and ends the process with code 1; a window destroyed
/// from outside (by a tool or a window manager) then kills the game mid-frame. Here a lost window only asks the
/// frame loop to close, so the game ends the way it ends when the player closes it.
/// </summary>
public static unsafe partial class XErrors
{
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    private static volatile bool windowLost;
    private static int otherErrors;
    private static byte lastCode, lastRequest;

    /// <summary>Whether X reported that the window no longer exists.</summary>
    public static bool IsWindowLost => windowLost;

    /// <summary>One line about other errors X reported, or null when there were none.</summary>
    public static string? Summary => otherErrors == 0 ? null : $"X11 reported {otherErrors} error(s), the last code {lastCode} on request {lastRequest}";

    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { XSetErrorHandler(&OnError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int OnError(nint display, XErrorEvent* error)
    {
        if (error->ErrorCode is BadWindow or BadDrawable) windowLost = true;
        else
        {
            otherErrors++;
            lastCode = error->ErrorCode;
            lastRequest = error->RequestCode;
        }
        return 0;
    }
}
