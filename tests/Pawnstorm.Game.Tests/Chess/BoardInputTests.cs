/*
 * Drives the loaded game scene headless and checks how presses on cells become selections, moves
 * and turn changes. Most tests load a ChessGame, press cells by column and row, step the driver
 * through the move or the bot's answer, and then read the board, the match and the pieces. Time
 * matters: a move passes the turn when the piece lands, not when the target is pressed, so
 * assertions come before or after a step on purpose. Other tests cover the cell layout, hit
 * testing, the view turned for Black, the piece sprites and what survives a scene reload.
 */
using Pawnstorm.Game.Services;
using System.Numerics;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Network;
using static Pawnstorm.Game.Chess.Piece;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Tests.Fixtures;
using Pawnstorm.Testing;

namespace Pawnstorm.Game.Tests.Chess;

public class BoardInputTests
{
    [Fact]
    public void GameScene_LoadedHeadless_ShowsTheStartingPosition()
    {
        var driver = new AppDriver();
        driver.Do(() => PawnstormGame.Configure(driver.App, firstScene: SceneNames.Game));
        driver.Step(2);

        driver.Do(() =>
        {
            var board = Board.Instance;
            var boardObject = board.Transform;
            Assert.Equal(64, boardObject.ChildCount);
            for (int i = 0; i < 64; i++)
            {
                var cellObject = boardObject.GetChild(i);
                // Names put the row first while GetCell takes the column first: cell 11 is named
                // "1-3" and is GetCell(3, 1).
                Assert.Equal($"{i / 8}-{i % 8}", cellObject.Entity.Name);
                Assert.Equal(GameScene.BoardLayer, cellObject.Entity.Layer);
                Assert.NotNull(cellObject.GetComponent<BoxCollider>());
                Assert.Same(board.cells[i].cellObject, cellObject);
                Assert.Same(board.GetCell(i % 8, i / 8), board.GetCellFromName(i));
            }
            var diagram = new System.Text.StringBuilder();
            foreach (var cell in board.cells)
            {
                var p = cell.piece;
                diagram.Append(BoardLayout.Letter(p is null ? null : (p.pieceColor, p.pieceType)));
                // A line break after column 7 and a space elsewhere give the same text form as
                // BoardLayout, so the two strings can be compared directly.
                diagram.Append(cell.x == 7 ? '\n' : ' ');
                // The link must hold both ways: the cell knows its piece and the piece knows its
                // cell.
                if (p is not null) Assert.Same(cell, p.myCell);
            }
            Assert.Equal(BoardLayout.Standard.ToString(), diagram.ToString());
            // White's side is at the bottom of the screen.
            Assert.True(board.GetCell(4, 7).cellObject.WorldPosition.Y < board.GetCell(4, 0).cellObject.WorldPosition.Y);
        });
    }

    [Fact]
    public void BoardInput_PressOwnPawnThenTarget_MovesItAndTheBotAnswers()
    {
        using var game = ChessGame.Load();

        game.Press(4, 6);
        Assert.Same(game.PieceAt(4, 6), game.Match.currentPiece);
        // The order is part of the check: the single step comes before the double step.
        Assert.Equal(new[] { (4, 5), (4, 4) }, ChessGame.Roads(game.PieceAt(4, 6)));
        Assert.Equal(2, game.PieceAt(4, 6).indicators.Count);

        // The pawn is held from before the move, because afterwards its old cell is empty and the
        // test must show that the same object arrived.
        var pawn = game.PieceAt(4, 6);
        game.Press(4, 4);
        game.Driver.StepSeconds(Piece.MoveDuration);
        Assert.Same(pawn, game.Cell(4, 4).piece);
        Assert.Null(game.Cell(4, 6).piece);
        Assert.True(System.Numerics.Vector3.Distance(game.Cell(4, 4).cellObject.WorldPosition, pawn.Transform.WorldPosition) < 1e-4f);
        Assert.Equal(Piece.PieceColor.BLACK, game.Match.currentPlayerColor);
        // The markers belong to the selection, so they must be gone once the move has been made.
        Assert.All(pawn.indicators, m => Assert.False(m.IsAlive));

        game.Settle(1.0);
        Assert.Equal(Piece.PieceColor.WHITE, game.Match.currentPlayerColor);
        // Neither side can capture in the first move each, so all 32 pieces remain, and exactly
        // one black piece carries the moved mark.
        Assert.Equal(32, game.Board.cells.Count(c => c.piece is not null));
        Assert.Single(game.Board.cells, c => c.piece is { pieceColor: Piece.PieceColor.BLACK, hasMoved: true });
    }

    [Theory]
    [InlineData(4, 4)] // an empty cell
    [InlineData(4, 1)] // an opponent's piece
    public void BoardInput_NothingSelected_PressOnEmptyOrOpponentCellDoesNothing(int x, int y)
    {
        using var game = ChessGame.Load();

        game.Press(x, y);

        Assert.Null(game.Match.currentPiece);
        // A piece is the one child its cell may have, so a further child, or any child on an empty
        // cell, would be a marker left by the press.
        Assert.DoesNotContain(game.Board.cells, c => c.cellObject.ChildCount > (c.piece is null ? 0 : 1));
    }

    [Theory]
    [InlineData(3, 6)] // another own piece only ends the selection
    [InlineData(4, 3)] // a cell the pawn cannot reach
    public void BoardInput_PieceSelected_PressElsewhereClearsTheSelection(int x, int y)
    {
        using var game = ChessGame.Load();
        game.Press(4, 6);
        // The list is copied because the piece may empty its own when the selection ends, and the
        // old markers must still be at hand to show that they died.
        var markers = game.PieceAt(4, 6).indicators.ToList();

        game.Press(x, y);

        Assert.Null(game.Match.currentPiece);
        Assert.All(markers, m => Assert.False(m.IsAlive));
        // The unchanged diagram shows that the press neither moved the pawn nor played the other
        // piece.
        Assert.Equal(BoardLayout.Standard.ToString(), game.Diagram());
    }

    [Fact]
    public void BoardInput_PieceWithoutTargets_IsNotKeptSelected()
    {
        using var game = ChessGame.Load();

        game.Press(0, 7); // the rook is boxed in

        Assert.Null(game.Match.currentPiece);
        Assert.Empty(game.PieceAt(0, 7).indicators);
    }

    [Fact]
    public void BoardInput_DuringTheMoveAndTheBotsTurn_PressesDoNothing()
    {
        using var game = ChessGame.Load();
        game.Press(4, 6);
        game.Press(4, 4);

        // While the pawn is still on its way, pressing it and another cell starts no second move.
        game.Press(4, 4);
        game.Press(4, 3);
        // The turn is still White's because it changes on landing, after MoveDuration has been
        // stepped through.
        Assert.Equal(PieceColor.WHITE, game.Match.currentPlayerColor);
        game.Driver.StepSeconds(Piece.MoveDuration);
        Assert.Equal(PieceColor.BLACK, game.Match.currentPlayerColor);

        // During the bot's delay nothing the player presses is taken.
        game.Press(3, 6);
        game.Press(3, 5);
        Assert.Null(game.Match.currentPiece);
        Assert.NotNull(game.Cell(3, 6).piece);

        game.Settle();
        Assert.Equal(PieceColor.WHITE, game.Match.currentPlayerColor);
        Assert.NotNull(game.Cell(4, 4).piece);
        Assert.Null(game.Cell(4, 3).piece);
        Assert.NotNull(game.Cell(3, 6).piece);
    }

    [Fact]
    public void BoardInput_ReachesEveryCellThroughTheHitTest()
    {
        using var game = ChessGame.Load();
        for (int i = 0; i < 64; i++)
        {
            var cell = game.Board.cells[i];
            // The cell's centre goes from world to screen and back before the hit test, the way a
            // pointer press would, so an error in either conversion shows up as a wrong or missing
            // cell.
            var screen = Camera.Main!.WorldToScreen(cell.cellObject.WorldPosition);
            var world = Camera.Main!.ScreenToWorld(screen);
            var hit = game.App.Colliders.HitTest(new Vector2(world.X, world.Y), game.Match.layerMask);
            Assert.NotNull(hit);
            // The hit is turned into a cell by its sibling index, which therefore has to equal the
            // cell's index in board.cells.
            Assert.Same(cell, game.Board.GetCellFromName(hit!.Transform.GetSiblingIndex()));
        }
    }

    [Fact]
    public void Board_ForTheBlackPlayer_TurnsTheViewButNotTheCoordinates()
    {
        using var game = ChessGame.Load();
        // The colour is set before the reload so that the newly built board is laid out for it.
        game.PlayAs(PieceColor.BLACK);
        game.Reload();

        var board = game.Board;
        Assert.Equal(180f, board.Transform.WorldRotationDegrees, 3);
        // Each cell is turned back inside the turned board: 180 + 180 = 360 degrees, which is
        // upright on screen, hence the remainder in the next check.
        Assert.All(board.cells, c => Assert.Equal(180f, c.cellObject.LocalRotationDegrees, 3));
        Assert.All(board.cells, c => Assert.Equal(0f, c.cellObject.WorldRotationDegrees % 360f, 3));
        var cell = board.GetCell(3, 1);
        // Row 1, column 3 is child 1 * 8 + 3 = 11, the same as for White; the turn changes only
        // where the cells appear.
        Assert.Same(board.Transform.GetChild(11), cell.cellObject);
        Assert.Equal("1-3", cell.cellObject.Entity.Name);
        // Black's side now faces the player at the bottom.
        Assert.True(board.GetCell(4, 0).cellObject.WorldPosition.Y < board.GetCell(4, 7).cellObject.WorldPosition.Y);
        Assert.Equal(PieceType.KING, board.GetCell(4, 0).piece!.pieceType);
    }

    [Theory]
    [InlineData(1, PieceColor.WHITE)]
    [InlineData(5, PieceColor.BLACK)]
    [InlineData(3, PieceColor.NONE)]
    public void GetPieceSprite_PicksTheColoursImage(int index, PieceColor color)
    {
        using var game = ChessGame.Load();
        var expected = color switch
        {
            PieceColor.WHITE => Pawnstorm.Game.Art.ArtSet.Shared.WhitePieces[index],
            PieceColor.BLACK => Pawnstorm.Game.Art.ArtSet.Shared.BlackPieces[index],
            _ => null,
        };
        // Assert.Same compares references, so the shared art must be handed out as it is, and for
        // NONE the result has to be null.
        Assert.Same(expected, game.Board.GetPieceSprite(index, color));
    }

    [Fact]
    public void GameScene_LoadedAgain_KeepsOnePersistentObjectAndRegistersTheNewControllers()
    {
        using var game = ChessGame.Load();
        // Board and network are kept from before the reload, since the test is about which of them
        // is replaced: the board is new, the network object stays.
        var firstBoard = game.Board;
        var network = game.Network;

        game.Reload();

        Assert.Single(game.App.Scenes.PersistentScene.RootObjects, o => o.Name == PersistentObject.Name);
        Assert.Same(network, game.Network);
        Assert.NotSame(firstBoard, game.Board);
        Assert.Equal(BoardLayout.Standard.ToString(), game.Diagram());
        Assert.Equal(PieceColor.WHITE, game.Match.currentPlayerColor);
    }
}
