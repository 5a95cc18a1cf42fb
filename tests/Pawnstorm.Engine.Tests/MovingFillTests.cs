/*
 * Sets an image's fill moving at a steady rate, then reads it back as the driver steps the App's
 * clock, and asks when it will next cross a step. Assigning FillAmount directly ends the movement,
 * which both tests check last.
 */
using Pawnstorm.Engine.UI;
using Pawnstorm.Testing;

namespace Pawnstorm.Engine.Tests;

/// <summary>An image whose fill runs on by itself on the App's clock, as a clock's pie does between its words.</summary>
public class MovingFillTests
{
    private static (AppDriver Driver, Image Pie) Pie()
    {
        var d = new AppDriver();
        var pie = d.Get(() => Entity.CreateUi("Pie", Canvas.Create("Screen").Transform).AddComponent<Image>());
        return (d, pie);
    }

    [Fact]
    public void MovingFill_FollowsTheClockWithoutSteps_StopsAtEmpty_AndStandsOnceSet()
    {
        var (d, pie) = Pie();
        // At -0.25 a second the fill is 0.75 after 1 s and 0.5 a second later; by 5 s the line
        // would reach -0.25, so it is held at 0.
        d.Do(() => pie.MoveFill(1f, -0.25f));

        d.StepSeconds(1.0);
        Assert.Equal(0.75f, d.Get(() => pie.FillAmount), 2);
        Assert.Equal(0.5f, d.Get(() => pie.FillAt(d.App.Time + 1)), 2);
        d.StepSeconds(4.0);
        Assert.Equal(0f, d.Get(() => pie.FillAmount));

        d.Do(() => pie.FillAmount = 0.4f);
        d.StepSeconds(1.0);
        Assert.Equal(0.4f, d.Get(() => pie.FillAmount));
        Assert.Equal(0f, pie.FillPerSecond);
    }

    /// <summary>
    /// Steps lie at multiples of 1 / steps: from 0.95 with 10 steps the next is 0.9, and 0.05 at
    /// 0.1 a second takes 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(1f, -0.1f, 10, 1.0)]   // 1.0 → 0.9 after a second
    [InlineData(0.95f, -0.1f, 10, 0.5)] // half a step to go
    [InlineData(0.2f, 0.5f, 4, 0.1)]   // filling: 0.2 → 0.25
    public void NextFillStep_IsWhenTheFillCrossesItsNextStep(float from, float perSecond, int steps, double secondsToStep)
    {
        var (d, pie) = Pie();
        d.Do(() => pie.MoveFill(from, perSecond));

        double now = d.App.Time;
        Assert.Equal(now + secondsToStep, d.Get(() => pie.NextFillStep(now, steps)), 4);
        d.Do(() => pie.FillAmount = from);
        // A fill that stands still never crosses a step.
        Assert.Equal(double.PositiveInfinity, d.Get(() => pie.NextFillStep(now, steps)));
    }
}
