/*
 * Checks the driver that other engine tests step the app with. The app's clock moves only by whole
 * frames of a sixtieth of a second here, so frame counts and times can be compared without real
 * waiting.
 */
using Pawnstorm.Engine.UI;
using Pawnstorm.Testing;

namespace Pawnstorm.Engine.Tests;

public class AppDriverTests
{
    [Fact]
    public void RunUntil_StopsAsSoonAsTheConditionHolds()
    {
        var d = new AppDriver();
        d.RunUntil(() => d.App.FrameCount == 30, "thirty frames");
        Assert.Equal(30, d.App.FrameCount);
        Assert.Equal(0.5, d.App.Time, 5);
    }

    [Fact]
    public void RunUntil_TimesOutOnTheAppsClock_NamingTheConditionAndTheLastError()
    {
        var d = new AppDriver();
        d.Log.Error("session refused");
        var e = Assert.Throws<TimeoutException>(() => d.RunUntil(() => false, "the versus screen", timeoutSeconds: 2));
        Assert.Contains("the versus screen", e.Message);
        Assert.Contains("session refused", e.Message);
        // The limit is checked between frames, so the clock may pass two seconds by one frame at
        // most.
        Assert.InRange(d.App.Time, 2.0, 2.0 + AppDriver.FrameStep);
    }

    [Fact]
    public void RunUntil_OverTwoDevices_StepsBoth()
    {
        var a = new AppDriver();
        var b = new AppDriver();
        AppDriver.RunUntil(new[] { a, b }, () => b.App.FrameCount >= 10, "ten frames on both");
        // The condition looks at b alone, so a reaches ten only if both are stepped together.
        Assert.Equal(10, a.App.FrameCount);
        Assert.Equal(10, b.App.FrameCount);
    }

    [Fact]
    public void Click_RefusesAnElementCoveredByAnother_NamingBoth()
    {
        var d = new AppDriver();
        d.Do(() =>
        {
            var canvas = Canvas.Create("Canvas");
            var under = Entity.CreateUi("PlayBtn", canvas.Transform);
            under.AddComponent<Image>();
            under.AddComponent<Button>();
            // Made after the button under the same canvas and stretched over it, so the overlay is
            // what a click there would meet.
            var cover = Entity.CreateUi("Overlay", canvas.Transform);
            cover.UiRect.Stretch();
            cover.AddComponent<Image>();
        });
        var e = Assert.Throws<InvalidOperationException>(() => d.Click("PlayBtn"));
        Assert.Contains("\"PlayBtn\"", e.Message);
        Assert.Contains("\"Overlay\"", e.Message);
        Assert.Throws<InvalidOperationException>(() => d.Click("Missing"));
    }

    [Fact]
    public void StepSeconds_StepsWholeFramesCoveringTheTime()
    {
        var d = new AppDriver();
        d.StepSeconds(1);
        Assert.Equal(60, d.App.FrameCount);
        // A hundredth of a second is less than one frame and is rounded up to one.
        d.StepSeconds(0.01);
        Assert.Equal(61, d.App.FrameCount);
    }
}
