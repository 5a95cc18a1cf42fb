/*
 * Checks what follows a finished turn: the mate and check tests, their messages, the bot's reply
 * and a timeout. Most tests set up a position through ChessGame, make one move or stop the timer,
 * and read the match's message, winner and side to move. The last one builds a broken scene
 * instead and reads the log.
 */
using Pawnstorm.Engine;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Game.Tests.Fixtures;
using Pawnstorm.Testing;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Chess;

public class TurnChangeTests
{
    /// <summary>
    /// Black's king stands on (7, 7). A rook on (0, 7) checks it along row 7 while the other holds
    /// row 6, so it is mate. A rook on (7, 6) checks it too, guarded by the one on (0, 6), but (6,
    /// 7) stays free.
    /// </summary>
    [Theory]
    [InlineData(0, 6, 0, 7, "White wins!", PieceColor.WHITE)] // the rook closes the last row
    [InlineData(0, 6, 0, 5, null, PieceColor.NONE)]           // a quiet move
    [InlineData(3, 6, 7, 6, "Black King is under threat!", PieceColor.NONE)] // the king can still step aside
    public void TurnChange_AfterWhitesMove_TestsMateAndCheckThenTheBotAnswersOnce(
        int x, int y, int toX, int toY, string? message, PieceColor winner)
    {
        using var game = ChessGame.Load("""
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . K . .
            R . . R . . . .
            . . . . . . . k
            """);
        game.Press(x, y);
        game.Press(toX, toY);
        game.Driver.StepSeconds(Pawnstorm.Game.Chess.Piece.MoveDuration);

        Assert.Equal(message, game.Match.lastMessage);
        Assert.Equal(winner, game.Match.winnerColor);
        Assert.Equal(winner == PieceColor.NONE, game.Match.isGameReady);

        // The message is read before this wait because the bot replies during it. Black has only
        // its king, so the count is 1 after a reply and 0 after mate, where the turn stays with
        // Black.
        game.Settle(2.0);
        int blackMoves = game.Board.cells.Count(c => c.piece is { pieceColor: PieceColor.BLACK, hasMoved: true });
        Assert.Equal(winner == PieceColor.NONE ? 1 : 0, blackMoves);
        Assert.Equal(winner == PieceColor.NONE ? PieceColor.WHITE : PieceColor.BLACK, game.Match.currentPlayerColor);
    }

    [Fact]
    public void TurnChange_BothKingsInCheck_ShowsWhitesMessage()
    {
        using var game = ChessGame.Load("""
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            r . . . K . . R
            """).WithoutBot();

        // Move skips the road check, so White can leave its own king attacked by the rook on (0,
        // 7). Both sides then qualify for the single lastMessage, and White's is the one expected.
        game.Move(7, 7, 7, 0); // White checks along row 0 and stays in check on row 7

        Assert.Equal("White King is under threat!", game.Match.lastMessage);
        Assert.True(game.Match.isGameReady);
    }

    [Fact]
    public void TimerStop_Timeout_PassesTheTurnAndDropsTheSelectionWithItsMarkers()
    {
        using var game = ChessGame.Load();
        game.Press(4, 6);
        var markers = game.PieceAt(4, 6).indicators.ToList();

        game.Match.TimerStop(true);
        // The markers' destruction shows after a frame, so the step must come before the IsAlive
        // checks.
        game.Driver.Step();

        Assert.Null(game.Match.currentPiece);
        Assert.All(markers, m => Assert.False(m.IsAlive));
        Assert.Equal(PieceColor.BLACK, game.Match.currentPlayerColor);
    }

    [Fact]
    public void Board_MalformedHierarchy_FailsWithOneLineNamingTheCause()
    {
        // A bare driver is used because ChessGame.Load waits for a match to attach, and this scene
        // has none.
        var driver = new AppDriver();
        driver.Do(() =>
        {
            driver.App.Scenes.SetBuildList(new SceneDefinition("Broken", _ =>
            {
                Pawnstorm.Game.Scenes.PersistentObject.Ensure();
                var board = new Entity("Board");
                board.AddComponent<Pawnstorm.Game.Chess.Board>();
                // Names follow the child's index as i / 8 and i % 8, so child 9 should be "1-1".
                // Naming it "9-1" breaks one cell of 64, and the log line must give both names.
                for (int i = 0; i < 64; i++) new Entity(i == 9 ? "9-1" : $"{i / 8}-{i % 8}", board.Transform);
            }));
            driver.App.Scenes.RequestLoad("Broken");
        });
        driver.Step(2);

        var line = Assert.Single(driver.LogLines, l => l.Contains("malformed"));
        Assert.Contains("\"9-1\"", line);
        Assert.Contains("\"1-1\"", line);
    }
}
