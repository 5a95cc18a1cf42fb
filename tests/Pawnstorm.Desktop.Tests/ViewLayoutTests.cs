using System.Numerics;
using Pawnstorm.Desktop.Host;
using Pawnstorm.Engine;

namespace Pawnstorm.Desktop.Tests;

public class ViewLayoutTests
{
    private static readonly Vector2 Portrait = new(1080f, 1920f);

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // the reference proportions fill the window
    [InlineData(800, 600, 231, 0, 338, 600)]   // landscape: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]  // tall: bars above and below
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    public void Fit_PortraitView_IsCentredAndWhole(int windowW, int windowH, int x, int y, int w, int h)
    {
        var layout = ViewLayout.Fit(windowW, windowH, Portrait);

        Assert.Equal((x, y, w, h), (layout.ViewX, layout.ViewY, layout.ViewWidth, layout.ViewHeight));
        Assert.True(layout.ViewX + layout.ViewWidth <= windowW && layout.ViewY + layout.ViewHeight <= windowH);
    }

    [Fact]
    public void ScreenToWindow_FlipsTheAxisAndOffsetsByTheView()
    {
        var layout = ViewLayout.Fit(800, 600, Portrait);

        // The game's screen origin is the view's bottom left corner, y up; the window's is its top left, y down.
        Assert.Equal(new Vector2(231, 600), layout.ScreenToWindow(Vector2.Zero));
        Assert.Equal(new Vector2(231 + 338, 0), layout.ScreenToWindow(new Vector2(338, 600)));
        var point = new Vector2(100.5f, 42.25f);
        Assert.Equal(point, layout.WindowToScreen(layout.ScreenToWindow(point)));
        Assert.Equal(layout.ScreenToWindow(point), Vector2.Transform(point, layout.ScreenToWindowMatrix));
    }

    [Fact]
    public void Fit_ViewGivesTheCanvasAnAlmostUniformScale()
    {
        var layout = ViewLayout.Fit(1013, 777, Portrait);
        var app = new App(new AppOptions { ScreenWidth = layout.ViewWidth, ScreenHeight = layout.ViewHeight, CanvasReferenceSize = Portrait });

        // The canvas fills the view: any leftover is under a pixel, so nothing of the game hides in the bars.
        var origin = app.Ui.CanvasOrigin;
        Assert.InRange(origin.X, 0f, 1f);
        Assert.InRange(origin.Y, 0f, 1f);
    }
}
