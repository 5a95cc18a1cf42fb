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
/// The window and its frame loop: one App stepped by real time, its input fed from raylib, its frame drawn only
/// when what it shows has changed (and every few seconds), paced to the App's target frame rate by sleeping, so a
/// still board costs next to nothing.
/// </summary>
public sealed class DesktopHost
{
    private readonly DesktopOptions options;
    private readonly AppOptions appOptions;
    private readonly Func<App, string?> install;
    private readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>Frames after which an unchanged picture is drawn again anyway.</summary>
    private const int RefreshFrames = 180;

    /// <param name="install">Gives the App its scenes and loads the first one; returns null or a problem to report.</param>
    public DesktopHost(DesktopOptions options, AppOptions appOptions, Func<App, string?> install)
    {
        if (appOptions.ConfigurationFolder is null)
            throw new ArgumentException("The desktop host stores preferences and needs a configuration folder.", nameof(appOptions));
        this.options = options;
        this.appOptions = appOptions;
        this.install = install;
    }

    /// <summary>Runs until the window closes; the process's exit code.</summary>
    public int Run()
    {
        NativeSettings.TuneAllocator();
        NativeSettings.LimitSoftwareRendererThreads();
        // The game is made and stepped once while raylib opens the window, which takes the longest part of the start.
        var prepared = Task.Run(Prepare);

        RaylibLog.Install();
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
        Raylib.SetTargetFPS(0); // paced below by sleeping: raylib's own wait spins for part of every frame

        Prepared game;
        try { game = prepared.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Raylib.CloseWindow();
            Console.Error.WriteLine($"Pawnstorm could not start the game: {e.GetType().Name}: {e.Message}");
            return 1;
        }
        if (game.Problem is not null)
        {
            Raylib.CloseWindow();
            Console.Error.WriteLine($"Pawnstorm: {game.Problem}");
            return 1;
        }

        var renderer = new Renderer(new FontLibrary(game.Fonts));
        var reporter = options.Report ? new Reporter(Console.Out) : null;
        try
        {
            return Loop(game.App, renderer, game.Frame, new PointerAndKeys(), game.Audio, reporter);
        }
        finally
        {
            // Leaving waits for the last preferences write; the window stays until it is on disk.
            (game.App.Preferences as IDisposable)?.Dispose();
            // GPU and audio resources go before the window, or the process crashes on its way out.
            renderer.Dispose();
            game.Audio.Dispose();
            Raylib.CloseWindow();
        }
    }

    private sealed record Prepared(App App, RaylibAudio Audio, FrameBuilder Frame, FontLocator.Result Fonts, string? Problem);

    // Runs off the main thread and touches no raylib state: the App's back ends only call raylib once opened.
    private Prepared Prepare()
    {
        var fontsLookup = Task.Run(FontLocator.Locate);
        var app = new App(appOptions with { ScreenWidth = options.WindowWidth, ScreenHeight = options.WindowHeight });
        app.Log.Sink = entry => Console.Error.WriteLine(entry.ToText());
        app.Preferences = FilePreferences.ForProfile(app.ConfigurationFolder!, options.Profile, app.Log);
        var audio = new RaylibAudio(app.Log);
        app.Audio = audio;
        app.Platform = new DesktopPlatform(app.Log);
        SessionDefaults.SetServerAddress(app, options.Server.WebSocketAddress);
        app.Log.Info($"Profile \"{options.Profile}\", session server {options.Server.WebSocketAddress}");

        var layout = ViewLayout.Fit(options.WindowWidth, options.WindowHeight, app.CanvasReferenceSize);
        app.Screen.Resize(layout.ViewWidth, layout.ViewHeight);
        var problem = app.Run(() => install(app));
        var frame = new FrameBuilder();
        if (problem is null)
        {
            app.Step(0f);
            app.Run(() => frame.Build(app, layout, caretOn: false));
        }
        var fonts = fontsLookup.GetAwaiter().GetResult();
        if (fonts.Problem is not null) app.Log.Warning($"Text uses the built-in font: {fonts.Problem}");
        return new Prepared(app, audio, frame, fonts, problem);
    }

    private int Loop(App app, Renderer renderer, FrameBuilder frame, PointerAndKeys input, RaylibAudio audio, Reporter? reporter)
    {
        var layout = default(ViewLayout);
        int lastSignature = 0;
        long drawn = 0, sinceDrawn = 0;
        double last = clock.Elapsed.TotalSeconds;
        double nextFrame = last;
        double? screenshotDue = null;
        var errors = new HashSet<string>();
        bool wasFocused = false, wasShown = true;

        while (!Raylib.WindowShouldClose() && !input.IsQuitRequested && !XErrors.IsWindowLost)
        {
            var fitted = ViewLayout.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), app.CanvasReferenceSize);
            bool resized = fitted != layout;
            if (resized)
            {
                layout = fitted;
                app.Screen.Resize(layout.ViewWidth, layout.ViewHeight);
            }

            input.Feed(app.Input, layout);
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Clamp(now - last, 0, 0.25);
            last = now;
            try { app.Step(dt); }
            catch (Exception e)
            {
                // The engine reports failures of the game's own callbacks; this catches the rest, once per kind.
                if (errors.Add($"{e.GetType().Name}: {e.Message}")) app.Log.Error("A frame failed", e);
            }

            bool caretOn = (long)(now * 2) % 2 == 0;
            app.Run(() => frame.Build(app, layout, caretOn));
            int signature = frame.Signature();
            bool changed = resized || signature != lastSignature;
            if (reporter is not null && (changed || sinceDrawn % 30 == 0))
                app.Run(() => reporter.Layout(app, layout, FrameBuilder.WorldToWindow(app, layout), FrameBuilder.CanvasToScreen(app) * layout.ScreenToWindowMatrix));
            // The window's picture is redrawn on any change, when the window comes back into view, and every few
            // seconds in case the system lost it; a still board otherwise costs no drawing at all.
            bool focused = Raylib.IsWindowFocused();
            bool shown = !Raylib.IsWindowHidden() && !Raylib.IsWindowMinimized();
            bool exposed = focused != wasFocused || shown != wasShown;
            wasFocused = focused;
            wasShown = shown;
            bool draw = options.AlwaysRedraw || changed || exposed || sinceDrawn >= RefreshFrames || drawn < 2;
            if (draw)
            {
                Raylib.BeginDrawing();
                renderer.Draw(frame, layout);
                if (options.ScreenshotPath is not null && screenshotDue is double due && now >= due)
                {
                    bool saved = SaveScreenshot(options.ScreenshotPath, app.Log);
                    Raylib.EndDrawing();
                    return saved ? 0 : 1;
                }
                Raylib.EndDrawing();
                lastSignature = signature;
                sinceDrawn = 0;
                if (++drawn == 1)
                {
                    reporter?.FirstFrame((DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds);
                    // Making the art left large scratch buffers behind: give their memory back once the window shows.
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    audio.Open();
                }
            }
            else
            {
                sinceDrawn++;
                Raylib.PollInputEvents();
            }
            reporter?.Frame(draw, now);

            // The picture is taken once the opening animations have settled, or after a few seconds whatever moves.
            if (options.ScreenshotPath is not null && screenshotDue is null && app.Time > 0.5 && (app.Time > 5 || app.Run(() => app.Tweens.RunningCount) == 0))
                screenshotDue = now + 0.1;

            nextFrame = Pace(nextFrame, app.TargetFrameRate);
        }
        if (XErrors.IsWindowLost) app.Log.Info("The window was closed from outside");
        else if (XErrors.Summary is { } summary) app.Log.Warning(summary);
        return 0;
    }

    private double Pace(double nextFrame, int targetFrameRate)
    {
        double period = 1.0 / Math.Clamp(targetFrameRate <= 0 ? 60 : targetFrameRate, 10, 240);
        nextFrame += period;
        double now = clock.Elapsed.TotalSeconds;
        double wait = nextFrame - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -period) nextFrame = now; // fell behind: start counting again rather than rush
        return nextFrame;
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
