namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>The "How to play" page in the real window, opened on the home screen by the gallery's screen tour.</summary>
[Collection(WindowCollection.Name)]
public class HowToPlayWindowTests
{
    private readonly DisplayFixture fixture;

    public HowToPlayWindowTests(DisplayFixture fixture) => this.fixture = fixture;

    [Fact]
    public void Pages_TurnedWithNext_AndTheCloseButtonLeavesTheHomeScreen()
    {
        using var game = GameWindow.Gallery(fixture.Display, "how-to-play-1", "--window", "540x960");
        var layout = game.WaitForWidget("HowToPlayNextBtn", 360);
        Assert.False(layout.Widgets.ContainsKey("HowToPlayBackBtn"));
        // The page's picture and words lie between the close button and the Next button.
        var close = layout.Widgets["HowToPlayCloseBtn"].Box;
        var next = layout.Widgets["HowToPlayNextBtn"].Box;
        var page = new Box(layout.View.Left + layout.View.Width * 0.1, close.Bottom, layout.View.Right - layout.View.Width * 0.1, next.Top);
        var first = game.WaitForPicture(p => p.DistinctColours() >= 16, "the first page drawn");

        game.Click(next.Centre);
        game.WaitForLayout(l => l.Widgets.ContainsKey("HowToPlayBackBtn"), "the second page's Back button");
        game.WaitForPicture(p => p.DifferenceIn(first, page) > 0.02, "the second page drawn in place of the first");

        game.ClickWidget("HowToPlayCloseBtn", 112);
        game.WaitForLayout(l => !l.Widgets.ContainsKey("HowToPlayNextBtn") && l.Widgets.ContainsKey("HomePlayWithComputerBtn"),
            "the page closed over the home screen");
        game.Close();
        Assert.Equal(0, game.WaitForExit());
    }
}
