using System.Diagnostics;
using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Audio;
using Pawnstorm.Engine.Input;
using Pawnstorm.Engine.Storage;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Testing;

/// <summary>
/// Drives one headless App as a player would: steps frames at a fixed 1/60 s, presses what a player presses, and
/// runs until a condition holds. Everything goes through the App's own input, so the game sees a real press.
/// </summary>
public sealed class AppDriver
{
    public const float FrameStep = 1f / 60f;

    /// <summary>The canvas size of every driven App: portrait, 1080 by 1920 units, whatever the screen.</summary>
    public static readonly Vector2 CanvasReferenceSize = new(1080f, 1920f);

    private readonly Stopwatch realTime = Stopwatch.StartNew();

    /// <param name="landscapeFromAspect">As the game's own App has it, so a wide screen gets a wide canvas; null keeps the portrait one.</param>
    public AppDriver(int seed = 12345, int screenWidth = 1080, int screenHeight = 1920, MemoryPreferences? preferences = null, float? landscapeFromAspect = null)
    {
        Preferences = preferences ?? new MemoryPreferences();
        Platform = new HeadlessPlatform();
        App = new App(new AppOptions
        {
            Seed = seed,
            Preferences = Preferences,
            Platform = Platform,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            CanvasReferenceSize = CanvasReferenceSize,
            LandscapeFromAspect = landscapeFromAspect,
            // Every test checks that main-thread work stays on the main thread, whatever the build.
            ChecksThreads = true,
        });
    }

    public App App { get; }
    public MemoryPreferences Preferences { get; }
    public HeadlessPlatform Platform { get; }
    public RecordingAudio Audio => (RecordingAudio)App.Audio;
    public Log Log => App.Log;

    /// <summary>
    /// When set, a step waits until real time has caught up with the App's clock, for tests whose other side is
    /// a real server: game waits then last as long as they say.
    /// </summary>
    public bool Paced { get; set; }

    /// <summary>Runs code with this App current.</summary>
    public void Do(Action action) => App.Run(action);

    /// <summary>Evaluates with this App current.</summary>
    public T Get<T>(Func<T> func) => App.Run(func);

    /// <summary>Steps the given number of frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (Paced)
            {
                double ahead = App.Time + FrameStep - realTime.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            App.Step(FrameStep);
        }
    }

    /// <summary>Steps for the given number of seconds on the App's clock.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameStep - 1e-6));

    /// <summary>
    /// Steps until the condition holds, checking before each frame. Fails, naming the condition, when the App's
    /// clock passes the limit.
    /// </summary>
    public void RunUntil(Func<bool> condition, string description, double timeoutSeconds = 30)
    {
        double end = App.Time + timeoutSeconds;
        while (!Get(condition))
        {
            if (App.Time >= end) throw TimedOut(description, timeoutSeconds, this);
            Step();
        }
    }

    // Names the condition, and the last errors of the log, which usually say why it never came.
    private static TimeoutException TimedOut(string description, double timeoutSeconds, params AppDriver[] devices)
    {
        var errors = devices.SelectMany(d => d.Errors.TakeLast(3)).ToList();
        var tail = errors.Count == 0 ? "" : $" Last errors: {string.Join(" | ", errors)}";
        return new TimeoutException($"Timed out after {timeoutSeconds} s of App time waiting for: {description}.{tail}");
    }

    /// <summary>Steps several Apps in turn until the condition holds; fails naming it after the limit.</summary>
    public static void RunUntil(IReadOnlyList<AppDriver> devices, Func<bool> condition, string description, double timeoutSeconds = 30)
    {
        var first = devices[0];
        double end = first.App.Time + timeoutSeconds;
        while (!condition())
        {
            if (first.App.Time >= end) throw TimedOut(description, timeoutSeconds, devices.ToArray());
            foreach (var d in devices) d.Step();
        }
    }

    /// <summary>The active object with the name, or a failure that names it.</summary>
    public Entity Find(string name)
        => Get(() => Entity.FindActive(name)) ?? throw new InvalidOperationException($"No active object named \"{name}\".");

    /// <summary>
    /// Clicks a user-interface element by name: presses at its centre for a frame, then releases. Fails when the
    /// element is missing, or something else drawn over it would take the press.
    /// </summary>
    public void Click(string name)
    {
        var target = Find(name);
        var point = Get(() =>
        {
            var rect = target.UiRect;
            var p = App.Ui.ScreenPointOf(rect);
            var hit = App.Ui.TopmostAt(App.Ui.ScreenToCanvas(p));
            if (hit is null || !hit.Transform.IsChildOf(target.Transform) && !target.Transform.IsChildOf(hit.Transform))
                throw new InvalidOperationException($"\"{name}\" cannot be clicked: {(hit is null ? "nothing" : $"\"{hit.Entity.Name}\"")} takes a press at its centre.");
            return p;
        });
        PressAt(point);
    }

    /// <summary>Presses and releases at a screen point (pixels, origin at the bottom left).</summary>
    public void PressAt(Vector2 screenPoint)
    {
        App.Input.PressPrimary(screenPoint);
        Step();
        App.Input.ReleasePrimary(screenPoint);
        Step();
    }

    /// <summary>Presses and releases where the main camera shows a world point.</summary>
    public void PressWorld(Vector3 worldPoint)
    {
        var point = Get(() =>
        {
            var camera = Camera.MainOf(App) ?? throw new InvalidOperationException("No main camera to press through.");
            return camera.WorldToScreen(worldPoint);
        });
        PressAt(point);
    }

    /// <summary>Types text into whatever has the keyboard focus, in one frame.</summary>
    public void Type(string text)
    {
        App.Input.Type(text);
        Step();
    }

    public void Paste(string text)
    {
        App.Input.Paste(text);
        Step();
    }

    public void PressKey(Key key)
    {
        App.Input.PressKey(key);
        Step();
    }

    /// <summary>The log's lines, one string each.</summary>
    public IReadOnlyList<string> LogLines => Log.Entries.Select(e => e.Message).ToList();

    /// <summary>The log's error lines.</summary>
    public IReadOnlyList<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    /// <summary>Whether a log line contains the text.</summary>
    public bool Logged(string text) => Log.Contains(text);
}
