/*
 * Pins down how awaits resume on an App: by its clock, on the thread that steps it, and without
 * hanging a frame. Each test starts async work with Do or queues it with Post, advances the app
 * with Step, and checks what has run by then. Continuations wait in the app's queue, so they move
 * on when the app is stepped, not when their cause completes.
 */
using Pawnstorm.Testing;

namespace Pawnstorm.Engine.Tests;

public class WaitTests
{
    private sealed record Resumed(double Time, long Frame, int Thread, App? Current);

    /// <summary>
    /// Reads the clock, frame, thread and current App at the moment of the call, so it must be
    /// called inside the continuation under test.
    /// </summary>
    private static Resumed Here(App app) => new(app.Time, app.FrameCount, Environment.CurrentManagedThreadId, App.CurrentOrNull);

    [Fact]
    public void WaitMilliseconds_ResolvesOnTheAppsClock_OnTheAppsThread()
    {
        var d = new AppDriver();
        Resumed? resumed = null;
        int mainThread = Environment.CurrentManagedThreadId;
        d.Do(async () =>
        {
            await d.App.WaitMillisecondsAsync(1000);
            resumed = Here(d.App);
        });

        // Sixty default steps make one second: after 59 the wait is still pending, and the 60th
        // resolves it.
        d.Step(59);
        Assert.Null(resumed);
        d.Step();
        Assert.NotNull(resumed);
        Assert.Equal(1.0, resumed!.Time, 6);
        Assert.Equal(60, resumed.Frame);
        Assert.Equal(mainThread, resumed.Thread);
        Assert.Same(d.App, resumed.Current);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void BadFrameLength_CountsAsZero_AndWaitsStillResolve(float bad)
    {
        var d = new AppDriver();
        bool done = false;
        d.Do(async () => { await d.App.WaitSecondsAsync(0.5); done = true; });
        // A clock that took in NaN would make every later due-time comparison false and the wait
        // would not end, so a bad step must add zero.
        d.App.Step(bad);
        Assert.Equal(0, d.App.Time);
        d.StepSeconds(0.5);
        Assert.True(done);
    }

    [Fact]
    public void NextFrame_ResolvesAtTheStartOfTheFollowingFrame_EveryTime()
    {
        var d = new AppDriver();
        var frames = new List<long>();
        d.Do(async () =>
        {
            for (int i = 0; i < 3; i++)
            {
                await d.App.NextFrameAsync();
                frames.Add(d.App.FrameCount);
            }
        });
        // Each await costs one frame, so the loop ends in frame 3 and the last two steps add
        // nothing.
        d.Step(5);
        Assert.Equal(new long[] { 1, 2, 3 }, frames);
    }

    [Fact]
    public void Waits_DueInTheSameFrame_ResolveInOrderOfDueTime()
    {
        var d = new AppDriver();
        var order = new List<string>();
        d.Do(() =>
        {
            // One step is about 0.0167 s, so all three waits resolve in the second frame, at
            // 0.0333 s. The long one starts first yet comes last, and the two equal ones keep
            // their starting order.
            Run("long", 0.030);
            Run("short", 0.020);
            Run("same-as-short", 0.020);
        });
        d.Step(2);
        Assert.Equal(new[] { "short", "same-as-short", "long" }, order);

        async void Run(string name, double seconds)
        {
            await d.App.WaitSecondsAsync(seconds);
            order.Add(name);
        }
    }

    [Fact]
    public void ZeroWaitInALoop_TakesOneFramePerTurn_InsteadOfHangingTheFrame()
    {
        var d = new AppDriver();
        int turns = 0;
        d.Do(async () =>
        {
            while (true)
            {
                // If a zero wait completed at once, this loop would never give control back.
                await d.App.WaitSecondsAsync(0);
                turns++;
            }
        });
        d.Step(3);
        Assert.Equal(3, turns);
    }

    [Fact]
    public void WorkQueuedByQueuedWork_RunsInTheSameFrame()
    {
        var d = new AppDriver();
        var ran = new List<long>();
        d.App.Post(() => d.App.Post(() => d.App.Post(() => ran.Add(d.App.FrameCount))));
        d.Step();
        Assert.Equal(new long[] { 1 }, ran);
    }

    [Fact]
    public void YieldInALoop_GetsABoundedNumberOfTurnsPerFrame_InsteadOfHangingTheFrame()
    {
        var d = new AppDriver();
        int turns = 0;
        d.Do(async () =>
        {
            while (true)
            {
                // Each yield queues the next turn, so the queue never runs dry; the cap on rounds
                // ends the frame and the next turn carries over.
                await Task.Yield();
                turns++;
            }
        });
        d.Step();
        int perFrame = turns;
        d.Step(2);
        Assert.InRange(perFrame, 1, App.QueueRoundsPerFrame);
        Assert.Equal(3 * perFrame, turns);
    }

    [Fact]
    public async Task WorkFromABackgroundThread_ResumesOnTheAppThread_AtTheNextFrame()
    {
        var d = new AppDriver();
        var background = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        Resumed? resumed = null;
        d.Do(async () =>
        {
            await background.Task;
            resumed = Here(d.App);
        });

        await Task.Run(() => background.SetResult(1));
        // The continuation was posted to the App's queue; nothing runs it until the App steps.
        Assert.Null(resumed);
        // Read after the await, since the test itself may have moved to another thread; the
        // continuation belongs to whichever thread calls Step.
        int stepping = Environment.CurrentManagedThreadId;
        d.Step();
        Assert.NotNull(resumed);
        Assert.Same(d.App, resumed!.Current);
        Assert.Equal(1, resumed.Frame);
        Assert.Equal(stepping, resumed.Thread);
    }

    [Fact]
    public void ExceptionInAnAsyncVoidMethod_ReachesTheLogWithItsCause()
    {
        var d = new AppDriver();
        d.Do(async () =>
        {
            await d.App.NextFrameAsync();
            throw new InvalidOperationException("lost the session");
        });
        d.Step(2);
        Assert.Contains(d.LogLines, l => l.Contains("InvalidOperationException: lost the session"));
    }

    [Fact]
    public void Post_FromManyThreads_RunsEverythingInArrivalOrderPerThread()
    {
        var d = new AppDriver();
        var seen = new List<(int Thread, int N)>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int n = 0; n < 200; n++)
            {
                // The posted lambdas run after the loop has ended, so without this copy they would
                // share n and record 200.
                int k = n;
                d.App.Post(() => seen.Add((t, k)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // The plain list is filled during this call, on the stepping thread, so it needs no lock.
        // Order is checked within a thread, not between threads.
        d.Step();

        Assert.Equal(800, seen.Count);
        foreach (var group in seen.GroupBy(s => s.Thread))
            Assert.Equal(Enumerable.Range(0, 200), group.Select(g => g.N));
    }
}
