using Pawnstorm.Engine;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Match;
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
        driver.Do(() => { SceneList.Install(driver.App); driver.App.Scenes.LoadScene("Game"); });
        driver.Step(2);

        driver.Do(() =>
        {
            var board = Board.Instance;
            var boardObject = board.transform;
            Assert.Equal(64, boardObject.childCount);
            for (int i = 0; i < 64; i++)
            {
                var cellObject = boardObject.GetChild(i);
                Assert.Equal($"{i / 8}-{i % 8}", cellObject.gameObject.name);
                Assert.Equal(GameScene.BoardLayer, cellObject.gameObject.layer);
                Assert.NotNull(cellObject.GetComponent<Pawnstorm.Engine.World.BoxCollider2D>());
                Assert.Same(board.cells[i].cellObject, cellObject);
            }
            var diagram = new System.Text.StringBuilder();
            foreach (var cell in board.cells)
            {
                var p = cell.piece;
                diagram.Append(BoardLayout.Letter(p is null ? null : (p.pieceColor, p.pieceType)));
                diagram.Append(cell.x == 7 ? '\n' : ' ');
                if (p is not null) Assert.Same(cell, p.myCell);
            }
            Assert.Equal(BoardLayout.Standard.ToString(), diagram.ToString());
            // White's side is at the bottom of the screen.
            Assert.True(board.GetCell(4, 7).cellObject.position.Y < board.GetCell(4, 0).cellObject.position.Y);
        });
    }

    [Fact]
    public void BoardInput_PressOwnPawnThenTarget_MovesItAndTheBotAnswers()
    {
        using var game = ChessGame.Load();

        game.Press(4, 6);
        Assert.Same(game.PieceAt(4, 6), game.Match.currentPiece);
        Assert.Equal(new[] { (4, 5), (4, 4) }, ChessGame.Roads(game.PieceAt(4, 6)));
        Assert.Equal(2, game.PieceAt(4, 6).indicators.Count);

        var pawn = game.PieceAt(4, 6);
        game.Press(4, 4);
        game.Driver.StepSeconds(Piece.MoveDuration);
        Assert.Same(pawn, game.Cell(4, 4).piece);
        Assert.Null(game.Cell(4, 6).piece);
        Assert.True(System.Numerics.Vector3.Distance(game.Cell(4, 4).cellObject.position, pawn.transform.position) < 1e-4f);
        Assert.Equal(Piece.PieceColor.BLACK, game.Match.currentPlayerColor);
        Assert.All(pawn.indicators, m => Assert.True(m.IsDestroyed));

        game.Settle(1.0);
        Assert.Equal(Piece.PieceColor.WHITE, game.Match.currentPlayerColor);
        Assert.Equal(32, game.Board.cells.Count(c => c.piece is not null));
        Assert.Single(game.Board.cells, c => c.piece is { pieceColor: Piece.PieceColor.BLACK, hasMoved: true });
    }
}
