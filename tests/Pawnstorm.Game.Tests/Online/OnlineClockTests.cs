using Pawnstorm.Game.Art;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Match;
using Pawnstorm.Game.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Online;

/// <summary>The move timer of an online game, on two devices against a session server in this process.</summary>
[Collection(GameServerCollection.Name)]
public sealed class OnlineClockTests
{
    private readonly GameServer server;

    public OnlineClockTests(GameServer server) => this.server = server;

    private static string Room(string name) => $"{name}-{Guid.NewGuid().ToString("N")[..6]}";

    private static string Seconds(GameDevice device, PieceColor side)
        => device.Driver.Get(() => (side == PieceColor.WHITE ? device.Match!.whitePlayerSecondsText : device.Match!.blackPlayerSecondsText)!.Text);

    private static bool Red(GameDevice device, PieceColor side)
        => device.Driver.Get(() => (side == PieceColor.WHITE ? device.Match!.whitePlayerTimeImg : device.Match!.blackPlayerTimeImg)!.Color) == Palette.Danger;

    private static int Pips(GameDevice device) => device.Driver.Audio.CountOf("tick");

    [Fact]
    public void Clock_TheWaitingDeviceShowsTheMoversSecondsAndWarning_OnlyTheMoverPips_AndBothSayTimesUp()
    {
        using var configuration = OwnConfiguration.With("moveTime", "4");
        var pair = OnlinePair.Meet(server.Address, Room("pips"), configuration.Path);
        var (alice, bob) = (pair.White, pair.Black);

        pair.RunUntil(() => Seconds(bob, PieceColor.WHITE) == "2" && Red(bob, PieceColor.WHITE), "White's last seconds on Black's device", timeoutSeconds: 6);
        Assert.Equal("", Seconds(bob, PieceColor.BLACK));
        Assert.True(Red(alice, PieceColor.WHITE));
        Assert.InRange(Pips(alice), 2, 3);
        Assert.Equal(0, Pips(bob));

        pair.RunUntil(() => pair.Both.All(d => d.SideToMove == PieceColor.BLACK && d.Match!.lastMessage == GameController.TimesUpMessage),
            "the timeout told on both devices", timeoutSeconds: 4);
        Assert.Equal(3, Pips(alice));
        Assert.Equal(0, Pips(bob));
        // Now White's device shows Black's count, and White's panel no seconds.
        pair.RunUntil(() => Seconds(alice, PieceColor.BLACK) is "4" or "3", "Black's seconds on White's device", timeoutSeconds: 2);
        Assert.Equal("", Seconds(alice, PieceColor.WHITE));
        Assert.False(Red(alice, PieceColor.BLACK));
        Assert.All(pair.Both, d => Assert.False(d.Driver.Logged("refused"), $"{d}'s log names a refused call"));
    }

    // The published time left, as the session carries it (the mover's own reading is its exact count).
    private static int PublishedWord(GameDevice device) => device.Driver.Get(() => device.Match!.SharedObject!.Words[1]);

    private static float WhitePie(GameDevice device) => device.Driver.Get(() => device.Match!.whitePlayerTimeImg!.FillAmount);

    [Fact]
    public void Clock_TheWaitingDevicesPieFollowsTheMovers_WithinOneDrawnStep_FromAFewWordsASecond()
    {
        const int seconds = 4;
        // One drawn step of the pie at the default window: 60 pixels across, one pixel along its rim.
        const float drawnStep = 1f / (MathF.PI * 60f);
        using var configuration = OwnConfiguration.With("moveTime", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var pair = OnlinePair.Meet(server.Address, Room("pie"), configuration.Path);
        var (alice, bob) = (pair.White, pair.Black);
        pair.RunUntil(() => alice.Driver.Get(() => alice.Match!.IsClockRunning), "White's clock running");

        int updates = 0, last = PublishedWord(alice);
        float worst = 0f;
        double turnStart = alice.App.Time;
        while (alice.SideToMove == PieceColor.WHITE)
        {
            Assert.True(alice.App.Time - turnStart < seconds + 1, "the turn did not pass");
            alice.Driver.Step();
            int word = PublishedWord(alice);
            if (word != last)
            {
                updates++;
                last = word;
                // Whatever the network's delay, Black's device gets the word before its clock moves on.
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
                while (PublishedWord(bob) != word)
                {
                    Assert.True(DateTime.UtcNow < deadline, "the published time did not reach Black's device");
                    bob.App.Step(0f);
                    if (PublishedWord(bob) != word) Thread.Sleep(1);
                }
            }
            bob.Driver.Step();
            if (alice.SideToMove != PieceColor.WHITE || bob.SideToMove != PieceColor.WHITE) continue;
            Assert.False(bob.Driver.Get(() => bob.Match!.IsClockRunning), "only the mover counts");
            worst = MathF.Max(worst, MathF.Abs(WhitePie(alice) - WhitePie(bob)));
        }

        Assert.InRange(worst, 0f, drawnStep);
        // A word as each quarter second of the turn begins, the full turn at its start included: not one a frame.
        Assert.InRange(updates, GameController.TimePublicationsPerSecond * seconds - 1, GameController.TimePublicationsPerSecond * seconds + 1);
        pair.RunUntil(() => bob.SideToMove == PieceColor.BLACK && bob.Driver.Get(() => bob.Match!.IsClockRunning), "Black's turn on Black's device");
        Assert.All(pair.Both, d => Assert.Equal(GameController.TimesUpMessage, d.Match!.lastMessage));
        Assert.Equal(0f, WhitePie(bob), 3);
        Assert.Equal(0f, WhitePie(alice), 3);
        Assert.All(pair.Both, d => Assert.False(d.Driver.Logged("refused"), $"{d}'s log names a refused call"));
    }

    [Fact]
    public void TimeRunsOut_WithThePickerOpen_BothBoardsShowTheQueen_AndTheTurnPasses()
    {
        using var configuration = OwnConfiguration.With("moveTime", "3");
        var layout = BoardLayout.Parse("""
            . . . . . . . .
            P . . . . p p p
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . P P P
            . . . . K . . .
            """);
        var pair = OnlinePair.Meet(server.Address, Room("slow-choice"), configuration.Path, layout);
        var (alice, bob) = (pair.White, pair.Black);

        alice.Press(0, 1);
        alice.Press(0, 0);
        pair.RunUntil(() => alice.Match!.IsPickerOpen, "the picker on White's device");
        Assert.True(alice.Driver.Get(() => alice.Match!.IsClockRunning), "White's clock runs on under the picker");
        Assert.False(bob.Match!.IsPickerOpen);

        pair.RunUntil(() => pair.Both.All(d => d.SideToMove == PieceColor.BLACK), "the turn passed by the timeout", timeoutSeconds: 5);
        pair.RunUntil(() => pair.Both.All(d => d.Driver.Get(() => d.Board!.GetCell(0, 0).piece?.pieceType) == PieceType.QUEEN),
            "the queen on both boards", timeoutSeconds: 2);
        Assert.Equal(alice.Diagram(), bob.Diagram());
        Assert.All(pair.Both, d => Assert.Equal(PieceColor.WHITE, d.PieceAt(0, 0).pieceColor));
        Assert.All(pair.Both, d => Assert.Equal(GameController.TimesUpMessage, d.Match!.lastMessage));
        pair.StepSeconds(0.3);
        Assert.False(alice.Match!.IsPickerOpen);
        Assert.True(bob.Driver.Get(() => bob.Match!.IsClockRunning), "Black's turn runs on Black's device");
        Assert.All(pair.Both, d => Assert.False(d.Driver.Logged("refused"), $"{d}'s log names a refused call"));

        // The game goes on with the queen on both boards.
        pair.Move(bob, 4, 2, 4, 3);
        Assert.Equal(alice.Diagram(), bob.Diagram());
    }

    [Fact]
    public void Pause_Online_TheClockGoesOnForBoth_AndThePauseScreenSaysSo()
    {
        using var configuration = OwnConfiguration.With("moveTime", "3");
        var pair = OnlinePair.Meet(server.Address, Room("no-stopping"), configuration.Path);
        var (alice, bob) = (pair.White, pair.Black);

        alice.Click("PauseBtn");
        Assert.Equal(GameController.OnlinePauseNote, alice.Text("PauseNoteText"));
        Assert.False(alice.Driver.Get(() => alice.Match!.IsPaused));

        pair.RunUntil(() => pair.Both.All(d => d.SideToMove == PieceColor.BLACK), "White's time running out under the pause screen", timeoutSeconds: 5);
        Assert.True(alice.Shows("PauseScreen"));
        bob.Click("PauseBtn");
        pair.RunUntil(() => pair.Both.All(d => d.SideToMove == PieceColor.WHITE), "Black's time running out under the pause screen", timeoutSeconds: 5);
        Assert.True(bob.Shows("PauseScreen"));
    }
}
