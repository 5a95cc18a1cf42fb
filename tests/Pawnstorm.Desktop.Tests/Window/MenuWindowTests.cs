using System.Text.Json;

namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>The menu in the real window: from a fresh profile's first start to a game and back to the home screen.</summary>
public class MenuWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture fixture;

    public MenuWindowTests(DisplayFixture fixture) => this.fixture = fixture;

    [Fact]
    public void FreshProfile_Name_Game_Pause_Leave_Interstitial_Home_AndThePreferencesFileHoldsNameAndCoins()
    {
        using var game = new GameWindow(fixture.Display, "--window", "540x960");
        var first = game.WaitForWidget("SetUsernameInput", 720);
        Assert.Equal("Menu", first.Scene);

        // The name, the home screen, a game against the computer with one move played.
        var layout = game.PlayAgainstComputer("Tester");
        var start = game.WaitForPicture(p => p.DistinctColours() >= 8, "the board drawn");
        game.Click(layout[6, 4].Centre);
        game.WaitForPicture(p => p.DifferenceIn(start, layout[4, 4].Shrink(0.7)) > 0.02, "the pawn's targets");
        game.Click(layout[4, 4].Centre);
        game.WaitForPicture(p => p.DifferenceIn(start, layout[6, 4].Shrink(0.7)) > 0.02, "the pawn moved");

        // Escape opens the pause screen; its leave button goes back to the menu.
        game.Key("Escape");
        game.ClickWidgetUntil("PauseLeaveBtn", 720, l => l.Scene == "Menu", "the menu after leaving");
        var back = game.WaitForLayout(l => l.Scene == "Menu" && l.Widgets.ContainsKey("AdCloseBtn"), "the interstitial over the menu", 20);
        game.Click(back.Widgets["AdCloseBtn"].Box.Centre);
        var home = game.WaitForLayout(l => l.Scene == "Menu" && !l.Widgets.ContainsKey("AdCloseBtn") && l.Widgets.ContainsKey("HomePlayWithComputerBtn"),
            "the home screen again");
        Assert.False(home.Widgets.ContainsKey("SetUsernameInput"));

        game.Close();
        Assert.Equal(0, game.WaitForExit());

        var file = Directory.GetFiles(game.ConfigFolder, "preferences.json", SearchOption.AllDirectories).Single();
        using var stored = JsonDocument.Parse(File.ReadAllText(file));
        var text = stored.RootElement.GetRawText();
        Assert.Contains("\"Tester\"", text);
        Assert.Contains("750", text);
        Assert.DoesNotContain(game.ErrorLines, l => l.Contains("ERROR"));
    }
}
