using System.Diagnostics;
using Pawnstorm.Session.Tests.Fixtures;
using Xunit.Abstractions;
using static Pawnstorm.Desktop.Tests.Window.OnlinePairWindows;

namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>
/// Closing the window in the middle of an online game, as a player does, is leaving it: the other window shows its
/// win at once. The server keeps a dropped device's seat for a minute here, so a win that shows well within that
/// minute can only have come from a leave.
/// </summary>
[Collection(WindowCollection.Name)]
public class LeaveOnCloseWindowTests
{
    private const int SeatGraceSeconds = 60;

    private readonly DisplayFixture fixture;
    private readonly ITestOutputHelper output;

    public LeaveOnCloseWindowTests(DisplayFixture fixture, ITestOutputHelper output)
    {
        this.fixture = fixture;
        this.output = output;
    }

    // "close button": WM_DELETE_WINDOW, what a window manager sends when its close button is pressed (xdotool's
    // windowclose destroys the window instead, and windowkill cuts the program off the display).
    [Theory]
    [InlineData("close button", "quit-button")]
    [InlineData("ctrl+q", "quit-keys")]
    public void ClosingOneWindowMidGame_LeavesTheGame_AndTheOtherShowsItsWinLongBeforeTheSeatCouldRunOut(string how, string room)
    {
        using var server = ServerChild.Start("--seat-grace", $"{SeatGraceSeconds}");
        using var pair = Meet(fixture.Display, server.WebSocketUri, room);
        var (closer, stayer) = (pair.Second, pair.First);
        WaitForStoredCoins(stayer, 750, "the entry paid");

        var clock = Stopwatch.StartNew();
        if (how == "ctrl+q") closer.Key("ctrl+q");
        else closer.PressCloseButton();

        WaitForLogLine(stayer, l => l.Contains("OnPlayerLeft", StringComparison.Ordinal), "the stayer told that the other left",
            SeatGraceSeconds / 2);
        var told = clock.Elapsed;
        var result = stayer.WaitForLayout(l => l.Scene == "Game" && l.Widgets.ContainsKey("FinishMenuBtn"), "the stayer's result screen",
            SeatGraceSeconds / 2);
        var shown = clock.Elapsed;
        Assert.Equal(0, closer.WaitForExit());
        output.WriteLine($"{how}: the stayer was told {told.TotalMilliseconds:0} ms after the close, its result screen showed after {shown.TotalMilliseconds:0} ms");

        Assert.Contains(closer.ErrorLines, l => l.Contains("Leaving the session as the program closes", StringComparison.Ordinal));
        var leaveLine = Assert.Single(closer.ErrorLines, l => l.Contains("The leave went out in", StringComparison.Ordinal));
        output.WriteLine($"{how}: the closing window's log: {leaveLine}");
        // A leave, not a dropped connection whose seat then ran out.
        Assert.DoesNotContain(stayer.ErrorLines, l => l.Contains("OnPlayerAway", StringComparison.Ordinal));
        Assert.False(result.HasBoard, "the board gives way to the result screen");
        WaitForStoredCoins(stayer, 1250, "the winner paid twice the entry");
        WaitForStoredCoins(closer, 750, "the one who closed keeps nothing back", 1);

        stayer.ClickWidgetUntil("FinishMenuBtn", 720, l => l.Scene == "Menu", "the menu after the result");
        OnlineWindowTests.CloseInterstitialAndWaitForHome(stayer);
        stayer.PressCloseButton();
        Assert.Equal(0, stayer.WaitForExit());
        foreach (var game in pair.Both) Assert.DoesNotContain(game.ErrorLines, l => l.Contains("ERROR") || l.Contains("Unhandled"));
    }
}
