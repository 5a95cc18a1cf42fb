using System.Numerics;
using Pawnstorm.Engine.Audio;
using Pawnstorm.Engine.Input;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Engine.Storage;
using Pawnstorm.Engine.Tweens;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Engine;

/// <summary>
/// One running copy of the game: one device. Owns its clock, frame loop, scenes, input, audio, preferences,
/// tweens, main-thread queue, random source, log and the registry behind every controller's <c>Instance</c>.
/// Nothing per device is static, so several Apps live side by side in one process.
/// </summary>
/// <remarks>
/// Order of one frame (<see cref="Step"/>):
/// 1. advance the clock;
/// 2. resolve next-frame waits, then due timed waits in order of due time, then apply the main-thread queue in
///    arrival order (work it queues runs in the same frame, up to <see cref="QueueRoundsPerFrame"/> rounds);
/// 3. start components that have not started yet;
/// 4. user-interface events (pointer presses on widgets, typing into the focused field);
/// 5. per-frame callbacks (<see cref="Behaviour.OnFrame"/>);
/// 6. advance tweens (their step and completion callbacks run here);
/// 7. rendered-frame callbacks (<see cref="Behaviour.OnAfterAnimations"/>);
/// 8. deferred destroys, then a requested scene load;
/// 9. input of this frame is cleared. The host draws after the step.
///
/// An exception thrown by a component callback, a widget's handler, an animation callback, a scene builder or
/// queued work does not stop the frame: it is logged as one error line that names the callback and the cause's
/// type and message, and the entry keeps the exception itself, so a sink can write its stack.
/// </remarks>
public sealed class App
{
    [ThreadStatic] private static App? current;

    private readonly Queue<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly object queueGate = new();
    // Kept in order of due time, equal times in the order they were asked for.
    private readonly List<(double Due, TaskCompletionSource Source)> timedWaits = new();
    private readonly List<TaskCompletionSource> dueWaits = new();
    private List<TaskCompletionSource> nextFrameWaits = new();
    private List<TaskCompletionSource> spareFrameWaits = new();
    private volatile int mainThreadId;
    private readonly bool checksThreads;
    private static int appsMade;

    /// <summary>How many rounds of queued work one frame applies; what is queued after the last round waits.</summary>
    public const int QueueRoundsPerFrame = 16;

    public App(AppOptions? options = null)
    {
        options ??= new AppOptions();
        mainThreadId = Environment.CurrentManagedThreadId;
        Name = string.IsNullOrEmpty(options.Name) ? $"App {Interlocked.Increment(ref appsMade)}" : options.Name;
        checksThreads = options.ChecksThreads;
        Log = new Log(() => Time);
        Random = new RandomSource(options.Seed);
        Preferences = options.Preferences ?? new MemoryPreferences();
        Audio = options.Audio ?? new RecordingAudio(this);
        Platform = options.Platform ?? new HeadlessPlatform();
        Input = new InputState();
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight);
        portraitCanvas = options.CanvasReferenceSize ?? new Vector2(options.ScreenWidth, options.ScreenHeight);
        if (portraitCanvas.X <= 0 || portraitCanvas.Y <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), $"A canvas needs a positive size, not {portraitCanvas}.");
        landscapeFromAspect = options.LandscapeFromAspect;
        CanvasReferenceSize = CanvasSizeFor(options.ScreenWidth, options.ScreenHeight);
        ConfigurationFolder = options.ConfigurationFolder;
        SynchronizationContext = new AppSynchronizationContext(this);
        Instances = new InstanceRegistry();
        Content = new ContentLibrary(this);
        Tweens = new TweenRunner(this);
        Scenes = new SceneLoader(this);
        Objects = new ObjectRegistry(this);
        Ui = new UiSystem(this);
        Colliders = new Colliders(this);
        Screen.Resized = FitCanvasToScreen;
    }

    private readonly Vector2 portraitCanvas;
    private readonly float? landscapeFromAspect;

    /// <summary>
    /// The canvas for a screen of that size: the reference canvas, or, for a screen at least
    /// <see cref="AppOptions.LandscapeFromAspect"/> times wider than tall, one as tall as the reference and of the
    /// screen's shape, so that the whole screen is canvas.
    /// </summary>
    public Vector2 CanvasSizeFor(int width, int height)
    {
        if (landscapeFromAspect is not float least || height <= 0 || width < height * least) return portraitCanvas;
        return new Vector2(MathF.Round(portraitCanvas.Y * width / height), portraitCanvas.Y);
    }

    /// <summary>Whether the canvas is the wide one of a landscape screen.</summary>
    public bool IsLandscape => CanvasReferenceSize != portraitCanvas;

    // Every root canvas takes the new size; the anchors of what is on it do the rest.
    private void FitCanvasToScreen()
    {
        var size = CanvasSizeFor(Screen.Width, Screen.Height);
        if (size == CanvasReferenceSize) return;
        CanvasReferenceSize = size;
        foreach (var canvas in Ui.Canvases)
            if (canvas.Transform is UI.UiRect rect) rect.SizeOffset = size;
    }

    /// <summary>What diagnostics call this App (see <see cref="AppOptions.Name"/>).</summary>
    public string Name { get; }

    /// <summary>The size of every canvas, in canvas units (see <see cref="AppOptions.CanvasReferenceSize"/>).</summary>
    public Vector2 CanvasReferenceSize { get; private set; }

    /// <summary>The program's folder under the user's configuration directory, or null if it has none.</summary>
    public string? ConfigurationFolder { get; }

    /// <summary>The App whose frame is running on this thread, or that was entered with <see cref="Enter"/>.</summary>
    public static App Current => current ?? throw new InvalidOperationException("No App is current on this thread.");

    /// <summary>The current App, or null outside any App.</summary>
    public static App? CurrentOrNull => current;

    public Log Log { get; }
    public RandomSource Random { get; }
    public IPreferences Preferences { get; set; }
    public IAudioBackend Audio { get; set; }
    public IPlatform Platform { get; set; }
    public InputState Input { get; }
    public Screen Screen { get; }
    public AppSynchronizationContext SynchronizationContext { get; }
    public InstanceRegistry Instances { get; }
    public ContentLibrary Content { get; }
    public TweenRunner Tweens { get; }
    public SceneLoader Scenes { get; }
    public UiSystem Ui { get; }
    public Colliders Colliders { get; }
    internal ObjectRegistry Objects { get; }

    /// <summary>Seconds on the App's clock at the start of the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds between the previous frame and this one.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Number of frames stepped so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the host should aim for; the game sets it, the host reads it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Makes this App current on the calling thread until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var scope = new Scope(current, System.Threading.SynchronizationContext.Current);
        current = this;
        mainThreadId = Environment.CurrentManagedThreadId;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        return scope;
    }

    /// <summary>Runs an action with this App current, for code outside a frame (tests, the host's set-up).</summary>
    public void Run(Action action)
    {
        using var _ = Enter();
        action();
    }

    /// <summary>Runs a function with this App current and returns its result.</summary>
    public T Run<T>(Func<T> func)
    {
        using var _ = Enter();
        return func();
    }

    /// <summary>Queues work for the App's main thread; safe from any thread. It runs at the start of the next frame.</summary>
    /// <remarks>An exception it throws is logged with its cause and does not stop the frame.</remarks>
    public void Post(SendOrPostCallback callback, object? state)
    {
        lock (queueGate) queue.Enqueue((callback, state));
        WorkPosted?.Invoke();
    }

    /// <summary>
    /// Raised on the posting thread after <see cref="Post(SendOrPostCallback, object?)"/> queued work, so that a host
    /// that waits between frames can wake. Handlers must be quick and thread-safe.
    /// </summary>
    public event Action? WorkPosted;

    /// <summary>Queues an action for the App's main thread; safe from any thread.</summary>
    public void Post(Action action) => Post(static s => ((Action)s!)(), action);

    /// <summary>Whether the caller runs on the App's main thread with the App current.</summary>
    public bool IsMainThread => current == this && Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Whether the caller runs on the thread that last stepped or entered the App.</summary>
    internal bool IsOnMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>
    /// When the App checks threads (<see cref="AppOptions.ChecksThreads"/>), fails an operation that only the main
    /// thread may run when it is called from another, naming the operation, the App and both threads.
    /// </summary>
    internal void CheckMainThread(string operation)
    {
        if (!checksThreads) return;
        int thread = Environment.CurrentManagedThreadId;
        if (thread == mainThreadId) return;
        throw new InvalidOperationException(
            $"{operation} runs only on the main thread of {Name} (thread {mainThreadId}); it was called on thread {thread}. Post it to the App instead.");
    }

    public override string ToString() => Name;

    /// <summary>
    /// Completes at the start of the first frame whose clock has reached the given number of seconds from now; an
    /// async method awaiting it resumes there, on the App's main thread. Call it from the main thread.
    /// </summary>
    public Task WaitSecondsAsync(double seconds)
    {
        CheckMainThread(nameof(WaitSecondsAsync));
        var source = new TaskCompletionSource();
        double due = Time + (double.IsNaN(seconds) ? 0 : Math.Max(0, seconds));
        int at = timedWaits.Count;
        while (at > 0 && timedWaits[at - 1].Due > due) at--;
        timedWaits.Insert(at, (due, source));
        return source.Task;
    }

    /// <summary>Completes after the given number of milliseconds on the App's clock.</summary>
    public Task WaitMillisecondsAsync(int milliseconds) => WaitSecondsAsync(milliseconds / 1000.0);

    /// <summary>Completes at the start of the next frame. Call it from the main thread.</summary>
    public Task NextFrameAsync()
    {
        CheckMainThread(nameof(NextFrameAsync));
        var source = new TaskCompletionSource();
        nextFrameWaits.Add(source);
        return source.Task;
    }

    /// <summary>Number of timed and next-frame waits that have not resolved yet.</summary>
    public int PendingWaits => timedWaits.Count + nextFrameWaits.Count;

    /// <summary>
    /// When the App next has work that no input starts, on its clock: <see cref="Time"/> when the next frame has
    /// work (an animation moving, a next-frame wait, queued work, a component to start, a scene to load, a live
    /// component that needs every frame: see <see cref="Behaviour.NeedsEveryFrame"/>), otherwise the
    /// due time of the earliest timed wait or animation step that matters (see <see cref="Tweens.Tween.StepsMatterEvery"/>), otherwise positive infinity. Between now and then a host may leave the
    /// App unstepped, as long as it steps as soon as input arrives or <see cref="WorkPosted"/> is raised; the next
    /// step then advances the clock by the whole time that passed. Call it on the main thread between frames.
    /// </summary>
    public double NextDueTime()
    {
        bool queued;
        lock (queueGate) queued = queue.Count > 0;
        if (queued || nextFrameWaits.Count > 0 || Scenes.IsLoadPending || Objects.HasFrameWork()) return Time;
        double due = Tweens.NextDueTime();
        if (due <= Time) return Time;
        return timedWaits.Count > 0 ? Math.Min(due, timedWaits[0].Due) : due;
    }

    /// <summary>Runs one frame of the given length in seconds. See the class remarks for the order.</summary>
    public void Step(float deltaTime)
    {
        using var _ = Enter();
        // A host's clock hiccup must not poison the App's clock: time never runs backwards or becomes NaN.
        if (!(deltaTime >= 0) || float.IsInfinity(deltaTime)) deltaTime = 0;
        DeltaTime = deltaTime;
        Time += deltaTime;
        FrameCount++;

        ApplyQueueAndWaits();
        Objects.RunPendingFirstFrames();
        try { Ui.ProcessEvents(); }
        catch (Exception e) { Log.Error("User-interface event failed", e); }
        Objects.RunFrame();
        Tweens.Advance();
        Objects.RunAfterAnimations();
        Objects.FlushDestroys();
        Scenes.ApplyPendingLoad();
        Objects.FlushDestroys();
        Input.EndFrame();
    }

    private void ApplyQueueAndWaits()
    {
        // Waits first: a continuation they post joins the queue below, in order.
        var frameWaits = nextFrameWaits;
        nextFrameWaits = spareFrameWaits;
        spareFrameWaits = frameWaits;
        foreach (var wait in frameWaits) wait.SetResult();
        frameWaits.Clear();

        // Take every due wait out before resolving any: a continuation that asks for another wait gets a later frame.
        int due = 0;
        while (due < timedWaits.Count && timedWaits[due].Due <= Time + 1e-9) dueWaits.Add(timedWaits[due++].Source);
        if (due > 0) timedWaits.RemoveRange(0, due);
        for (int i = 0; i < dueWaits.Count; i++) dueWaits[i].SetResult();
        dueWaits.Clear();

        // Work that the queued work queues runs in the same frame, round by round, up to a limit: a loop that
        // queues itself forever (Task.Yield in a loop) gets a few turns per frame instead of holding the frame.
        for (int round = 0; round < QueueRoundsPerFrame; round++)
        {
            int queued;
            lock (queueGate) queued = queue.Count;
            if (queued == 0) break;
            for (; queued > 0; queued--)
            {
                (SendOrPostCallback Callback, object? State) item;
                lock (queueGate) item = queue.Dequeue();
                try { item.Callback(item.State); }
                catch (Exception e) { Log.Error("Unhandled exception on the main thread", e); }
            }
        }
    }

    /// <summary>Restores the previous current App when disposed.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly App? previous;
        private readonly SynchronizationContext? previousContext;

        internal Scope(App? previous, SynchronizationContext? previousContext)
        {
            this.previous = previous;
            this.previousContext = previousContext;
        }

        public void Dispose()
        {
            current = previous;
            System.Threading.SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }
}

/// <summary>What an App is made with; every property has a default that needs no outside resource.</summary>
public sealed record AppOptions
{
    public int Seed { get; init; } = 12345;
    public IPreferences? Preferences { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IPlatform? Platform { get; init; }
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;

    /// <summary>The size of every canvas, in canvas units; the screen size when not given.</summary>
    public Vector2? CanvasReferenceSize { get; init; }

    /// <summary>
    /// From how many times wider than tall a screen gets a wide canvas of its own shape (see
    /// <see cref="App.CanvasSizeFor"/>); null keeps the reference canvas for every screen.
    /// </summary>
    public float? LandscapeFromAspect { get; init; }

    /// <summary>The program's folder under the user's configuration directory, for its stored files; none when not given.</summary>
    public string? ConfigurationFolder { get; init; }

    /// <summary>What diagnostics call the App; "App 1", "App 2"... in order of making when not given.</summary>
    public string? Name { get; init; }

    /// <summary>
    /// Whether operations that only the main thread may run (waits, the next frame, animations, scene loads) fail
    /// when called from another thread. On in debug builds; tests turn it on.
    /// </summary>
    public bool ChecksThreads { get; init; } =
#if DEBUG
        true;
#else
        false;
#endif
}
