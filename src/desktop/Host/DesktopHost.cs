using System.Diagnostics;
using Pawnstorm.Desktop.Audio;
using Pawnstorm.Desktop.CommandLine;
using Pawnstorm.Desktop.Input;
using Pawnstorm.Desktop.Platform;
using Pawnstorm.Desktop.Rendering;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Storage;
using Pawnstorm.Session;
using Raylib_cs;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// The window and its frame loop: one App stepped by real time, its input fed from raylib as it arrives, its frame
/// drawn only when what it shows has changed (and every few seconds). While the App has work of its own it steps at
/// its target frame rate; while it is still, the loop sleeps until input, posted work or the App's next due time,
/// so a still screen costs next to nothing.
/// </summary>
public sealed class DesktopHost
{
    private DesktopOptions options;
    private readonly AppOptions appOptions;
    private readonly Func<App, string?> install;
    private readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>Seconds after which an unchanged picture is drawn again anyway.</summary>
    private const double RefreshSeconds = 10;

    private volatile bool closeRequested;

    // Each press and release of the window's primary button, where the display gives them; otherwise held state is read.
    private IPointerButtonEvents? buttons;

    /// <param name="install">Gives the App its scenes and loads the first one; returns null or a problem to report.</param>
    public DesktopHost(DesktopOptions options, AppOptions appOptions, Func<App, string?> install)
    {
        if (appOptions.ConfigurationFolder is null)
            throw new ArgumentException("The desktop host stores preferences and needs a configuration folder.", nameof(appOptions));
        this.options = options;
        this.appOptions = appOptions;
        this.install = install;
    }

    /// <summary>Ends the frame loop after the current step, as the window's close button does.</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>Runs until the window closes; the process's exit code.</summary>
    public int Run()
    {
        NativeSettings.TuneAllocator();
        NativeSettings.LimitSoftwareRendererThreads();
        // The game is made and stepped once, and its first frame's pictures and type readied, while raylib opens the
        // window, which takes the longest part of the start. raylib's log goes where it belongs before either starts.
        RaylibLog.Install();
        // The profile's window opens where and as large as it was left, unless a size was asked for.
        string? placementFile = appOptions.Preferences is null
            ? WindowPlacement.PathBeside(FilePreferences.PathForProfile(appOptions.ConfigurationFolder!, options.Profile))
            : null;
        var saved = placementFile is null || options.IsWindowSizeGiven ? null
            : WindowPlacement.Load(placementFile, OptionsParser.MinimumWidth, OptionsParser.MinimumHeight, OptionsParser.MaximumSide);
        if (saved is not null) options = options with { WindowWidth = saved.Width, WindowHeight = saved.Height };
        var prepared = Task.Run(Prepare);

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        XErrors.Install();
        RaylibLog.OpeningWindow = true;
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Pawnstorm");
        RaylibLog.OpeningWindow = false;
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Pawnstorm cannot open its window: no usable display or OpenGL driver.");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(OptionsParser.MinimumWidth, OptionsParser.MinimumHeight);
        var placement = new WindowPlacing(saved);
        if (!options.IsWindowSizeGiven) placement.FitScreen(firstWindow: saved is null, DisplayScale.OfThisDesktop(options.Scale));
        Raylib.SetTargetFPS(0); // paced below by sleeping: raylib's own wait spins for part of every frame
        windowOpenedMs = SinceProcessStart();

        Prepared game;
        try { game = prepared.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Raylib.CloseWindow();
            // One line that names the cause, then the cause itself with its stack and inner causes.
            Console.Error.WriteLine($"Pawnstorm could not start the game: {e.GetType().Name}: {e.Message}");
            foreach (var line in e.ToString().Split('\n')) Console.Error.WriteLine("    " + line.TrimEnd('\r'));
            return 1;
        }
        if (game.Problem is not null)
        {
            Raylib.CloseWindow();
            Console.Error.WriteLine($"Pawnstorm: {game.Problem}");
            return 1;
        }
        // The board's pieces are painted while the first screen shows, not when the first match opens.
        var painting = Game.Art.ArtSet.Shared.PaintPiecesInBackground();
        WindowIcon.Set(game.Icons);
        WindowWatch.Open();

        var renderer = new Renderer(game.Fonts, game.Images);
        var reporter = options.Report ? new Reporter(Console.Out) : null;
        try
        {
            using var wait = new EventWait(clock);
            return Loop(game.App, renderer, game.Frame, wait, game.Audio, reporter, placement, new MemoryUpkeep(painting));
        }
        finally
        {
            if (placementFile is not null && !XErrors.IsWindowLost && !WindowWatch.IsDestroyed())
                placement.Current().Save(placementFile, game.App.Log);
            // A game in a session is left on purpose before the window goes, so the opponent need not wait for it.
            ClosingLeave.Send(game.App);
            // Leaving waits for the last preferences write; the window stays until it is on disk.
            (game.App.Preferences as IDisposable)?.Dispose();
            // GPU and audio resources go before the window, or the process crashes on its way out.
            renderer.Dispose();
            game.Audio.Dispose();
            WindowWatch.Close();
            Raylib.CloseWindow();
        }
    }

    // When the start's two halves were done, in milliseconds since the process started: the window open, the game made.
    private double windowOpenedMs, preparedMs;

    private static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    private sealed record Prepared(App App, RaylibAudio Audio, FrameBuilder Frame, FontLibrary Fonts, Dictionary<int, MipmappedImage> Images,
        Engine.World.Texture[] Icons, string? Problem);

    // Runs off the main thread and touches no raylib state: the App's back ends only call raylib once opened.
    private Prepared Prepare()
    {
        var fontsLookup = Task.Run(FontLocator.Locate);
        var icons = Task.Run(WindowIcon.Draw);
        var app = new App(appOptions with { ScreenWidth = options.WindowWidth, ScreenHeight = options.WindowHeight });
        app.Log.Sink = entry => Console.Error.WriteLine(entry.ToText());
        // Preferences given with the App's options are kept: a window that must not touch the profile brings its own.
        if (appOptions.Preferences is null) app.Preferences = FilePreferences.ForProfile(app.ConfigurationFolder!, options.Profile, app.Log);
        var audio = new RaylibAudio(app.Log);
        app.Audio = audio;
        app.Platform = new DesktopPlatform(app.Log);
        SessionDefaults.SetServerAddresses(app, options.Server.WebSocketAddresses);
        app.Log.Info($"Profile \"{options.Profile}\", session server {string.Join(", ", options.Server.WebSocketAddresses)}, random seed {app.Random.Seed}");

        var layout = ViewLayout.Fit(options.WindowWidth, options.WindowHeight, app.CanvasSizeFor(options.WindowWidth, options.WindowHeight));
        app.Screen.Resize(layout.ViewWidth, layout.ViewHeight);
        var problem = app.Run(() => install(app));
        var frame = new FrameBuilder();
        if (problem is null)
        {
            app.Step(0f);
            app.Run(() => frame.Build(app, layout, caretOn: false));
        }
        var located = fontsLookup.GetAwaiter().GetResult();
        if (located.Problem is not null) app.Log.Warning($"Text uses the built-in font: {located.Problem}");
        var fonts = new FontLibrary(located);
        var images = new Dictionary<int, MipmappedImage>();
        if (problem is null)
        {
            var type = Task.Run(() =>
            {
                foreach (var c in frame.Commands) if (c.Kind is DrawKind.Text or DrawKind.Caret && c.Text is not null) fonts.Cover(c.Text);
                fonts.Rasterize(frame.Commands.Where(c => c.Kind is DrawKind.Text or DrawKind.Caret).Select(c => (c.IsBold, c.FontPixels)));
            });
            // Only what the first frame shows is painted here; the pictures of screens not shown yet wait for theirs.
            var shown = frame.Commands.Where(c => c.Texture is not null).Select(c => c.Texture!).DistinctBy(t => t.Id).ToArray();
            var levels = new MipmappedImage[shown.Length];
            Parallel.For(0, shown.Length, i => levels[i] = MipmappedImage.From(shown[i]));
            for (int i = 0; i < shown.Length; i++) images[shown[i].Id] = levels[i];
            type.GetAwaiter().GetResult();
        }
        var prepared = new Prepared(app, audio, frame, fonts, images, icons.GetAwaiter().GetResult(), problem);
        preparedMs = SinceProcessStart();
        return prepared;
    }

    private int Loop(App app, Renderer renderer, FrameBuilder frame, EventWait wait, RaylibAudio audio, Reporter? reporter, WindowPlacing placement, MemoryUpkeep upkeep)
    {
        var source = new RaylibInputSource();
        var input = new InputLatch();
        using var xButtons = StartButtonEvents(wait, app.Log);
        buttons = xButtons;
        if (reporter is not null) input.PointerPressed += reporter.PointerPressed;
        var turn = new HostFrame(app, frame);
        var window = new WindowState(app.CanvasSizeFor);
        int lastSignature = 0;
        long drawn = 0;
        double last = clock.Elapsed.TotalSeconds;
        double nextFrame = last, lastDrawn = last, lastLayoutReport = double.NegativeInfinity;
        double? screenshotDue = null;
        bool busy = true;
        // Where the window keeps its last picture, a frame redraws only the part of it that changed.
        var dirty = new DirtyRegion();
        bool partialRedraws = GraphicsDriver.KeepsBackBuffer();
        app.WorkPosted += wait.Wake;
        upkeep.WakeWhenDue(wait.Wake);
        try
        {
            while (!ShouldEnd(input, wait))
            {
                if (input.TakeFullScreenToggle()) placement.ToggleFullScreen();
                bool resized = window.Refresh();
                if (resized) placement.Resized();
                var layout = window.Layout;
                if (resized) app.Screen.Resize(layout.ViewWidth, layout.ViewHeight);

                // After a still spell the App's clock catches up at once, so its timed waits fall due on time; while
                // things move, a hitch (a debugger, a swapped-out page) is not played back as one jump.
                double now = clock.Elapsed.TotalSeconds;
                double elapsed = Math.Max(0, now - last);
                float dt = (float)(busy ? Math.Min(elapsed, 0.25) : elapsed);
                last = now;
                bool caretOn = (long)(now * 2) % 2 == 0;
                long stepStarted = Stopwatch.GetTimestamp();
                int signature = turn.Advance(input, layout, dt, caretOn);
                double stepCost = Stopwatch.GetElapsedTime(stepStarted).TotalSeconds, drawCost = 0, presentCost = 0;
                bool changed = resized || signature != lastSignature;
                if (reporter is not null && (changed || now - lastLayoutReport >= 0.5))
                {
                    using var _ = app.Enter();
                    reporter.Layout(app, layout, FrameBuilder.WorldToWindow(app, layout), FrameBuilder.CanvasToScreen(app) * layout.ScreenToWindowMatrix);
                    lastLayoutReport = now;
                }
                // The window's picture is redrawn on any change, when the window comes back into view, and every few
                // seconds in case the system lost it; a still board otherwise costs no drawing at all. A screenshot that
                // has fallen due is drawn for, however still the screen.
                bool shotDue = screenshotDue is double due && now >= due;
                bool exposed = window.TakeExposed();
                bool whole = options.AlwaysRedraw || shotDue || exposed || resized || now - lastDrawn >= RefreshSeconds || drawn < 2 || !partialRedraws;
                bool draw = whole || changed;
                // Drawing to a window destroyed from outside crashes the software renderer: the watch is asked last
                // thing before drawing and before the swap.
                if (draw && WindowWatch.IsDestroyed()) break;
                if (draw)
                {
                    long drawStarted = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    renderer.Draw(frame, layout, dirty.Next(frame, layout.WindowWidth, layout.WindowHeight, whole));
                    drawCost = Stopwatch.GetElapsedTime(drawStarted).TotalSeconds;
                    if (WindowWatch.IsDestroyed()) break;
                    if (options.ScreenshotPath is not null && shotDue)
                    {
                        bool saved = SaveScreenshot(options.ScreenshotPath, app.Log);
                        Raylib.EndDrawing();
                        return saved ? 0 : 1;
                    }
                    long presentStarted = Stopwatch.GetTimestamp();
                    Raylib.EndDrawing(); // polls the window system too
                    presentCost = Stopwatch.GetElapsedTime(presentStarted).TotalSeconds;
                    input.Collect(source, buttons);
                    reporter?.Presented(layout.WindowWidth, layout.WindowHeight);
                    lastSignature = signature;
                    lastDrawn = now;
                    if (++drawn == 1)
                    {
                        reporter?.FirstFrame(SinceProcessStart(), windowOpenedMs, preparedMs);
                        audio.Open();
                    }
                }
                // After the first frame: a scene change has drawn its first frame by now, and the painting's end wakes the loop.
                if (drawn > 0 && upkeep.IsDue(app)) MemoryUpkeep.Run(renderer);
                reporter?.Cost(stepCost, drawCost, presentCost);
                reporter?.Frame(draw, now);

                // The picture is taken once the opening animations have settled, or after a few seconds whatever moves.
                if (options.ScreenshotPath is not null && screenshotDue is null && app.Time > 0.5 && (app.Time > 5 || app.Tweens.RunningCount == 0))
                    screenshotDue = now + 0.1;

                // Work posted from here on ends the wait below.
                wait.TakeWoken();
                double period = 1.0 / Math.Clamp(app.TargetFrameRate <= 0 ? 60 : app.TargetFrameRate, 10, 240);
                nextFrame += period;
                if (nextFrame < now) nextFrame = now; // fell behind, or was still: count again from here rather than rush
                double appDue = app.NextDueTime();
                busy = appDue <= app.Time || drawn < 2 || options.AlwaysRedraw || options.ScreenshotPath is not null;
                // A pie that empties by itself is drawn again when its next step of pixels falls due.
                double nextChange = Math.Min(appDue, frame.NextChangeTime);
                double wake = busy ? nextFrame : Math.Max(nextFrame, Math.Min(now + (nextChange - app.Time), NextHostDue(app, now, lastDrawn)));
                WaitForNextStep(wake, nextFrame, busy, wait, input, source, window);
            }
        }
        finally
        {
            app.WorkPosted -= wait.Wake;
        }
        if (XErrors.IsWindowLost || wait.IsWindowGone || WindowWatch.IsDestroyed()) app.Log.Info("The window was closed from outside");
        else if (XErrors.Summary is { } summary) app.Log.Warning(summary);
        return 0;
    }

    private static XInputButtons? StartButtonEvents(EventWait wait, Log log)
    {
        var started = XInputButtons.TryStart(wait.Wake, out var problem);
        if (started is null) log.Warning($"Pointer buttons are read once per poll, so a very short click can be missed: {problem}");
        return started;
    }

    private bool ShouldEnd(InputLatch input, EventWait wait)
        => closeRequested || Raylib.WindowShouldClose() || input.IsQuitRequested || XErrors.IsWindowLost || wait.IsWindowGone || WindowWatch.IsDestroyed();

    // What the host itself must redraw for while the App is still: the caret's next blink, the periodic redraw.
    private static double NextHostDue(App app, double now, double lastDrawn)
    {
        double due = lastDrawn + RefreshSeconds;
        if (app.Ui.FocusedField is not null) due = Math.Min(due, (Math.Floor(now * 2) + 1) / 2);
        return due;
    }

    /// <summary>
    /// Waits until the next step, reading input as it arrives so that nothing between two frames is lost. While the
    /// App has work of its own, the next step comes at the frame rate; while it is still, the wait lasts until the
    /// wake time, or until input, posted work or a change of the window ends it (but never sooner than the frame
    /// rate allows).
    /// </summary>
    private void WaitForNextStep(double wake, double nextFrame, bool busy, EventWait wait, InputLatch input, IInputSource source, WindowState window)
    {
        bool news = false;
        while (!ShouldEnd(input, wait))
        {
            news = news || input.HasPending || wait.TakeWoken() || window.HasChanged();
            double until = busy || !news ? wake : nextFrame;
            if (clock.Elapsed.TotalSeconds >= until) return;
            wait.Until(until);
            input.Collect(source, buttons);
        }
    }

    private static bool SaveScreenshot(string path, Log log)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, path))
            {
                log.Error($"The screenshot could not be written to {path}");
                return false;
            }
            log.Info($"Saved a screenshot to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The screenshot could not be written to {path}", e);
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
