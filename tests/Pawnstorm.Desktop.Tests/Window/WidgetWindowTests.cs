/*
 * Runs the game in its own process on the shared virtual display and checks what a player would
 * see and do. The tests wait for a layout or picture that shows the game is ready, act through
 * clicks, keys or the close button, then wait again, because the game answers in its own time.
 * Apart from the ring test, which leaves the ending to disposal, they end the game themselves and
 * require exit code 0.
 */
namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>Text fields and keys through the real window: typed with a keyboard from outside, read back from the game.</summary>
[Collection(WindowCollection.Name)]
public class WidgetWindowTests
{
    private readonly DisplayFixture fixture;

    public WidgetWindowTests(DisplayFixture fixture) => this.fixture = fixture;

    [Fact]
    public void Field_PressTypeAndBackspace_EditItsTextOnScreen()
    {
        using var game = GameWindow.Gallery(fixture.Display, "widgets");
        var layout = game.WaitForLayout(l => l.Widgets.ContainsKey("SampleField"), "the sample field");
        var field = layout.Widgets["SampleField"].Box;
        // Kept as the picture to compare with, so it has to be taken before the click and the
        // typing change the field.
        var empty = game.WaitForPicture(p => p.DistinctColours() >= 3, "the gallery drawn");

        game.Click(field.Centre);
        game.WaitForLayout(l => l.Widgets["SampleField"].Kind == "field-focused", "the field focused");
        game.Type("Ada L");
        game.WaitForLayout(l => l.Widgets["SampleField"].Text == "Ada L", "the typed name in the field");
        game.Key("BackSpace");
        // The space typed before the L stays: one BackSpace takes off one character and nothing is
        // trimmed.
        game.WaitForLayout(l => l.Widgets["SampleField"].Text == "Ada ", "the last letter removed");
        game.WaitForPicture(p => p.DifferenceIn(empty, field.Shrink(0.9)) > 0.01, "the typed name drawn in the field");

        game.Key("Return");
        game.WaitForLayout(l => l.Widgets["SampleField"].Kind == "field", "the edit ended by Enter");
        game.Close();
        Assert.Equal(0, game.WaitForExit());
    }

    [Fact]
    public void RadialFill_ShowsThePartItFills_ThroughItsPicture()
    {
        using var game = GameWindow.Gallery(fixture.Display, "widgets", "--window", "540x960");
        game.WaitForLayout(_ => true, "the first layout");
        var picture = game.WaitForPicture(p => p.DistinctColours() >= 8, "the gallery drawn");

        // The gallery's ring: a circle picture tinted gold at canvas (800, 300), 110 units wide, filled 70 %
        // clockwise from the top; at 540x960 a canvas unit is half a pixel.
        (double X, double Y) centre = (400, 960 - 300 * 0.5);
        // Takes an offset in window pixels, with y growing downwards, and tests the pixel against
        // loose limits for gold: much red and green, little blue.
        bool Gold((double X, double Y) offset)
        {
            var (r, g, b) = picture[(int)(centre.X + offset.X), (int)(centre.Y + offset.Y)];
            return r > 180 && g > 140 && b < 120;
        }

        Assert.True(Gold((15, 0)), "right of the centre: filled");
        Assert.True(Gold((0, 15)), "below the centre: filled");
        // Clockwise from the top this point lies at 225 degrees, inside the filled 70 % (252
        // degrees); its mirror at the upper left lies at 315, outside it.
        Assert.True(Gold((-12, 12)), "lower left: filled");
        Assert.False(Gold((-12, -12)), "upper left: the last 30 % of the turn, not filled");
        // The ring is 55 pixels wide, so its radius is 27.5; this point is about 32.5 from the
        // centre yet still inside the square box.
        Assert.False(Gold((23, 23)), "the box's corner outside the circle: the picture's transparent part");
    }

    [Fact]
    public void Window_CloseButton_EndsTheGameCleanly()
    {
        using var game = GameWindow.Gallery(fixture.Display, "avatars");
        game.WaitForLayout(_ => true, "the first layout");

        game.PressCloseButton();

        Assert.Equal(0, game.WaitForExit());
        Assert.DoesNotContain(game.ErrorLines, l => l.Contains("ERROR") || l.Contains("closed from outside"));
    }

    [Fact]
    public void Window_CarriesTheGamesIcon_ForTaskBars()
    {
        using var game = new GameWindow(fixture.Display, "--window", "540x960");
        game.WaitForLayout(_ => true, "the first layout");

        var icons = game.Icons();

        // Also fails when the window offers no icons, in which case the loop below would check
        // nothing.
        Assert.Contains(icons, i => i.Width == 64 && i.Height == 64);
        foreach (var (w, h, argb) in icons)
        {
            Assert.Equal(w, h);
            // The top byte of a pixel is its alpha. Index 0 is a corner; the centre of a 64-pixel
            // icon is 32 * 64 + 32 = 2080, which must be fully opaque.
            Assert.True(argb[0] >> 24 < 16, $"the {w}-pixel icon's corner is rounded off (transparent)");
            Assert.Equal(0xFFu, argb[(h / 2) * w + w / 2] >> 24);
            Assert.True(argb.Distinct().Count() > 8, $"the {w}-pixel icon is a picture, not a flat colour");
        }
        game.Close();
        Assert.Equal(0, game.WaitForExit());
    }

    [Fact]
    public void Window_CtrlQ_EndsTheGameCleanly()
    {
        using var game = GameWindow.Gallery(fixture.Display, "pieces");
        game.WaitForLayout(_ => true, "the first layout");

        game.Key("ctrl+q");

        Assert.Equal(0, game.WaitForExit());
        Assert.DoesNotContain(game.ErrorLines, l => l.Contains("ERROR") || l.Contains("Unhandled"));
    }
}
