/*
 * Checks what App.NextDueTime answers on the App's own clock: the current time when the next frame
 * has work, a later time when something is waiting, and infinity when nothing is. The Situations
 * table feeds one theory, and the small behaviours differ only in which callbacks they override.
 * Other tests follow the answer as it changes, after a flag is set, a component is added, a wait
 * ends or another thread posts. New components count as work until they have started, so the tests
 * step the App before they expect it to be idle.
 */
using Pawnstorm.Engine.Tweens;
using Pawnstorm.Testing;

namespace Pawnstorm.Engine.Tests;

/// <summary>When an App next has work of its own, which a host uses to leave a still App unstepped.</summary>
public class NextDueTimeTests
{
    private sealed class Ticking : Behaviour
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    /// <summary>
    /// The body is empty on purpose: having the override is enough to make every frame due.
    /// </summary>
    private sealed class Drawing : Behaviour
    {
        protected override void OnAfterAnimations() { }
    }

    // Its per-frame callback only passes on what other work changed.
    private sealed class Relay : Behaviour
    {
        /// <summary>
        /// Set from outside and cleared by the next OnFrame, so one request asks for one frame.
        /// </summary>
        public bool HasSomethingToSend;
        protected override void OnFrame() => HasSomethingToSend = false;
        protected override bool NeedsEveryFrame => HasSomethingToSend;
    }

    /// <summary>
    /// Overrides only a callback that belongs to starting, so once started it asks for no more
    /// frames.
    /// </summary>
    private sealed class Quiet : Behaviour
    {
        protected override void OnFirstFrame() { }
    }

    private sealed class QuietChild : Behaviour
    {
        protected override void OnEnabled() { }
    }

    /// <summary>
    /// The number is seconds from the moment of arranging: 0 stands for work in the very next
    /// frame, infinity for none at all.
    /// </summary>
    public static TheoryData<string, Action<App>, double> Situations => new()
    {
        { "nothing at all", _ => { }, double.PositiveInfinity },
        { "behaviours without per-frame callbacks", _ => { new Entity("a").AddComponent<Quiet>(); new Entity("b").AddComponent<QuietChild>(); }, double.PositiveInfinity },
        { "a timed wait, due in 2 s", app => _ = app.WaitSecondsAsync(2), 2 },
        { "two timed waits: the earlier", app => { _ = app.WaitSecondsAsync(5); _ = app.WaitSecondsAsync(0.5); }, 0.5 },
        { "a loop that waits for the next frame", app => FrameLoop(app), 0 },
        { "an animation", app => new Entity("a").Transform.AnimateScale(2f, 1f), 0 },
        { "an animation waiting out its delay of 1 s", app => new Entity("a").Transform.AnimateScale(2f, 1f).SetDelay(1f), 1 },
        { "a plain wait of 3 s, due when it ends", app => app.Tweens.Wait(3f), 3 },
        { "a countdown whose steps matter every 0.25 s", app => app.Tweens.To(() => 1f, _ => { }, 0f, 10f).StepsMatterEvery(0.25f), 0.25 },
        { "the same, its steps shifted by 0.1 s", app => app.Tweens.To(() => 1f, _ => { }, 0f, 10f).StepsMatterEvery(0.25f, 0.1f), 0.1 },
        { "a sparse countdown and a moving animation: now", app => { app.Tweens.Wait(3f); new Entity("a").Transform.AnimateScale(2f, 1f); }, 0 },
        { "a live behaviour with OnFrame", _ => new Entity("a").AddComponent<Ticking>(), 0 },
        { "a live behaviour with OnAfterAnimations", _ => new Entity("a").AddComponent<Drawing>(), 0 },
        { "a behaviour with OnFrame, disabled", _ => new Entity("a").AddComponent<Ticking>().IsEnabled = false, double.PositiveInfinity },
        { "a behaviour with OnFrame, on an inactive object", _ => { var o = new Entity("a"); o.SetActive(false); o.AddComponent<Ticking>(); }, double.PositiveInfinity },
        { "a behaviour with OnFrame, destroyed", _ => Entity.Destroy(new Entity("a").AddComponent<Ticking>().Entity), double.PositiveInfinity },
    };

    /// <summary>
    /// Runs until its first await and then returns to the caller, so arranging does not block;
    /// after that it asks for another frame each time it resumes.
    /// </summary>
    private static async void FrameLoop(App app)
    {
        while (true) await app.NextFrameAsync();
    }

    [Theory]
    [MemberData(nameof(Situations))]
    public void NextDueTime_AfterASettledFrame_IsWhenWorkComes(string situation, Action<App> arrange, double dueFromNow)
    {
        var d = new AppDriver();
        d.Do(() => arrange(d.App));
        // Two steps let new components and animations start and settle, and move the clock on by
        // two FrameSteps.
        d.Step();
        d.Step();

        // Waits count from the arranging, two steps ago, so a 2 s wait is now due in 2 s less two
        // FrameSteps. Work for every frame is due at the current time whatever has passed.
        double expected = dueFromNow == 0 ? d.App.Time : d.App.Time + dueFromNow - 2 * AppDriver.FrameStep;
        double due = d.App.NextDueTime();
        // Equality is tested first because infinity minus infinity is NaN, which would fail the
        // tolerance check.
        Assert.True(due == expected || Math.Abs(due - expected) < 1e-6, $"{situation}: due at {due}, expected {expected}");
    }

    [Fact]
    public void NextDueTime_ABehaviourThatSaysWhenItNeedsFrames_IsDueOnlyThen()
    {
        var d = new AppDriver();
        var relay = d.Get(() => new Entity("relay").AddComponent<Relay>());
        d.Step(2);
        Assert.Equal(double.PositiveInfinity, d.App.NextDueTime());

        // Changed between frames, with no step before the next line: NextDueTime has to ask the
        // behaviour again and not rely on an earlier answer.
        relay.HasSomethingToSend = true;
        Assert.Equal(d.App.Time, d.App.NextDueTime());
        // OnFrame clears the flag in this step, which makes the App idle again.
        d.Step();
        Assert.Equal(double.PositiveInfinity, d.App.NextDueTime());
    }

    [Fact]
    public void NextDueTime_ComponentMadeOutsideAFrame_IsDueToStart()
    {
        var d = new AppDriver();
        d.Step();
        // Quiet has no per-frame callback, but its OnFirstFrame is still to come, and that alone
        // makes the next frame due.
        d.Do(() => new Entity("late").AddComponent<Quiet>());

        Assert.Equal(d.App.Time, d.App.NextDueTime());
        d.Step();
        Assert.Equal(double.PositiveInfinity, d.App.NextDueTime());
    }

    [Fact]
    public void NextDueTime_AfterAWaitResolves_IsNothing_AndAStepAcrossTheWholeIdleTimeResolvesIt()
    {
        var d = new AppDriver();
        bool resumed = false;
        // Runs as far as the wait and returns, so the rest of the lambda resumes only inside a
        // later step.
        d.Do(async () =>
        {
            await d.App.WaitSecondsAsync(3);
            resumed = true;
        });
        d.Step();
        // The wait began at time 0, so it is due at 3 even though one step has already passed.
        Assert.Equal(3, d.App.NextDueTime(), 6);

        // A host that slept until the due time steps once, across all of it.
        d.App.Step((float)(d.App.NextDueTime() - d.App.Time));
        // Checked straight after the step, so the code behind the wait must have resumed within
        // it.
        Assert.True(resumed);
        Assert.Equal(double.PositiveInfinity, d.App.NextDueTime());
    }

    [Fact]
    public async Task Post_FromAnotherThread_RaisesWorkPosted_AndMakesTheNextFrameDue()
    {
        var d = new AppDriver();
        d.Step();
        using var raised = new ManualResetEventSlim();
        d.App.WorkPosted += raised.Set;

        // The task ends once Post has returned, and the flag is then read without waiting, so
        // WorkPosted has to be raised before Post returns.
        await Task.Run(() => d.App.Post(() => { }));

        Assert.True(raised.IsSet);
        Assert.Equal(d.App.Time, d.App.NextDueTime());
        // Runs the posted action, after which nothing is left to do.
        d.Step();
        Assert.Equal(double.PositiveInfinity, d.App.NextDueTime());
    }
}
