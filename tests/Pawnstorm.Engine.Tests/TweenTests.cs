/*
 * Checks the easing curves and the life of an animation: start, delay, step callbacks, completion,
 * cancelling and failure. Most tests start animations inside an AppDriver callback, advance the
 * clock with StepSeconds, then read the animated value, the list of completions or RunningCount.
 * Stepping usually goes well past the end, so that a late or repeated completion would show.
 * Cancelling, destroying the target and a failing callback each end an animation early.
 */
using System.Numerics;
using Pawnstorm.Engine.Tweens;
using Pawnstorm.Testing;

namespace Pawnstorm.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// The back curves leave the range 0 to 1. The InBack rows mirror the OutBack rows as 1 -
    /// OutBack(1 - t): at 0.2 that is 1 - 1.0464506 = -0.0464506.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.0f, 0.0f)]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 1.0f, 1.0f)]
    [InlineData(Ease.OutBack, 0.0f, 0.0f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBack, 0.8f, 1.0464506f)]
    [InlineData(Ease.OutBack, 1.0f, 1.0f)]
    [InlineData(Ease.InBack, 0.0f, 0.0f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.InBack, 0.2f, -0.0464506f)]
    [InlineData(Ease.InBack, 1.0f, 1.0f)]
    public void Easing_AtFixedTimes_MatchesTheBackCurvesWithTheUsualOvershoot(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InBack)]
    public void AnimateScale_EndsExactlyOnItsEndValue_ThenCompletesOnce(Ease ease)
    {
        var d = new AppDriver();
        var t = d.Get(() => new Entity("x").Transform);
        int completions = 0;
        d.Do(() => t.AnimateScale(1.37f, 0.3f).SetEase(ease).WhenDone(() => completions++));
        d.StepSeconds(1);
        // Compared without a tolerance, so the last step has to set the end value itself and not a
        // sum of small increments.
        Assert.Equal(new Vector3(1.37f), t.LocalScale);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void AnimateScaleX_AnimatesOneAxis_AndMidwayFollowsTheCurve()
    {
        var d = new AppDriver();
        var t = d.Get(() => new Entity("x").Transform);
        // X starts at 0 and ends at 1, so midway its value equals the curve's own value at 0.5. Y
        // and Z differ from each other and from X, so a write to the wrong axis would show.
        d.Do(() => t.LocalScale = new Vector3(0, 2, 3));
        d.Do(() => t.AnimateScaleX(1f, 0.5f).SetEase(Ease.OutBack));
        d.StepSeconds(0.25);
        Assert.Equal(Easing.Evaluate(Ease.OutBack, 0.5f), t.LocalScale.X, 4);
        Assert.Equal(2f, t.LocalScale.Y);
        d.StepSeconds(0.5);
        Assert.Equal(new Vector3(1, 2, 3), t.LocalScale);
    }

    [Fact]
    public void Delay_StartsFromTheValueAtTheEndOfTheDelay()
    {
        var d = new AppDriver();
        var rect = d.Get(() => Entity.CreateUi("r").UiRect);
        d.Do(() => rect.AnimateAnchoredPosition(new Vector2(100, 0), 0.5f).SetDelay(0.5f));
        d.StepSeconds(0.25);
        // Moved while 0.25 seconds of the delay remain. The animation must start from 50, not from
        // the value it had when it was created.
        d.Do(() => rect.AnchoredPosition = new Vector2(50, 0));
        // The first quarter second uses up the delay and the second is half of the animation: 50 +
        // (100 - 50) * 0.5 = 75.
        d.StepSeconds(0.25 + 0.25);
        Assert.Equal(75f, rect.AnchoredPosition.X, 3);
        d.StepSeconds(0.5);
        Assert.Equal(new Vector2(100, 0), rect.AnchoredPosition);
    }

    [Fact]
    public void WithStep_RunsEveryStep_TheLastOneIncluded()
    {
        var d = new AppDriver();
        var values = new List<float>();
        float v = 0;
        // The callback reads v after the setter has run, so the last value recorded can be the end
        // value.
        d.Do(() => d.App.Tweens.To(() => v, x => v = x, 1f, 0.05f).WithStep(() => values.Add(v)));
        d.StepSeconds(0.2);
        Assert.Equal(1f, values[^1]);
        Assert.True(values.Count >= 3, $"only {values.Count} steps");
        // Equality with the sorted list means that the values never go down.
        Assert.Equal(values.OrderBy(x => x), values);
    }

    [Fact]
    public void Cancel_StopsOnlyThatTargetsAnimations_WithoutTheirCompletions()
    {
        var d = new AppDriver();
        var (a, b) = d.Get(() => (new Entity("a").Transform, new Entity("b").Transform));
        var done = new List<string>();
        d.Do(() =>
        {
            a.AnimateScale(2f, 0.5f).WhenDone(() => done.Add("a-scale"));
            a.AnimatePosition(new Vector3(5, 0, 0), 0.5f).WhenDone(() => done.Add("a-move"));
            b.AnimateScale(2f, 0.5f).WhenDone(() => done.Add("b"));
        });
        d.StepSeconds(0.25);
        var aScale = a.LocalScale;

        // The count covers both animations of the target, its scale and its position.
        Assert.Equal(2, d.Get(() => d.App.Tweens.Cancel(a)));
        Assert.False(d.App.Tweens.IsAnimating(a));
        Assert.True(d.App.Tweens.IsAnimating(b));
        d.StepSeconds(1);

        Assert.Equal(new[] { "b" }, done);
        // The scale noted before cancelling must neither move on nor jump to its end.
        Assert.Equal(aScale, a.LocalScale);
    }

    [Fact]
    public void AnEngineObject_StandsForItsTransform_WhenAskedOrCancelled()
    {
        var d = new AppDriver();
        var (a, b) = d.Get(() => (new Entity("a"), new Entity("b")));
        d.Do(() => { a.Transform.AnimateScale(2f, 1f); b.Transform.AnimateScale(2f, 1f); });
        // The animations were started on the transforms, but the entity is passed here and must be
        // matched to its own.
        Assert.True(d.App.Tweens.IsAnimating(a));
        Assert.Equal(1, d.App.Tweens.Cancel(a));
        Assert.False(d.App.Tweens.IsAnimating(a));
        Assert.True(d.App.Tweens.IsAnimating(b.Transform));
    }

    [Fact]
    public void CancelAll_CancelsAnimationsAndPlainValueWaits_WithoutCompletions()
    {
        var d = new AppDriver();
        var t = d.Get(() => new Entity("x").Transform);
        var done = new List<string>();
        d.Do(() =>
        {
            t.AnimateScale(0f, 0.3f).WhenDone(() => done.Add("close"));
            // A plain wait has no target object, so cancelling by target could not reach it.
            d.App.Tweens.Wait(1f).WhenDone(() => done.Add("wait"));
        });
        d.Step();
        d.Do(() => d.App.Tweens.CancelAll());
        d.StepSeconds(2);

        Assert.Empty(done);
        Assert.Equal(0, d.App.Tweens.RunningCount);
    }

    [Fact]
    public void TotalPlaying_CountsDelayedAnimationsAndWaits_UntilEachEnds()
    {
        var d = new AppDriver();
        var t = d.Get(() => new Entity("x").Transform);
        d.Do(() =>
        {
            d.App.Tweens.Wait(1f);
            t.AnimateScale(2f, 0.5f).SetDelay(1f);
        });
        // Read before any frame is stepped, so a wait and an animation still in its delay count
        // from the moment they are made.
        Assert.Equal(2, d.App.Tweens.RunningCount);
        // At 1.1 seconds the wait is over and the animation is 0.1 seconds past its delay. At 1.6
        // seconds it has passed its end at 1.5.
        d.StepSeconds(1.1);
        Assert.Equal(1, d.App.Tweens.RunningCount);
        d.StepSeconds(0.5);
        Assert.Equal(0, d.App.Tweens.RunningCount);
        Assert.Equal(new Vector3(2f), t.LocalScale);
    }

    [Fact]
    public void AnimationOfADestroyedObject_StopsWithoutCompletion()
    {
        var d = new AppDriver();
        var o = d.Get(() => new Entity("x"));
        bool completed = false;
        d.Do(() => o.Transform.AnimateScale(2f, 0.5f).WhenDone(() => completed = true));
        d.Step();
        // Nothing cancels the animation here, so destroying the target alone must end it.
        d.Do(() => Entity.Destroy(o));
        d.StepSeconds(1);
        Assert.False(completed);
        Assert.Equal(0, d.App.Tweens.RunningCount);
    }

    [Fact]
    public void CompletionThatStartsTheNextAnimation_ChainsWithoutLosingTime()
    {
        var d = new AppDriver();
        var rect = d.Get(() => Entity.CreateUi("r").UiRect);
        // The two animations take 0.2 seconds together, so the 0.3 stepped below leave 0.1 to
        // spare for the handover.
        d.Do(() => rect.AnimateAnchoredPositionX(10f, 0.1f).WhenDone(() => rect.AnimateAnchoredPositionY(20f, 0.1f)));
        d.StepSeconds(0.3);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        Assert.Equal(0, d.App.Tweens.RunningCount);
    }

    [Fact]
    public void FailingCallback_IsLogged_AndStopsOnlyItsAnimation()
    {
        var d = new AppDriver();
        var (a, b) = d.Get(() => (new Entity("a").Transform, new Entity("b").Transform));
        d.Do(() =>
        {
            a.AnimateScale(2f, 0.1f).WithStep(() => throw new InvalidOperationException("bad step"));
            // Started after the failing one. Reaching its end value shows that the exception did
            // not stop the update for others.
            b.AnimateScale(2f, 0.1f);
        });
        d.StepSeconds(0.2);
        Assert.Contains(d.LogLines, l => l.Contains("InvalidOperationException: bad step"));
        Assert.Equal(new Vector3(2f), b.LocalScale);
    }
}
