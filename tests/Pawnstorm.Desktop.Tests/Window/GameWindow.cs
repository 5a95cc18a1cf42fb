using Pawnstorm.Testing;
using System.Diagnostics;

namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>
/// The real desktop executable running on a virtual display with a fresh profile of its own, driven from outside
/// as a person would: the pointer pressed and held, keys typed, the window resized and closed. What the game
/// reports on its standard output tells where its pointer targets are.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly VirtualDisplay display;
    private readonly Process process;
    private readonly List<string> output = new();
    private readonly List<string> errors = new();
    private readonly string home;
    private readonly bool ownsHome;

    public GameWindow(VirtualDisplay display, params string[] args) : this(display, null, args) { }

    /// <param name="environment">Variables to set for the game (a sound server), beyond the display and the profile.</param>
    public GameWindow(VirtualDisplay display, IReadOnlyDictionary<string, string>? environment, params string[] args)
        : this("Pawnstorm.Desktop.dll", display, environment, args) { }

    /// <summary>The gallery program's window, showing the named gallery.</summary>
    public static GameWindow Gallery(VirtualDisplay display, string gallery, params string[] args)
        => new("Pawnstorm.Gallery.dll", display, null, [gallery, .. args]);

    /// <summary>
    /// The game on the home folder (and so the profiles) of another window, as a second start on one machine is;
    /// the folder stays when this window goes.
    /// </summary>
    public static GameWindow OnHomeOf(GameWindow other, IReadOnlyDictionary<string, string>? environment, params string[] args)
        => new("Pawnstorm.Desktop.dll", other.display, environment, args, other.home);

    /// <summary>
    /// The game left to choose its window's size as a player's start does (the profile's last window, or one that fits
    /// the screen); other windows of these tests open at 540x960 unless told a size.
    /// </summary>
    public static GameWindow AtItsOwnSize(VirtualDisplay display, params string[] args)
        => new("Pawnstorm.Desktop.dll", display, null, args, ownSize: true);

    /// <summary>An installed game, started through its launcher (an executable) rather than from the build.</summary>
    public static GameWindow Launched(VirtualDisplay display, string launcher, IReadOnlyDictionary<string, string>? environment, params string[] args)
        => new(launcher, display, environment, args);

    private GameWindow(string program, VirtualDisplay display, IReadOnlyDictionary<string, string>? environment, string[] args, string? sharedHome = null,
        bool ownSize = false)
    {
        this.display = display;
        ownsHome = sharedHome is null;
        home = sharedHome ?? Directory.CreateTempSubdirectory("pawnstorm-window-").FullName;
        // A program named by its full path is an executable of its own (a launcher); a bare name is an assembly of this build.
        bool executable = Path.IsPathRooted(program);
        var info = new ProcessStartInfo(executable ? program
            : Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (!executable) info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (var a in args) info.ArgumentList.Add(a);
        if (!ownSize && sharedHome is null && !args.Contains("--window") && !executable)
        {
            info.ArgumentList.Add("--window");
            info.ArgumentList.Add("540x960");
        }
        info.ArgumentList.Add("--report");
        info.Environment["DISPLAY"] = display.Name;
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        info.Environment["HOME"] = home;
        info.Environment["LP_NUM_THREADS"] = "2";
        info.Environment.Remove("PULSE_SERVER");
        // A session server that is not on this machine (a documentation address): a window that plays no online
        // game starts no local server. A test that plays online names its own server in the environment.
        info.Environment["PAWNSTORM_SERVER"] = "ws://192.0.2.1:7350/session";
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) info.Environment[k] = v;
        process = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // This process's own window: with two games on the display, the title alone would find either.
        WindowId = Tools.RunText(display.Name, "xdotool", "search", "--sync", "--all", "--pid", $"{process.Id}", "--name", "^Pawnstorm$")
            .Split('\n')[0].Trim();
    }

    public string WindowId { get; }

    /// <summary>The game's process id.</summary>
    public int ProcessId => process.Id;

    /// <summary>Where the game keeps its preferences for this run.</summary>
    public string ConfigFolder => Path.Combine(home, "config");

    /// <summary>The file of a profile's preferences (which may not exist yet).</summary>
    public string PreferencesFile(string profile = "default") => Path.Combine(ConfigFolder, "pawnstorm", profile, "preferences.json");

    public IReadOnlyList<string> ErrorLines { get { lock (errors) return errors.ToList(); } }

    /// <summary>The newest layout the game reported that satisfies the condition; fails naming it after the limit.</summary>
    public Layout WaitForLayout(Func<Layout, bool> condition, string description, double seconds = 15)
    {
        var end = Stopwatch.StartNew();
        while (true)
        {
            var latest = LatestLayout();
            if (latest is not null && condition(latest)) return latest;
            if (process.HasExited) throw new InvalidOperationException($"The game ended ({process.ExitCode}) while waiting for: {description}. {Diagnostics()}");
            if (end.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"Waited {seconds} s for: {description}. {Diagnostics()}");
            Thread.Sleep(50);
        }
    }

    /// <summary>A mark in the game's report: what it reports after this call comes after the mark.</summary>
    public int Mark()
    {
        lock (output) return output.Count;
    }

    /// <summary>Waits for the game to report a frame presented at the window size after the mark.</summary>
    public void WaitForDrawn(int width, int height, int mark, double seconds = 15)
    {
        var line = FormattableString.Invariant($"pawnstorm drawn window={width}x{height}");
        var end = Stopwatch.StartNew();
        while (true)
        {
            lock (output)
                for (int i = mark; i < output.Count; i++)
                    if (output[i] == line) return;
            if (process.HasExited) throw new InvalidOperationException($"The game ended ({process.ExitCode}) while waiting for a frame drawn at {width}x{height}. {Diagnostics()}");
            if (end.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"Waited {seconds} s for a frame drawn at {width}x{height}. {Diagnostics()}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits for a line of the game's report after the mark that satisfies the condition; fails naming it after the limit.</summary>
    public string WaitForReport(Func<string, bool> condition, int mark, string description, double seconds = 15)
        => WaitForLine(output, condition, mark, description, seconds);

    /// <summary>
    /// Waits for a line on the game's standard error (its log) that satisfies the condition; one written before the
    /// game ended counts. Fails naming it after the limit.
    /// </summary>
    public string WaitForError(Func<string, bool> condition, string description, double seconds = 15)
        => WaitForLine(errors, condition, 0, description, seconds);

    // A line the game wrote before it ended counts: its output is read to the end first.
    private string WaitForLine(List<string> lines, Func<string, bool> condition, int mark, string description, double seconds)
    {
        var end = Stopwatch.StartNew();
        while (true)
        {
            bool ended = process.HasExited;
            if (ended) process.WaitForExit();
            lock (lines)
                for (int i = mark; i < lines.Count; i++)
                    if (condition(lines[i])) return lines[i];
            if (ended) throw new InvalidOperationException($"The game ended ({process.ExitCode}) while waiting for: {description}. {Diagnostics()}");
            if (end.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"Waited {seconds} s for: {description}. {Diagnostics()}");
            Thread.Sleep(20);
        }
    }

    private Layout? LatestLayout()
    {
        List<string> lines;
        lock (output) lines = output.ToList();
        int end = lines.FindLastIndex(l => l == "pawnstorm layout-end");
        if (end < 0) return null;
        int start = lines.FindLastIndex(end, l => l.StartsWith("pawnstorm layout ", StringComparison.Ordinal));
        return Layout.Parse(lines.GetRange(start, end - start));
    }

    /// <summary>
    /// The newest layout in which the named button or field stands at its full width (canvas units, 1920 from the
    /// view's top to its bottom), so that its opening animation has ended; fails naming it after the limit.
    /// </summary>
    public Layout WaitForWidget(string name, double canvasWidth, double seconds = 15)
        => WaitForLayout(l => l.Widgets.TryGetValue(name, out var w)
            && Math.Abs(w.Box.Width - canvasWidth * l.View.Height / 1920.0) <= 1.5, $"\"{name}\" at its full size", seconds);

    /// <summary>Clicks the named button or field once it stands at its full width.</summary>
    public Layout ClickWidget(string name, double canvasWidth)
    {
        var layout = WaitForWidget(name, canvasWidth);
        Click(layout.Widgets[name].Box.Centre);
        return layout;
    }

    /// <summary>
    /// Clicks the named button until the layout shows what the click leads to: a menu press made while a screen is
    /// still animating is refused by the game and only clicks, so a press may need repeating.
    /// </summary>
    public Layout ClickWidgetUntil(string name, double canvasWidth, Func<Layout, bool> effect, string description, int attempts = 5)
    {
        for (int i = 1; ; i++)
        {
            ClickWidget(name, canvasWidth);
            try { return WaitForLayout(effect, description, 4); }
            catch (TimeoutException) when (i < attempts) { }
        }
    }

    /// <summary>
    /// A fresh profile's first start: the name typed into the name screen's field and saved. Returns the layout once
    /// the name screen has closed.
    /// </summary>
    public Layout EnterName(string name)
    {
        // The first press comes while the game is still starting, when a poll of the window can come later than the
        // press is held (a busy machine): raylib then sees the press and the release in one poll and no press at all.
        ClickWidgetUntil("SetUsernameInput", 720, l => l.Widgets.TryGetValue("SetUsernameInput", out var w) && w.Kind == "field-focused",
            "the name field focused");
        Type(name);
        WaitForLayout(l => l.Widgets.TryGetValue("SetUsernameInput", out var w) && w.Text == name, "the name in its field");
        return ClickWidgetUntil("SetUsernameSaveBtn", 720, l => !l.Widgets.ContainsKey("SetUsernameInput"), "the name screen closed");
    }

    /// <summary>
    /// From a fresh profile's first start to the board of a game against the computer: a name typed and saved on the
    /// name screen, then the home screen's computer button and the level screen's Play. Returns the board's layout.
    /// </summary>
    public Layout PlayAgainstComputer(string name = "Tester")
    {
        EnterName(name);
        ClickWidgetUntil("HomePlayWithComputerBtn", 720, l => !l.Widgets.ContainsKey("HomePlayWithComputerBtn"),
            "the home screen giving way to the level screen");
        ClickWidgetUntil("ComputerLevelPlayBtn", 720, l => l.Scene == "Game" || !l.Widgets.ContainsKey("ComputerLevelPlayBtn"),
            "the level screen giving way to the game");
        return WaitForLayout(l => l.Scene == "Game" && l.HasBoard, "the board of the game against the computer", 30);
    }

    /// <summary>
    /// From the home screen into a room: the friend button, the room's name typed into the room screen's field, then
    /// its create or join button. Returns the layout once the room screen has closed.
    /// </summary>
    public Layout EnterRoom(string room, bool create)
    {
        ClickWidgetUntil("HomePlayWithFriendBtn", 720, l => l.Widgets.ContainsKey("CreateOrJoinInput"), "the room screen");
        ClickWidget("CreateOrJoinInput", 720);
        WaitForLayout(l => l.Widgets.TryGetValue("CreateOrJoinInput", out var w) && w.Kind == "field-focused", "the room field focused");
        Type(room);
        WaitForLayout(l => l.Widgets.TryGetValue("CreateOrJoinInput", out var w) && w.Text == room, "the room's name in its field");
        return ClickWidgetUntil(create ? "CreateOrJoinCreateBtn" : "CreateOrJoinJoinBtn", 340,
            l => !l.Widgets.ContainsKey("CreateOrJoinInput"), "the room screen closed");
    }

    /// <summary>Presses the primary button at a window point, holds it briefly as a finger or hand does, and lets go.</summary>
    /// <summary>
    /// Presses and releases the primary button there. The button is held until the game has read the press: within
    /// one read of the window system only the button's end state is known, so a short click on a busy machine could
    /// otherwise pass unseen. A game that reads nothing for a long while (it is loading, or gone) gets the release
    /// anyway; the caller's wait for the click's effect tells what came of it.
    /// </summary>
    public void Click((double X, double Y) at)
    {
        int mark;
        lock (output) mark = output.Count;
        Tools.Run(display.Name, "xdotool", "mousemove", "--window", WindowId, Px(at.X), Px(at.Y), "mousedown", "1");
        try { WaitForReport(l => l == "pawnstorm pressed", mark, "the game reads the press", PressReadSeconds); }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException) { }
        finally { Tools.Run(display.Name, "xdotool", "mouseup", "1"); }
    }

    private const double PressReadSeconds = 5;

    /// <summary>
    /// A click as a touchpad tap makes it: press and release sent at once, with no hold, so both arrive between two
    /// reads of the window.
    /// </summary>
    public void Tap((double X, double Y) at)
        => Tools.Run(display.Name, "xdotool", "mousemove", "--window", WindowId, Px(at.X), Px(at.Y), "click", "1");

    /// <summary>How many presses the game has reported reading since the mark.</summary>
    public int PressesSince(int mark)
    {
        lock (output) return output.Skip(mark).Count(l => l == "pawnstorm pressed");
    }

    public void Type(string text)
    {
        Tools.Run(display.Name, "xdotool", "windowfocus", "--sync", WindowId);
        Tools.Run(display.Name, "xdotool", "type", "--delay", "40", text);
    }

    public void Key(string key)
    {
        Tools.Run(display.Name, "xdotool", "windowfocus", "--sync", WindowId);
        Tools.Run(display.Name, "xdotool", "key", "--delay", "40", key);
    }

    /// <summary>
    /// Moves the window on the display. Presses land on whichever window lies on top at the pointer, so windows that
    /// are played side by side must not overlap.
    /// </summary>
    public void MoveTo(int x, int y) => Tools.Run(display.Name, "xdotool", "windowmove", "--sync", WindowId, $"{x}", $"{y}");

    /// <summary>The window's position on the display, as the X server reports it.</summary>
    public (int X, int Y) Position()
    {
        var text = Tools.RunText(display.Name, "xdotool", "getwindowgeometry", "--shell", WindowId);
        int Value(string key) => int.Parse(text.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..].Trim(),
            System.Globalization.CultureInfo.InvariantCulture);
        return (Value("X"), Value("Y"));
    }

    public void Resize(int width, int height) => Tools.Run(display.Name, "xdotool", "windowsize", WindowId, $"{width}", $"{height}");

    /// <summary>The window's picture as the X server holds it.</summary>
    public Picture Screenshot() => Picture.FromPpm(Tools.Run(display.Name, "import", "-window", WindowId, "-depth", "8", "ppm:-"));

    /// <summary>Takes screenshots until one satisfies the condition; fails naming it after the limit.</summary>
    public Picture WaitForPicture(Func<Picture, bool> condition, string description, double seconds = 10)
    {
        var end = Stopwatch.StartNew();
        while (true)
        {
            var picture = Screenshot();
            if (condition(picture)) return picture;
            if (end.Elapsed.TotalSeconds > seconds)
            {
                var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "pawnstorm-window-failures")).FullName;
                var saved = Path.Combine(folder, $"{DateTime.UtcNow:HHmmss-fff}.ppm");
                picture.SavePpm(saved);
                throw new TimeoutException($"Waited {seconds} s for the window to show: {description} (last picture: {saved}). {Diagnostics()}");
            }
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Takes screenshots until two in a row show the same drawn picture inside the box, so that what moved or faded
    /// in there has come to rest; fails naming it after the limit.
    /// </summary>
    public Picture WaitForStill(Box box, string description, double seconds = 10)
    {
        var previous = Screenshot();
        return WaitForPicture(p =>
        {
            bool still = p.DistinctColours() >= 8 && p.DifferenceIn(previous, box) == 0;
            previous = p;
            return still;
        }, description, seconds);
    }

    /// <summary>Destroys the window from outside, as xdotool's windowclose does.</summary>
    public void Close() => Tools.Run(display.Name, "xdotool", "windowclose", WindowId);

    /// <summary>The icons the window offers a task bar.</summary>
    public IReadOnlyList<(int Width, int Height, uint[] Argb)> Icons() => WindowManager.Icons(display.Name, WindowId);

    /// <summary>Asks the window to close as its close button does.</summary>
    public void PressCloseButton() => WindowManager.PressCloseButton(display.Name, WindowId);

    /// <summary>Ends the game at once (SIGKILL), as a crash would: it writes, sends and closes nothing more.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
    }

    /// <summary>The exit code, once the process has ended; fails when it does not end within the limit.</summary>
    public int WaitForExit(double seconds = 10)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException($"The game did not end within {seconds} s. {Diagnostics()}");
        process.WaitForExit(); // drains the output
        return process.ExitCode;
    }

    private string Diagnostics() => $"Its log: {string.Join(" | ", ErrorLines.TakeLast(8))}";

    private static string Px(double v) => ((int)Math.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        ChildProcess.StopAndDispose(process);
        if (ownsHome)
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
    }
}
