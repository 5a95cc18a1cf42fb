namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>Text fields and keys through the real window: typed with a keyboard from outside, read back from the game.</summary>
public class WidgetWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture fixture;

    public WidgetWindowTests(DisplayFixture fixture) => this.fixture = fixture;

    [Fact]
    public void Field_PressTypeAndBackspace_EditItsTextOnScreen()
    {
        using var game = new GameWindow(fixture.Display, "--showcase", "widgets");
        var layout = game.WaitForLayout(l => l.Widgets.ContainsKey("SampleField"), "the sample field");
        var field = layout.Widgets["SampleField"].Box;
        var empty = game.WaitForPicture(p => p.DistinctColours() >= 3, "the gallery drawn");

        game.Click(field.Centre);
        game.WaitForLayout(l => l.Widgets["SampleField"].Kind == "field-focused", "the field focused");
        game.Type("Ada L");
        game.WaitForLayout(l => l.Widgets["SampleField"].Text == "Ada L", "the typed name in the field");
        game.Key("BackSpace");
        game.WaitForLayout(l => l.Widgets["SampleField"].Text == "Ada ", "the last letter removed");
        game.WaitForPicture(p => p.DifferenceIn(empty, field.Shrink(0.9)) > 0.01, "the typed name drawn in the field");

        game.Key("Return");
        game.WaitForLayout(l => l.Widgets["SampleField"].Kind == "field", "the edit ended by Enter");
        game.Close();
        Assert.Equal(0, game.WaitForExit());
    }

    [Fact]
    public void Window_CtrlQ_EndsTheGameCleanly()
    {
        using var game = new GameWindow(fixture.Display, "--showcase", "pieces");
        game.WaitForLayout(_ => true, "the first layout");

        game.Key("ctrl+q");

        Assert.Equal(0, game.WaitForExit());
        Assert.DoesNotContain(game.ErrorLines, l => l.Contains("ERROR") || l.Contains("Unhandled"));
    }
}
