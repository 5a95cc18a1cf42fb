/*
 * Plays whole stretches of a match on two simulated devices and compares what each shows: board,
 * side to move, messages, result and coins. OnlinePair.Meet brings White (Alice) and Black (Bob)
 * into one room, and RunUntil then steps both until a condition holds on each side that matters.
 * Cells are given as column and row, with row 0 at Black's back rank. The later tests break the
 * game off by a leave, a cut connection or a stopped server, and check who wins and who is paid.
 * Tests that stop the server or change its seat grace start one of their own.
 */
using System.Numerics;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Match;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Services;
using Pawnstorm.Game.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Online;

/// <summary>Two devices playing the match against a session server in this process.</summary>
[Collection(GameServerCollection.Name)]
public sealed class OnlineMatchTests : IDisposable
{
    /// <summary>
    /// Shared with the collection's other tests and left running, so each match here uses a room
    /// name of its own or is paired at random.
    /// </summary>
    private readonly GameServer server;
    /// <summary>
    /// xunit makes a new instance for each test, so each has its own folder, which Dispose removes
    /// with the configuration written into it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("pawnstorm-online-").FullName;

    public OnlineMatchTests(GameServer server) => this.server = server;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // The shipped configuration with another move time, under a path of this test's own.
    private string ConfigurationWithMoveTime(int seconds)
    {
        var path = Path.Combine(folder, "EditorSO.json");
        // A plain text replacement: it works only while the shipped file holds moveTime as 10 with
        // exactly this spacing.
        var text = File.ReadAllText(GameResources.ConfigurationPath).Replace("\"moveTime\": 10", $"\"moveTime\": {seconds}");
        // Replace leaves the text as it was when nothing matches. This stops the test at once in
        // that case, instead of letting it run with ten-second turns.
        Assert.Contains($"\"moveTime\": {seconds}", text);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The same checks serve a named room and a null one, for which the devices are paired at
    /// random. The two ways must lead to the same match.
    /// </summary>
    [Theory]
    [InlineData("friends42")]
    [InlineData(null)]
    public void Meet_ByRoomNameOrAtRandom_BothEnterTheMatchWithColoursPanelsAndBlacksTurnedBoard(string? room)
    {
        var pair = OnlinePair.Meet(server.Address, room);
        var (alice, bob) = (pair.White, pair.Black);

        // White goes to the device that Meet lists first, and the panels below must show each
        // player's name and picture on both devices, not only on the player's own.
        Assert.Equal(PieceColor.WHITE, alice.MyColor);
        Assert.Equal(PieceColor.BLACK, bob.MyColor);
        var avatars = alice.Driver.Get(() => Tessaro.Load().gameSettings.avatars);
        foreach (var device in pair.Both)
        {
            var match = device.Match!;
            device.Driver.Do(() =>
            {
                Assert.Equal("Alice", match.whitePlayerNicknameText!.Text);
                Assert.Equal("Bob", match.blackPlayerNicknameText!.Text);
                // The avatar numbers index the configured list directly: Alice's 2 and Bob's 5
                // pick those very sprites.
                Assert.Same(avatars[2], match.whitePlayerAvatarImg!.Sprite);
                Assert.Same(avatars[5], match.blackPlayerAvatarImg!.Sprite);
                Assert.Equal(PieceColor.WHITE, match.currentPlayerColor);
                // A shared session starts out open, so finding it closed and hidden here shows
                // that the match changed it once both players were in.
                var session = device.Network.myNetworkRunner!.SessionInfo!;
                Assert.False(session.IsOpen);
                Assert.False(session.IsVisible);
            });
        }

        // Only Black's device turns its board and puts Black's panel at the bottom, its time holder mirrored.
        Assert.Equal(0f, alice.Driver.Get(() => alice.Board!.Transform.WorldRotationDegrees), 3);
        Assert.Equal(180f, bob.Driver.Get(() => bob.Board!.Transform.WorldRotationDegrees), 3);
        // The turn is checked by its effect too: Black's back row, row 0, must lie lower on Bob's
        // screen than White's row 7.
        Assert.True(bob.Driver.Get(() => bob.Board!.GetCell(4, 0).cellObject.WorldPosition.Y < bob.Board.GetCell(4, 7).cellObject.WorldPosition.Y));
        // An anchor of 1 is the top edge and 0 the bottom, so Black's panel is at the top for
        // Alice and at the bottom for Bob.
        Assert.Equal(1f, alice.Driver.Get(() => alice.Match!.blackPlayerBoxImg!.UiRect.AnchorMin.Y));
        Assert.Equal(0f, bob.Driver.Get(() => bob.Match!.blackPlayerBoxImg!.UiRect.AnchorMin.Y));
        Assert.Equal(1f, bob.Driver.Get(() => bob.Match!.whitePlayerBoxImg!.UiRect.AnchorMin.Y));
        // The time image sits inside a holder, and it is the holder that is placed. On Bob's
        // device White's holder is at plus TimeHolderX and Black's at minus.
        Assert.Equal(new Vector2(GameScreens.TimeHolderX, 0f), bob.Driver.Get(() => ((Pawnstorm.Engine.UI.UiRect)bob.Match!.whitePlayerTimeImg!.Transform.Parent!).AnchoredPosition));
        Assert.Equal(new Vector2(-GameScreens.TimeHolderX, 0f), bob.Driver.Get(() => ((Pawnstorm.Engine.UI.UiRect)bob.Match!.blackPlayerTimeImg!.Transform.Parent!).AnchoredPosition));

        // White's move timer counts on White's device alone; Black's device follows it.
        Assert.True(alice.Driver.Get(() => alice.Match!.IsClockRunning));
        Assert.False(bob.Driver.Get(() => bob.Match!.IsClockRunning));
    }

    /// <summary>
    /// A game of five moves that ends in mate, then the aftermath: result screens, payment, and one
    /// player going back to the menu while the other stays.
    /// </summary>
    [Fact]
    public void ScriptedGame_ToWhitesMate_BoardsAgreeAfterEveryMove_AndOnlyTheWinnerIsPaid()
    {
        var pair = OnlinePair.Meet(server.Address, "mate-on-f7");
        var (alice, bob) = (pair.White, pair.Black);

        // The queen comes out by h5 and takes f7; the Black king may not take it (a king steps onto empty cells only).
        pair.Move(alice, 4, 6, 4, 4);
        pair.Move(bob, 0, 1, 0, 2);
        pair.Move(alice, 3, 7, 7, 3);
        pair.Move(bob, 0, 2, 0, 3);
        pair.Move(alice, 7, 3, 5, 1);

        pair.RunUntil(() => pair.Both.All(d => d.Match!.lastMessage == GameController.WhiteWinsMessage), "White's win on both devices");
        Assert.All(pair.Both, d => Assert.Equal(PieceColor.WHITE, d.Match!.winnerColor));
        pair.RunUntil(() => pair.Both.All(d => d.Shows("FinishScreen")), "the result screens");
        // Both paid the entry when the match began, so the loser stays at AfterEntry and only the
        // winner gets the 500 on top.
        Assert.Equal(GameDevice.AfterEntry + 500, alice.Coins);
        Assert.Equal(GameDevice.AfterEntry, bob.Coins);
        pair.StepSeconds(2.5);
        Assert.All(pair.Both, d => Assert.Equal("500", d.Text("FinishPlayerMoneyText")));
        // The first name on the screen is the winner's, not the device owner's: Bob's screen lists
        // Alice as the player as well.
        Assert.All(pair.Both, d => Assert.Equal("Alice", d.Text("FinishPlayerNameText")));
        Assert.All(pair.Both, d => Assert.Equal("Bob", d.Text("FinishOpponentNameText")));
        Assert.Equal(alice.Diagram(), bob.Diagram());
        // The move timer is a tween owned by the match. One left running would later time out a
        // game that is already decided.
        Assert.All(pair.Both, d => Assert.False(d.Driver.Get(() => d.App.Tweens.IsAnimating(d.Match!)), $"no move timer on {d} after the mate"));

        // Alice leaves while Bob is still on his result screen. Her departure must not be taken
        // for a walkout, which would make him the winner and pay him.
        alice.Click("FinishMenuBtn");
        pair.RunUntil(() => alice.Scene == SceneNames.Menu, "Alice back in the menu");
        pair.StepSeconds(1.0);
        Assert.Equal(PieceColor.WHITE, bob.Match!.winnerColor);
        Assert.Equal(GameDevice.AfterEntry + 500, alice.Coins);
        Assert.Equal(GameDevice.AfterEntry, bob.Coins);
    }

    /// <summary>
    /// A move is replayed on the other device, where the code that ends a move runs as well. Only
    /// the mover may hand the turn over, so an attempt from the replaying device would leave a
    /// refusal in its log.
    /// </summary>
    [Fact]
    public void MovesReplayedOnTheOtherDevice_HandNothingOverFromThere_SoNeitherLogNamesARefusedCall()
    {
        var pair = OnlinePair.Meet(server.Address, "quiet-log");
        var (alice, bob) = (pair.White, pair.Black);

        pair.Move(alice, 4, 6, 4, 4);
        pair.Move(bob, 3, 1, 3, 3);
        pair.Move(alice, 3, 6, 3, 4);
        pair.StepSeconds(1.0); // every replayed move has landed

        // After White, Black and White have moved it is Black's turn. A hand-over made twice would
        // leave the wrong side to move.
        Assert.All(pair.Both, d => Assert.Equal(PieceColor.BLACK, d.SideToMove));
        Assert.Equal(alice.Diagram(), bob.Diagram());
        Assert.All(pair.Both, d => Assert.False(d.Driver.Logged("refused"), $"{d}'s log names a refused call"));
    }

    /// <summary>
    /// The selection itself is shared between the devices, but its markers are for the player who
    /// made it.
    /// </summary>
    [Fact]
    public void Selection_ShowsMarkersOnTheMoversDeviceOnly_AndAHandOverFromTheOtherDeviceChangesNothing()
    {
        var pair = OnlinePair.Meet(server.Address, "markers");
        var (alice, bob) = (pair.White, pair.Black);

        // The knight on g1, which has two moves from the start position: f3 at (5, 5) and h3 at
        // (7, 5). Hence the counts of two below.
        alice.Press(6, 7);
        pair.RunUntil(() => bob.Match!.currentPiece is not null, "the selection replayed on Black's device");
        Assert.Equal((6, 7), alice.Driver.Get(() => (alice.Match!.currentPiece!.myCell.x, alice.Match.currentPiece.myCell.y)));
        Assert.Equal((6, 7), bob.Driver.Get(() => (bob.Match!.currentPiece!.myCell.x, bob.Match.currentPiece.myCell.y)));
        Assert.Equal(2, alice.Driver.Get(() => alice.Match!.currentPiece!.indicators.Count));
        Assert.Empty(bob.Driver.Get(() => bob.Match!.currentPiece!.indicators));
        // Bob's device has worked out the same two moves but draws no markers for them, so the
        // empty indicators are not due to a missing selection.
        Assert.Equal(2, bob.Driver.Get(() => bob.Match!.currentPiece!.availableRoads.Count));

        // Black's device may not hand White's turn over: refused there, nothing changes on either device.
        bob.Driver.Do(() => bob.Match!.TransferStateAuthority());
        Assert.True(bob.Driver.Logged("TransferStateAuthorityRPC refused"));
        // Half a second leaves time for a change that did slip through to reach either device
        // before the checks.
        pair.StepSeconds(0.5);
        Assert.All(pair.Both, d => Assert.Equal(PieceColor.WHITE, d.SideToMove));
        Assert.True(alice.Match!.isGameReady);
        Assert.NotNull(alice.Match.currentPiece);

        // The selection goes on to a move as usual.
        alice.Press(5, 5);
        // The turn and the board are awaited together, since the side to move alone could change
        // before the replayed knight has settled.
        pair.RunUntil(() => pair.Both.All(d => d.SideToMove == PieceColor.BLACK) && alice.Diagram() == bob.Diagram(), "the knight's move on both boards");
        Assert.All(pair.Both, d => Assert.Null(d.Match!.currentPiece));
    }

    /// <summary>
    /// The pawn's step and the choice of piece are two stages. Both boards show the pawn on the
    /// last row first, and the turn waits for the choice.
    /// </summary>
    [Fact]
    public void Promotion_OpensThePickerOnTheMoversDeviceOnly_AndTheChoiceReachesBothBoards()
    {
        // The first line is row 0 and capitals are White's, so the pawn at column 0, row 1 is one
        // step from promotion.
        var layout = BoardLayout.Parse("""
            . . . . k . . .
            P . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """);
        var pair = OnlinePair.Meet(server.Address, "promotion", layout: layout);
        var (alice, bob) = (pair.White, pair.Black);

        alice.Press(0, 1);
        alice.Press(0, 0);
        pair.RunUntil(() => alice.Match!.IsPickerOpen && bob.Driver.Get(() => bob.Board!.GetCell(0, 0).piece is not null),
            "the picker on White's device and the pawn on row 0 on both");
        // Allows a picker time to open on Bob's device before its absence is checked, so the check
        // does not pass merely by being early.
        pair.StepSeconds(0.3);
        Assert.False(bob.Match!.IsPickerOpen);
        // The turn is still White's on Bob's device: the pawn's arrival has not passed it on.
        Assert.Equal(PieceColor.WHITE, bob.SideToMove);

        // A knight rather than the queen, which the timeout picks by itself, so the piece on both
        // boards must come from this click.
        alice.Click("SelectPieceWhiteKnightBtn");
        pair.RunUntil(() => pair.Both.All(d => d.SideToMove == PieceColor.BLACK), "the turn handed to Black");
        Assert.All(pair.Both, d => Assert.Equal(PieceType.KNIGHT, d.PieceAt(0, 0).pieceType));
        Assert.Equal(alice.Diagram(), bob.Diagram());
        Assert.False(bob.Match!.IsPickerOpen);
    }

    /// <summary>
    /// Nobody moves. With two-second turns the timeout has to pass the turn from White to Black and
    /// back, which shows that the clock restarts on the other device too.
    /// </summary>
    [Fact]
    public void Timeout_PassesTheTurnWithoutAMove_AndTheOtherSidesCountdownShowsOnBothDevices()
    {
        var pair = OnlinePair.Meet(server.Address, "slowpoke", ConfigurationWithMoveTime(2));
        var (alice, bob) = (pair.White, pair.Black);
        // A timeout must leave the position alone, so both boards are compared with this diagram
        // afterwards.
        var before = alice.Diagram();

        pair.RunUntil(() => pair.Both.All(d => d.SideToMove == PieceColor.BLACK), "the turn passed by the timeout", timeoutSeconds: 6);
        Assert.Equal(before, alice.Diagram());
        Assert.Equal(before, bob.Diagram());
        Assert.True(bob.Driver.Get(() => bob.App.Tweens.IsAnimating(bob.Match!)), "Black's countdown runs on Black's device");
        // Below 0.8 means that more than a fifth of Black's time has gone on a device that does
        // not count it. White's own pie must meanwhile stay empty and not refill.
        pair.RunUntil(() => alice.Driver.Get(() => alice.Match!.blackPlayerTimeImg!.FillAmount) < 0.8f, "Black's time falling on White's device", timeoutSeconds: 3);
        Assert.Equal(0f, alice.Driver.Get(() => alice.Match!.whitePlayerTimeImg!.FillAmount), 2);

        pair.RunUntil(() => pair.Both.All(d => d.SideToMove == PieceColor.WHITE), "Black's timeout too", timeoutSeconds: 6);
    }

    /// <summary>
    /// The two cases differ in whose device runs the clock when Black leaves: the leaver's own or
    /// that of the player who stays. The outcome must be the same.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OpponentLeaving_MidGame_TheDeviceThatStaysWinsAndIsPaidOnce(bool leaverIsToMove)
    {
        var pair = OnlinePair.Meet(server.Address, leaverIsToMove ? "walkout" : "walkout-waiting");
        var (alice, bob) = (pair.White, pair.Black);
        pair.Move(alice, 4, 6, 4, 4);
        // Black leaves on its own turn, or while it follows White's clock.
        if (!leaverIsToMove) pair.Move(bob, 4, 1, 4, 3);

        // A deliberate leave, so the message and the win follow without the waiting seat that a
        // cut connection gets.
        bob.Driver.Do(() => bob.Network.LeaveRoom());
        pair.RunUntil(() => alice.Match!.lastMessage == GameController.OpponentLeftMessage, "the opponent-left message");
        Assert.Equal(PieceColor.WHITE, alice.Match!.winnerColor);
        Assert.True(alice.Driver.Logged("OnPlayerLeft"));
        pair.RunUntil(() => alice.Shows("FinishScreen"), "the result screen");
        // Three more seconds on the result screen would let a second payment show up in the coin
        // count.
        pair.StepSeconds(3.0);
        Assert.Equal(GameDevice.AfterEntry + 500, alice.Coins);
        Assert.Equal("500", alice.Text("FinishPlayerMoneyText"));
        // The clock that ran on the leaver's device stops with its session, without an error.
        Assert.Empty(bob.Driver.Errors);
    }

    /// <summary>
    /// A cut within the seat's grace is an interruption, not a leave. Both players are told, the
    /// position is kept, and nobody wins.
    /// </summary>
    [Fact]
    public void OpponentsConnectionCut_TheBandSaysItReconnects_AndOnceBackTheGameGoesOnWhereItWas()
    {
        using var network = new Pawnstorm.Session.Tests.Fixtures.FaultyNetwork();
        var pair = OnlinePair.Meet(server.Address, $"cut-{Guid.NewGuid().ToString("N")[..6]}", bobsNetwork: network);
        var (alice, bob) = (pair.White, pair.Black);
        pair.Move(alice, 4, 6, 4, 4);

        // New connections are refused before the present one is reset. In the other order Bob's
        // device could be back before either band had appeared.
        network.RefusesConnections = true;
        network.Reset();
        pair.RunUntil(() => alice.Match!.lastMessage == GameController.OpponentReconnectingMessage && alice.Shows("MessageScreen")
                            && bob.Match!.lastMessage == GameController.ReconnectingMessage && bob.Shows("MessageScreen"),
            "Alice's band says the opponent reconnects, Bob's that he does");
        // Waits past the time an ordinary message stays up. A band that closed by itself would be
        // gone by now, while this one must last as long as the seat is waiting.
        pair.StepSeconds(MessageBandSeconds + 0.5);
        Assert.All(pair.Both, d => Assert.True(d.Shows("MessageScreen"), $"{d}'s band stays open while the seat waits"));
        // The game goes on meanwhile: the band that waits leaves the whole board in view.
        Assert.All(pair.Both, d => Assert.False(d.MessageBandCoversTheBoard(), $"{d}'s waiting band hides part of the board"));
        Assert.Equal(PieceColor.NONE, alice.Match!.winnerColor);
        network.RefusesConnections = false;
        pair.RunUntil(() => !alice.Shows("MessageScreen") && !bob.Shows("MessageScreen"), "the bands close once Bob is back");
        // It was Black's turn when the line was cut, so Bob moves first. Alice's reply then shows
        // that moves pass both ways again.
        pair.Move(bob, 4, 1, 4, 3);
        pair.Move(alice, 6, 7, 5, 5);

        Assert.All(pair.Both, d => Assert.Equal(PieceColor.NONE, d.Match!.winnerColor));
        // Alice's device must have seen an absence and a return. A logged leave would mean that
        // the server had given the seat up.
        Assert.False(alice.Driver.Logged("OnPlayerLeft"));
        Assert.True(alice.Driver.Logged("OnPlayerBack"));
        Assert.Equal(alice.Diagram(), bob.Diagram());
    }

    /// <summary>
    /// The opposite of the short cut: here the seat runs out while the server lives on. The game
    /// therefore has a winner, unlike one whose server is lost.
    /// </summary>
    [Fact]
    public async Task OpponentsConnectionCut_PastTheGrace_TheDeviceThatStaysWins_AndTheOtherIsToldItsConnectionWasLostAndLoses()
    {
        // The grace is set when a server starts, so one second of it needs a server of this test's
        // own.
        await using var own = await GameServer.StartAsync(seatGrace: TimeSpan.FromSeconds(1));
        using var network = new Pawnstorm.Session.Tests.Fixtures.FaultyNetwork();
        var pair = OnlinePair.Meet(own.WebSocketUri, "gone-for-good", bobsNetwork: network);
        var (alice, bob) = (pair.White, pair.Black);
        pair.Move(alice, 4, 6, 4, 4);

        network.RefusesConnections = true;
        network.Reset();
        pair.RunUntil(() => alice.Match!.lastMessage == GameController.OpponentReconnectingMessage, "Alice's band says the opponent reconnects");
        // Two messages come in turn on Alice's device. The first appears while the seat waits, and
        // the second, which brings the win, only when the one second is over.
        pair.RunUntil(() => alice.Match!.lastMessage == GameController.OpponentLeftMessage, "Alice told the opponent left once the grace is over");
        Assert.Equal(PieceColor.WHITE, alice.Match!.winnerColor);
        // Opened again only after Alice has been told, so that Bob surely comes back too late and
        // finds his seat gone.
        network.RefusesConnections = false;
        pair.RunUntil(() => bob.Match!.lastMessage == GameController.ConnectionLostMessage, "Bob, back too late, is told his connection was lost");
        // The game went on without him and Alice has won it: Bob's ends as lost, on the result screen, and nothing
        // comes back to him.
        Assert.Equal(PieceColor.WHITE, bob.Match!.winnerColor);
        pair.RunUntil(() => alice.Shows("FinishScreen") && bob.Shows("FinishScreen"), "both result screens");
        // Bob gets the ordinary result screen with the loss title. The lost-game screen, which
        // returns the entry, is for a game that nobody won.
        Assert.Equal(GameController.LossTitle, bob.Text("FinishLogoText"));
        Assert.False(bob.Shows("LostGameScreen"));
        pair.StepSeconds(2.5);
        Assert.Equal(GameDevice.AfterEntry + 500, alice.Coins);
        Assert.Equal(GameDevice.AfterEntry, bob.Coins);
        bob.Click("FinishMenuBtn");
        pair.RunUntil(() => bob.Scene == SceneNames.Menu, "Bob back in the menu");
    }

    /// <summary>
    /// How long an ordinary message band is on screen, with the opening time taken twice to cover
    /// its closing as well.
    /// </summary>
    private const double MessageBandSeconds = GameController.MessageOpenSeconds * 2 + GameController.MessageHoldSeconds;

    /// <summary>
    /// Leaving from the pause screen counts as a walkout: it gives the opponent the win and does
    /// not bring the entry back.
    /// </summary>
    [Fact]
    public void PauseLeave_ReturnsToTheMenu_AndTheOtherDeviceWinsAsTheOpponentLeft()
    {
        var pair = OnlinePair.Meet(server.Address, "pause-leave");
        var (alice, bob) = (pair.White, pair.Black);

        bob.Click("PauseBtn");
        pair.StepSeconds(0.25);
        Assert.True(bob.Shows("PauseScreen"));
        // The pause screen belongs to one device. Nothing about it is shown to the opponent.
        Assert.False(alice.Shows("PauseScreen"));
        bob.Click("PauseLeaveBtn");
        pair.RunUntil(() => bob.Scene == SceneNames.Menu && alice.Match!.lastMessage == GameController.OpponentLeftMessage,
            "Bob in the menu and Alice told");
        pair.RunUntil(() => alice.Shows("FinishScreen"), "Alice's result screen");
        Assert.Equal(GameDevice.AfterEntry + 500, alice.Coins);
        Assert.Equal(GameDevice.AfterEntry, bob.Coins);
        // Being in the menu is not enough: the session must have ended and the player list must be
        // empty as well, or the next game would start with remains of this one.
        Assert.False(bob.Driver.Get(() => bob.Network.IsSessionRunning));
        Assert.Equal(0, bob.Driver.Get(() => bob.Network.GetPlayerCountInRoom()));
    }

    /// <summary>
    /// With the server gone neither device can win by the other's absence, so both must end without
    /// a winner and with a way back to the menu.
    /// </summary>
    [Fact]
    public async Task ServerStopping_MidGame_TellsBothPlayersOnTheLostGameScreen_WhoseOnlyButtonLeadsBackToTheMenu()
    {
        await using var own = await GameServer.StartAsync();
        var pair = OnlinePair.Meet(own.WebSocketUri, "doomed");
        var (alice, bob) = (pair.White, pair.Black);
        pair.Move(alice, 4, 6, 4, 4);

        await own.StopAsync();
        // The reconnect window is not shortened here, so this wait may have to cover the whole
        // time in which the devices try to take their seats back.
        pair.RunUntil(() => pair.Both.All(d => d.Shows("LostGameScreen")), "both told that the game is lost with its server");
        Assert.All(pair.Both, d => Assert.Equal(PieceColor.NONE, d.Match!.winnerColor));
        Assert.All(pair.Both, d => Assert.False(d.Match!.isGameReady));
        Assert.All(pair.Both, d => Assert.False(d.Shows("PauseScreen")));
        pair.StepSeconds(0.3);

        alice.Click("LostGameMenuBtn");
        bob.Click("LostGameMenuBtn");
        pair.RunUntil(() => pair.Both.All(d => d.Scene == SceneNames.Menu), "both back in the menu");
        // The server vanished in the middle of a turn with a clock running. Neither that nor the
        // change of scene may leave an error on a device.
        Assert.All(pair.Both, d => Assert.Empty(d.Driver.Errors));
    }
}
