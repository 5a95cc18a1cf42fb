/*
 * Turns argument strings into a DesktopOptions record by starting from its defaults and replacing
 * one or more properties per recognised option. The server named by the environment is applied
 * first, then the arguments from left to right, so a repeated option keeps its last value and
 * --server replaces the environment's choice. Parsing stops at the first bad input: Fail or
 * ServerSettings.TryParse sets the error text and the caller gets null. Profile names and server
 * addresses are checked by FilePreferences and ServerSettings, while numbers and sizes are checked
 * here. Nothing is kept between calls.
 */
using System.Globalization;
using Pawnstorm.Engine.Storage;

namespace Pawnstorm.Desktop.CommandLine;

/// <summary>Reads the command line into <see cref="DesktopOptions"/>; a bad argument yields one clear line.</summary>
public static class OptionsParser
{
    /// <summary>
    /// Both ends of these ranges are accepted. The smallest window, 90x160, has the same 9:16 shape
    /// as the default 540x960, at a sixth of its size.
    /// </summary>
    public const int MinimumWidth = 90;
    public const int MinimumHeight = 160;
    public const int MaximumSide = 16384;
    public const double MinimumScale = 0.5, MaximumScale = 4;
    /// <summary>
    /// 24 hours, as 24 * 3600 seconds.
    /// </summary>
    public const int MaximumServerIdleSeconds = 86400;

    /// <summary>
    /// Plain text, not built from the constants: the ranges 0.5 to 4 and 1 to 86400, and the
    /// defaults held by DesktopOptions, are typed in again here. Change them together, because the
    /// error messages follow the constants by themselves but this text does not.
    /// </summary>
    public const string Usage =
        """
        Usage: pawnstorm [options]
          --profile NAME        whose preferences to use (letters, digits, '-' and '_'; default "default");
                                two windows with two profiles are two players on one machine; a profile
                                plays in one window at a time
          --server URL[,URL...] the session server (http, https, ws or wss; default ws://127.0.0.1:7350/session,
                                or the PAWNSTORM_SERVER environment variable); one on this machine that does
                                not answer is started when a game needs it, and stops once no player has
                                been connected for --server-idle seconds; several addresses of one cluster
                                are tried in turn when the connection drops
          --server-idle SECONDS how long a server started here waits without players before it stops
                                (1 to 86400; default 60)
          --seed N              seed the game's random numbers with N (an integer), to play a game again as
                                it went; without it every start draws a new seed, which the log names
          --window WIDTHxHEIGHT the window's size in pixels (default: as the profile's window was last left, else
                                1280x720 on a wide screen and 540x960 on a tall one, times the display's scale)
          --scale FACTOR        the display's scale (0.5 to 4), instead of GDK_SCALE or the X resource Xft.dpi
          --screenshot FILE     save the window's picture as a PNG once it has drawn, then quit
          --report              print machine-readable lines: first frame, pointer targets, presses, frame counts
          --always-redraw       draw every frame even when nothing changed
          --write-icons FOLDER  write the game's icon as PNG files, one per standard size, and quit
          --help                show this help
        """;

    /// <summary>The options, or null with the reason in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string error) => Parse(args, null, out error);

    /// <summary>
    /// The options, the session server given by <paramref name="serverFromEnvironment"/> (the value of
    /// <see cref="ServerSettings.EnvironmentVariable"/>) unless --server names one; or null with the reason.
    /// </summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, string? serverFromEnvironment, out string error)
    {
        var options = new DesktopOptions();
        error = "";
        if (!string.IsNullOrEmpty(serverFromEnvironment))
        {
            // Checked before the arguments are read, so a malformed variable fails the parse even
            // when --server would have replaced it.
            if (!ServerSettings.TryParse(serverFromEnvironment, out var fromEnvironment, out error))
            {
                error = $"{ServerSettings.EnvironmentVariable}: {error}";
                return null;
            }
            options = options with { Server = fromEnvironment! };
        }
        // An index loop rather than foreach, because Value moves i past an argument it consumes.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            // Only the first '=' separates name and value: "--screenshot=a=b.png" gives
            // "--screenshot" and "a=b.png". Requiring a position above 2 means at least one
            // character follows the dashes, so "--=x" stays whole and ends up as an unknown
            // argument.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Gives the text after '=' if there was one, else the next argument, else null. Call
            // it at most once per option, since each call without an inline value advances i. The
            // next argument is taken whatever it looks like, which lets "--seed -5" work.
            // "--profile=" yields an empty string, not null, so it is left to the option's own
            // check.
            string? Value()
            {
                if (inlineValue is not null) return inlineValue;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }

            switch (arg)
            {
                case "--help" or "-h":
                    // Parsing goes on after this, so a bad argument later in the line still yields
                    // an error instead of the help.
                    options = options with { ShowHelp = true };
                    break;
                case "--report":
                    options = options with { Report = true };
                    break;
                case "--always-redraw":
                    options = options with { AlwaysRedraw = true };
                    break;
                case "--profile":
                {
                    var v = Value();
                    if (v is null) return Fail("--profile needs a name", out error);
                    if (!FilePreferences.IsValidProfileName(v))
                        return Fail($"--profile \"{v}\": use 1 to 32 letters, digits, '-' or '_'", out error);
                    options = options with { Profile = v };
                    break;
                }
                case "--server":
                {
                    var v = Value();
                    if (v is null) return Fail("--server needs a URL", out error);
                    // TryParse has already written the reason into error, so null is returned
                    // directly rather than through Fail.
                    if (!ServerSettings.TryParse(v, out var server, out error)) return null;
                    options = options with { Server = server! };
                    break;
                }
                case "--server-idle":
                {
                    var v = Value();
                    // NumberStyles.None admits digits only, so "+60" and " 60" are refused. A
                    // number too large for int fails in TryParse, before the range is looked at.
                    if (v is null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int seconds)
                        || seconds is < 1 or > MaximumServerIdleSeconds)
                        return Fail($"--server-idle needs a number of seconds from 1 to {MaximumServerIdleSeconds}", out error);
                    options = options with { ServerIdleSeconds = seconds };
                    break;
                }
                case "--scale":
                {
                    var v = Value();
                    // The invariant culture makes '.' the decimal separator on every machine:
                    // "1.5" is read, "1,5" is not, nor is an exponent such as "1e0".
                    if (v is null || !double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double scale)
                        || scale is < MinimumScale or > MaximumScale)
                        return Fail($"--scale needs a factor from {MinimumScale} to {MaximumScale}, such as 1.5", out error);
                    options = options with { Scale = scale };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // A leading sign is allowed because negative seeds are valid. Zero is a seed
                    // too, distinct from the null that means none was given.
                    if (v is null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail($"--seed needs a whole number from {int.MinValue} to {int.MaxValue}", out error);
                    options = options with { Seed = seed };
                    break;
                }
                case "--window":
                {
                    var v = Value();
                    if (v is null) return Fail("--window needs a size such as 540x960", out error);
                    if (!TryParseSize(v, out int w, out int h))
                        return Fail($"--window \"{v}\": give WIDTHxHEIGHT, from {MinimumWidth}x{MinimumHeight} to {MaximumSide}x{MaximumSide}", out error);
                    // The flag is needed because the size alone can't tell: "--window 540x960"
                    // equals the defaults, yet must win over the profile's last window.
                    options = options with { WindowWidth = w, WindowHeight = h, IsWindowSizeGiven = true };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail("--screenshot needs a file name ending in .png", out error);
                    // Made absolute now, so a relative name refers to the working directory at the
                    // time of parsing.
                    options = options with { ScreenshotPath = Path.GetFullPath(v) };
                    break;
                }
                case "--write-icons":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--write-icons needs a folder", out error);
                    options = options with { IconFolder = Path.GetFullPath(v) };
                    break;
                }
                default:
                    // Quotes args[i] rather than arg, which may have lost its value: "--foo=1" is
                    // reported whole. Arguments without dashes land here too.
                    return Fail($"unknown argument \"{args[i]}\" (try --help)", out error);
            }
        }
        return options;
    }

    /// <summary>Reads "WIDTHxHEIGHT" within the sizes a window can take.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Set first because the && chain below may stop before either number is parsed. After a
        // false result the values are not usable: "800x100" leaves 800 and 100 behind although the
        // height is too small.
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinimumWidth and <= MaximumSide
            && height is >= MinimumHeight and <= MaximumSide;
    }

    /// <summary>
    /// Returns null in each case, so that a caller can set the error and leave Parse in one
    /// statement.
    /// </summary>
    private static DesktopOptions? Fail(string message, out string error)
    {
        error = message;
        return null;
    }
}
