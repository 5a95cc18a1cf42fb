using System.Globalization;
using System.Runtime.InteropServices;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// How many window pixels the desktop gives one of a plain display's: the command line's --scale, else GDK_SCALE
/// where set, else the X resource Xft.dpi over 96, else 1. The game's view scales with the window, so this sets how
/// large a first window opens (and the smallest it may become): text and widgets then stand as large on a dense
/// display as on a plain one.
/// </summary>
public static partial class DisplayScale
{
    private const double PlainDpi = 96;

    /// <summary>The scale from what was given; a value out of range or unreadable counts as not given.</summary>
    public static double From(double? option, string? gdkScale, string? xResources)
    {
        if (option is double given) return given;
        if (int.TryParse(gdkScale, NumberStyles.None, CultureInfo.InvariantCulture, out int gdk) && gdk is >= 1 and <= 4) return gdk;
        if (XftDpi(xResources) is double dpi) return Math.Clamp(dpi / PlainDpi, 0.5, 4);
        return 1;
    }

    /// <summary>The Xft.dpi line's value in a resource database's text, or null.</summary>
    public static double? XftDpi(string? resources)
    {
        if (string.IsNullOrEmpty(resources)) return null;
        foreach (var line in resources.Split('\n'))
        {
            var parts = line.Split(':', 2);
            if (parts.Length == 2 && parts[0].Trim() == "Xft.dpi"
                && double.TryParse(parts[1].Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double dpi) && dpi > 0)
                return dpi;
        }
        return null;
    }

    /// <summary>The scale of this desktop, reading the display's resources only when nothing else says.</summary>
    public static double OfThisDesktop(double? option)
    {
        var gdk = Environment.GetEnvironmentVariable("GDK_SCALE");
        return From(option, gdk, option is null && string.IsNullOrEmpty(gdk) ? ReadXResources() : null);
    }

    // The resource database the desktop set on the display's root window (as xrdb does), or null.
    private static string? ReadXResources()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0) return null;
            try { return Marshal.PtrToStringUTF8(XResourceManagerString(display)); }
            finally { XCloseDisplay(display); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nint XResourceManagerString(nint display);
}
