using System.Text.Json;

namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>The menu in the real window: from a fresh profile's first start to a game and back to the home screen.</summary>
[Collection(WindowCollection.Name)]
public class MenuWindowTests
{
    private readonly DisplayFixture fixture;

    public MenuWindowTests(DisplayFixture fixture) => this.fixture = fixture;

    [Fact]
    public void FreshProfile_Name_Game_BotReplies_Pause_Leave_Interstitial_Home_AndThePreferencesFileHoldsNameAndCoins()
    {
        using var game = new GameWindow(fixture.Display, "--window", "540x960");
        var first = game.WaitForWidget("SetUsernameInput", 720);
        Assert.Equal("Menu", first.Scene);
        game.WaitForPicture(p => p.DistinctColours() >= 8, "the name screen drawn");

        // The name, the home screen, a game against the computer with one move played.
        var layout = game.PlayAgainstComputer("Tester");
        var start = game.WaitForStill(layout.BoardBox, "the board drawn and at rest");
        game.Click(layout[6, 4].Centre);
        game.WaitForPicture(p => p.DifferenceIn(start, layout[4, 4].Shrink(0.7)) > 0.02, "the pawn's targets");
        game.Click(layout[4, 4].Centre);
        game.WaitForPicture(p => p.DifferenceIn(start, layout[6, 4].Shrink(0.7)) > 0.02, "the pawn moved");

        // The computer answers: one of its pieces leaves its first two rows for a cell of the next two.
        var reply = game.WaitForPicture(p => ChangedCells(p, start, layout, 0, 1).Count == 1 && ChangedCells(p, start, layout, 2, 3).Count == 1,
            "the bot's reply on the board", 20);
        Assert.True(reply.DifferenceIn(start, layout[4, 4].Shrink(0.7)) > 0.02, "White's pawn stays on its new cell");

        // Escape opens the pause screen; its leave button goes back to the menu.
        game.Key("Escape");
        game.ClickWidgetUntil("PauseLeaveBtn", 720, l => l.Scene == "Menu", "the menu after leaving");
        var back = game.WaitForLayout(l => l.Scene == "Menu" && l.Widgets.ContainsKey("AdCloseBtn"), "the interstitial over the menu", 20);
        game.Click(back.Widgets["AdCloseBtn"].Box.Centre);
        var home = game.WaitForLayout(l => l.Scene == "Menu" && !l.Widgets.ContainsKey("AdCloseBtn") && l.Widgets.ContainsKey("HomePlayWithComputerBtn"),
            "the home screen again");
        Assert.False(home.Widgets.ContainsKey("SetUsernameInput"));
        game.WaitForPicture(p => p.DistinctColours() >= 8 && p.DifferenceIn(reply, layout.BoardBox) > 0.3, "the home screen drawn where the board was");

        game.Close();
        Assert.Equal(0, game.WaitForExit());

        // The name saved, and the entry price of 250 taken from the first start's 1000 coins.
        var file = Directory.GetFiles(game.ConfigFolder, "preferences.json", SearchOption.AllDirectories).Single();
        using var stored = JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal("Tester", stored.RootElement.GetProperty("username").GetString());
        Assert.Equal(750, stored.RootElement.GetProperty("money").GetInt32());
        Assert.DoesNotContain(game.ErrorLines, l => l.Contains("ERROR"));
    }

    // The cells of the rows from first to last whose middles differ between the two pictures.
    private static List<(int, int)> ChangedCells(Picture now, Picture before, Layout layout, int first, int last)
    {
        var cells = new List<(int, int)>();
        for (int r = first; r <= last; r++)
            for (int c = 0; c < 8; c++)
                if (now.DifferenceIn(before, layout[r, c].Shrink(0.7)) > 0.02) cells.Add((r, c));
        return cells;
    }
}
