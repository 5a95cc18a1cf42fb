/*
 * Fixes the game's own rules for check, mate and permitted moves, which differ from standard chess
 * in several places. A table of positions puts the questions to Board, and the other tests look at
 * what Highlight leaves in a piece's roads and markers. Several answers are found by trying moves
 * on the live board, so tests take a BoardLinks snapshot first and compare it afterwards. The
 * bot's search depends on the same rules, so a change here also changes its choices.
 */
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Chess;

public class CheckRulesTests
{
    /// <summary>
    /// Each entry holds the rule, the diagram, the colour being asked about, and whether that
    /// colour is in check and mated. In the position where the free cells are attacked, the rook on
    /// (1, 7) covers the bottom row and the one on (0, 6) covers the row above, so the king on (4,
    /// 7) has nowhere to go.
    /// </summary>
    public static TheoryData<string, string, PieceColor, bool, bool> Positions => new()
    {
        {
            "a colour without a king is neither in check nor mated",
            """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . Q . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """, PieceColor.BLACK, false, false
        },
        {
            "a pawn diagonally in front of a king gives no check",
            """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . k . . . .
            . . . . P . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """, PieceColor.BLACK, false, false
        },
        {
            "a king next to the enemy king is not in check",
            """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . k K . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            """, PieceColor.BLACK, false, false
        },
        {
            "a knight gives check",
            NamedPositions.Diagram(NamedPositions.KnightChecks), PieceColor.BLACK, true, false
        },
        {
            "a rook's check is blocked by any piece between",
            """
            r . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            R . . . K . . .
            """, PieceColor.BLACK, false, false
        },
        {
            "an undefended queen next to the king mates: the king never captures",
            NamedPositions.Diagram(NamedPositions.QueenBesideTheKing), PieceColor.BLACK, true, true
        },
        {
            "a check that only a capture ends is not mate",
            NamedPositions.Diagram(NamedPositions.OnlyACaptureEndsTheCheck), PieceColor.BLACK, true, false
        },
        {
            "a check that a piece can block is not mate",
            """
            k . . . . . . .
            . . . . . . . .
            Q . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . r . . . . . K
            """, PieceColor.BLACK, true, false
        },
        {
            "a king whose free cells are all attacked, with nothing to capture or block, is mated",
            """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            r . . . . . . .
            . r . . K . . .
            """, PieceColor.WHITE, true, true
        },
        {
            "a pawn cannot end a check by capturing diagonally",
            """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            r . . . . . P P
            . r . . . . . K
            """, PieceColor.WHITE, true, true
        },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void IsCheckAndIsCheckMate_AnswerByTheGamesRules(string rule, string diagram, PieceColor color, bool check, bool mate)
    {
        using var game = ChessGame.Load(diagram);
        var before = BoardLinks.Of(game.Board);

        // Written as a comparison inside Assert.True so that a failure message can name the rule.
        Assert.True(check == game.Board.IsCheck(color), $"{rule}: check");
        Assert.True(mate == game.Board.IsCheckMate(color), $"{rule}: mate");
        // IsKingAttacked is a second way to ask about check and has to agree with IsCheck in each
        // position, including those where the rules depart from standard chess.
        Assert.True(check == game.Board.IsKingAttacked(color), $"{rule}: the quick check question");
        // Asking about mate may try out moves, and the pieces and cells must be linked as before
        // once it has answered.
        Assert.Equal(before, BoardLinks.Of(game.Board));
    }

    [Fact]
    public void Highlight_InCheck_KeepsOnlyTheCaptureOfTheChecker()
    {
        using var game = ChessGame.Load(NamedPositions.Diagram(NamedPositions.OnlyACaptureEndsTheCheck));
        var king = game.PieceAt(0, 0);
        var rook = game.PieceAt(1, 7);
        var before = BoardLinks.Of(game.Board);

        king.Highlight();
        rook.Highlight();

        // The king has no way out: it never captures, so the queen beside it is no target, and no
        // other cell frees it from attack.
        Assert.Empty(king.availableRoads);
        Assert.Empty(king.indicators);
        // Of the cells on the rook's roads, only (1, 1), where the checking queen stands, survives
        // the filter.
        Assert.Equal(new[] { (1, 1) }, ChessGame.Roads(rook));
        Assert.True(rook.CanMoveToTargetCell(game.Cell(1, 1)));
        Assert.Equal(before, BoardLinks.Of(game.Board));
    }

    /// <summary>
    /// Roads are filtered only when the side is already in check. Here the knight shields its king
    /// from the rook on (4, 0), so White is not in check and nothing is removed.
    /// </summary>
    [Fact]
    public void Highlight_NotInCheck_LetsAPinnedPieceMoveAndTheKingStepIntoCheck()
    {
        using var game = ChessGame.Load("""
            . . . r r . . k
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . N . . .
            . . . . . . . .
            . . . . K . . .
            """);
        var knight = game.PieceAt(4, 5);
        var king = game.PieceAt(4, 7);

        knight.Highlight();
        king.Highlight();

        Assert.False(game.Board.IsCheck(PieceColor.WHITE));
        // From (4, 5) all eight knight jumps land on the board, including those that open the
        // column to the rook.
        Assert.Equal(8, knight.availableRoads.Count);
        // Both cells lie on column 3, which the rook on (3, 0) attacks, and yet they are offered
        // to the king.
        Assert.Contains((3, 6), ChessGame.Roads(king));
        Assert.Contains((3, 7), ChessGame.Roads(king));
        // Each road of a knight holds a single cell, so the numbers of roads and markers agree.
        Assert.Equal(knight.availableRoads.Count, knight.indicators.Count);
    }

    [Fact]
    public void CanMoveToTargetCell_RefusesKingsAndOwnPiecesEvenWhenListed()
    {
        using var game = ChessGame.Load(NamedPositions.Diagram(NamedPositions.KnightChecks));
        var knight = game.PieceAt(4, 4);
        // FindRoads lists cells by how the piece moves, without the check filter, so the enemy
        // king's cell can appear among them.
        knight.FindRoads();
        var kingCell = game.Cell(3, 2);
        var ownCell = game.Cell(4, 7);
        // The knight's own search would not need to offer this cell, so it is added by hand to
        // show that CanMoveToTargetCell judges the occupant itself and does not simply trust the
        // list.
        knight.availableRoads.Add(new AvailableRoad { cells = { ownCell } });

        Assert.Contains((3, 2), ChessGame.Roads(knight));
        Assert.False(knight.CanMoveToTargetCell(kingCell));
        Assert.False(knight.CanMoveToTargetCell(ownCell));
        Assert.True(knight.CanMoveToTargetCell(game.Cell(5, 2)));
        // An empty cell that is on none of the knight's roads is refused as well.
        Assert.False(knight.CanMoveToTargetCell(game.Cell(4, 3)));
    }

    [Fact]
    public void Highlight_PieceThatCannotEndTheCheck_EndsWithNoRoads()
    {
        using var game = ChessGame.Load("""
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            N . . . . . . .
            . . . . K . . r
            """);
        // The rook on (7, 7) checks along the bottom row, so only (5, 7) or (6, 7) would block it.
        // The knight reaches (1, 4), (2, 5) and (2, 7); the last is on that row but on the far
        // side of the king.
        var knight = game.PieceAt(0, 6);

        knight.Highlight();

        // Roads that lose their last cell are dropped altogether, so the list itself is empty
        // rather than full of empty roads.
        Assert.Empty(knight.availableRoads);
        Assert.Empty(knight.indicators);
    }

    [Fact]
    public void DoesMoveResolveCheck_TrialCaptureRestoresEveryLink()
    {
        using var game = ChessGame.Load(NamedPositions.Diagram(NamedPositions.OnlyACaptureEndsTheCheck));
        var queen = game.PieceAt(1, 1);
        var rook = game.PieceAt(1, 7);
        var before = BoardLinks.Of(game.Board);

        // Capturing the queen ends the check, while the sideways step to (2, 7) leaves it in
        // place, so both outcomes of the trial are covered.
        Assert.True(game.Board.DoesMoveResolveCheck(rook, game.Cell(1, 1)));
        Assert.False(game.Board.DoesMoveResolveCheck(rook, game.Cell(2, 7)));

        Assert.Equal(before, BoardLinks.Of(game.Board));
        // The captured queen needs its own look: after the trial it must again point to the cell
        // it was taken from.
        Assert.Same(game.Cell(1, 1), queen.myCell);
    }
}
