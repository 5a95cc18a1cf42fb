/*
 * Checks which App operations are refused off the App's own thread, and how
 * SynchronizationContext.Send carries work to that thread. The refusal tests build a bare App and
 * run the operation on a dedicated thread, whose outcome comes back as a task. The Send tests use
 * an AppDriver and must keep stepping frames on the test thread until the sender's task completes.
 * The last test checks that a new entity takes its App from its parent and not from whichever App
 * is current.
 */
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Testing;

namespace Pawnstorm.Engine.Tests;

/// <summary>Main-thread-only operations checked against their App's thread; sending work to the main thread.</summary>
public class ThreadTests
{
    private static App NamedApp(bool checks = true)
    {
        var app = new App(new AppOptions { Name = "device A", ChecksThreads = checks });
        app.Scenes.SetBuildList(new SceneDefinition("Menu", _ => { }));
        return app;
    }

    /// <summary>
    /// Runs an action on a thread of its own and completes with its outcome. A pool thread will not do: the pool
    /// may hand the work back to the test's own thread once it awaits, and that thread is the App's.
    /// </summary>
    private static Task OnAnotherThread(Action action)
    {
        // Without this option SetResult could run the awaiting test's continuation inline, and so
        // on the other thread.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            // An exception left unhandled on a raw thread would end the process, so it is put into
            // the task, where the awaiting test sees it.
            try { action(); done.SetResult(); }
            catch (Exception e) { done.SetException(e); }
        }) { IsBackground = true, Name = "Other thread" };
        thread.Start();
        return done.Task;
    }

    /// <summary>
    /// The text is what the error must contain, not always the method called: WaitMillisecondsAsync
    /// is expected to be reported as WaitSecondsAsync. Loading scene 0 relies on the single entry
    /// NamedApp puts in the build list.
    /// </summary>
    public static TheoryData<string, Action<App>> MainThreadOperations => new()
    {
        { nameof(App.WaitSecondsAsync), app => _ = app.WaitSecondsAsync(1) },
        { nameof(App.WaitSecondsAsync), app => _ = app.WaitMillisecondsAsync(10) },
        { nameof(App.NextFrameAsync), app => _ = app.NextFrameAsync() },
        { "Starting an animation", app => app.Tweens.To(() => 0f, _ => { }, 1f, 1f) },
        { "Loading a scene", app => app.Scenes.RequestLoad(0) },
    };

    [Theory]
    [MemberData(nameof(MainThreadOperations))]
    public async Task MainThreadOperation_FromAnotherThread_FailsNamingItAndTheApp(string operation, Action<App> use)
    {
        var app = NamedApp();

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => OnAnotherThread(() => use(app)));

        Assert.Contains(operation, error.Message);
        Assert.Contains("device A", error.Message);
        // A refused call must leave nothing behind, neither a queued wait nor a pending load.
        Assert.Equal(0, app.PendingWaits);
        Assert.False(app.Scenes.IsLoadPending);
        app.Run(() => use(app)); // and on its own thread it works
    }

    [Fact]
    public async Task MainThreadOperation_FromAnotherThread_IsLetThroughWhenChecksAreOff()
    {
        var app = NamedApp(checks: false);

        await OnAnotherThread(() => { _ = app.NextFrameAsync(); });

        Assert.Equal(1, app.PendingWaits);
    }

    [Fact]
    public async Task Send_FromAnotherThread_RunsOnTheMainThreadInTheNextFrame_AndReturnsAfterIt()
    {
        var d = new AppDriver();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        long ranInFrame = -1;
        var context = d.App.SynchronizationContext;

        // Send blocks its caller until the callback has run, so it is called from a pool thread
        // while this thread stays free to step.
        var sending = Task.Run(() => context.Send(_ => { ranOn = Environment.CurrentManagedThreadId; ranInFrame = d.App.FrameCount; }, null));
        // The sender waits for a frame: step until it returns.
        while (!sending.IsCompleted) d.Step();
        await sending;

        Assert.Equal(mainThread, ranOn);
        // The variable starts at -1, so a callback that never ran fails here too.
        Assert.True(ranInFrame >= 1);
    }

    [Fact]
    public async Task Send_FromAnotherThread_ThrowsTheCallbacksExceptionToTheSender()
    {
        var d = new AppDriver();
        var context = d.App.SynchronizationContext;

        var sending = Task.Run(() => context.Send(_ => throw new FormatException("bad value"), null));
        while (!sending.IsCompleted) d.Step();

        var error = await Assert.ThrowsAsync<FormatException>(() => sending);
        Assert.Equal("bad value", error.Message);
        // The exception belongs to the sender alone and must not also be recorded as an error of
        // the App.
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void Send_OnTheMainThread_RunsAtOnce()
    {
        var d = new AppDriver();
        bool ran = false;

        d.App.SynchronizationContext.Send(_ => ran = true, null);

        Assert.True(ran);
    }

    [Fact]
    public void ObjectsMadeUnderAParent_LiveInTheParentsApp_WhicheverAppIsCurrent()
    {
        var first = new AppDriver();
        var second = new AppDriver();
        var parent = first.Get(() => new Entity("parent"));
        var template = new Template("child", p => new Entity("child", p));

        // Both entities are made while the second App is current, under a parent that belongs to
        // the first.
        var (made, instantiated) = second.Get(() => (new Entity("made", parent.Transform), template.Instantiate(parent.Transform)));

        Assert.Same(first.App, made.App);
        Assert.Same(first.App, instantiated.App);
        Assert.Same(parent.Transform, instantiated.Transform.Parent);
        Assert.Null(second.Get(() => Entity.FindActive("made")));
        Assert.NotNull(first.Get(() => Entity.FindActive("made")));
    }
}
