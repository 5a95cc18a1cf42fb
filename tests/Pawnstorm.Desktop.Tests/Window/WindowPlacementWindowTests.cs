/*
 * Changes the game's window as a user would, then checks the drawn size, the reported layout and
 * the position on the display. The restart test closes the first game and waits for its exit
 * before it reads window.json and opens a second game on the same home folder. Both tests take a
 * mark before each change of size, so that the wait after it concerns that change.
 */
using System.Text.Json;

namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>
/// The window as a desktop user expects it: opened again where and as large as it was left (per profile), and full
/// screen on F11 and back.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowPlacementWindowTests
{
    private readonly DisplayFixture fixture;

    public WindowPlacementWindowTests(DisplayFixture fixture) => this.fixture = fixture;

    [Fact]
    public void FirstWindowOnAWideScreen_OpensWide_AndMovedAndResized_IsOpenedThereAgain_AfterARestart()
    {
        using var first = GameWindow.AtItsOwnSize(fixture.Display);
        // The display is 1600x1200: wider than tall, so the first window is too, and centred.
        var opened = first.WaitForLayout(l => l.Widgets.ContainsKey("SetUsernameInput") && l.WindowWidth == 1280 && l.WindowHeight == 720,
            "the name screen in a wide first window");
        Assert.Equal((1280.0, 720.0), (opened.View.Width, opened.View.Height));
        // Centred on the 1600x1200 display: (1600 - 1280) / 2 = 160 across and (1200 - 720) / 2 =
        // 240 down.
        Assert.Equal((160, 240), first.Position());
        first.MoveTo(210, 120);
        int mark = first.Mark();
        first.Resize(700, 520);
        first.WaitForDrawn(700, 520, mark);
        first.PressCloseButton();
        Assert.Equal(0, first.WaitForExit());

        // Read only after the exit above, when the game can no longer be writing it.
        var kept = Path.Combine(first.ConfigFolder, "pawnstorm", "default", "window.json");
        using (var document = JsonDocument.Parse(File.ReadAllText(kept)))
        {
            var root = document.RootElement;
            Assert.Equal((700, 520), (root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32()));
            Assert.False(root.GetProperty("maximised").GetBoolean());
        }
        Assert.False(File.Exists(kept + ".tmp"), "no temporary file is left behind");

        using var again = GameWindow.OnHomeOf(first, null);
        // Waits for the restored size first, so that the position is asked of a window that is
        // already up.
        again.WaitForLayout(l => l.WindowWidth == 700 && l.WindowHeight == 520, "the window at the size it was left");
        Assert.Equal((210, 120), again.Position());
        again.PressCloseButton();
        Assert.Equal(0, again.WaitForExit());
    }

    [Fact]
    public void F11_MakesTheWindowFullScreen_AndAgainBringsItBack()
    {
        using var game = new GameWindow(fixture.Display, "--window", "540x960");
        game.WaitForLayout(l => l.Widgets.ContainsKey("SetUsernameInput"), "the name screen");
        int mark = game.Mark();
        game.Key("F11");
        // Full screen means the whole 1600x1200 virtual display.
        game.WaitForDrawn(1600, 1200, mark);
        mark = game.Mark();
        game.Key("F11");
        game.WaitForDrawn(540, 960, mark);
        // The name input was there before F11 too, so the width is what shows that this layout
        // belongs to the restored window.
        var layout = game.WaitForLayout(l => l.WindowWidth == 540 && l.Widgets.ContainsKey("SetUsernameInput"), "the name screen in the window again");
        Assert.True(layout.Widgets["SetUsernameInput"].Box.Inside(layout.View));
        game.PressCloseButton();
        Assert.Equal(0, game.WaitForExit());
    }
}
